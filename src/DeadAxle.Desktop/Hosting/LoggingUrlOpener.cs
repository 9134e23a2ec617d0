using DeadAxle.Engine.Devices;

namespace DeadAxle.Desktop.Hosting;

/// <summary>Headless runs open nothing on the machine; the address asked for goes to the log.</summary>
public sealed class LoggingUrlOpener : IUrlOpener
{
    readonly Action<string> _log;
    public LoggingUrlOpener(Action<string> log) { _log = log; }
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (!SystemUrlOpener.IsWebAddress(url)) { _log($"refused to open '{url}': not an http or https address"); return false; }
        Opened.Add(url);
        _log($"headless: would open {url}");
        return true;
    }
}
