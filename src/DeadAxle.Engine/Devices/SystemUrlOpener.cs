using System.Diagnostics;

namespace DeadAxle.Engine.Devices;

/// <summary>
/// Opens http and https addresses with the system's opener, passing the address as one argument
/// (never through a shell), so an address cannot become a command.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    readonly Action<string>? _log;
    public SystemUrlOpener(Action<string>? log = null) { _log = log; }

    public static bool IsWebAddress(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(u.Host);

    public bool Open(string url)
    {
        if (!IsWebAddress(url)) { _log?.Invoke($"refused to open '{url}': not an http or https address"); return false; }
        var uri = new Uri(url).AbsoluteUri;
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
                : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
                : new ProcessStartInfo("xdg-open");
        psi.ArgumentList.Add(uri);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            _log?.Invoke($"could not open '{uri}': {e.Message}");
            return false;
        }
    }
}
