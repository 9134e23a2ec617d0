using System.Diagnostics;

namespace DeadAxle.Desktop.Tests;

/// <summary>
/// A display for window tests: the session's own, or an Xvfb started on a free display number.
/// Without either the window tests are skipped, unless DEADAXLE_REQUIRE_DISPLAY=1 makes them fail.
/// </summary>
public sealed class Display : IDisposable
{
    Process? _xvfb;

    public static bool Required => Environment.GetEnvironmentVariable("DEADAXLE_REQUIRE_DISPLAY") == "1";
    static string? Own => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(p => Path.Combine(p, "Xvfb")).FirstOrDefault(File.Exists);

    public static bool CanHave => Own != null || XvfbPath != null;

    /// <summary>The DISPLAY value for children; null when none could be had.</summary>
    public string? Name { get; }
    public string? Problem { get; }

    public Display() : this(ownServer: false) { }

    /// <summary>Always an Xvfb of our own, for a test that ends the server.</summary>
    public static Display OwnServer() => new(ownServer: true);

    Display(bool ownServer)
    {
        if (Own != null && !ownServer) { Name = Own; return; }
        var xvfb = XvfbPath;
        if (xvfb == null) { Problem = "no DISPLAY and no Xvfb"; return; }
        // -displayfd lets Xvfb claim a free display number itself: probing lock files from here raced
        // with other test runs on the same machine, and two runs could end up sharing one server.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(10000) && int.TryParse(line.Result, out var n) && !p.HasExited) { _xvfb = p; Name = $":{n}"; return; }
        if (!p.HasExited) p.Kill();
        p.Dispose();
        Problem = "Xvfb would not start on any free display number";
    }

    public Dictionary<string, string?> Env() => new() { ["DISPLAY"] = Name };

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(3000); } } catch (InvalidOperationException) { }
        _xvfb.Dispose();
        _xvfb = null;
    }
}

/// <summary>A test that needs a display: skipped where none can be had, unless one is required.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.CanHave && !Display.Required) Skip = "No display: DISPLAY is unset and Xvfb is not installed (DEADAXLE_REQUIRE_DISPLAY=1 makes this a failure).";
    }
}

[CollectionDefinition("display")]
public sealed class DisplayCollection : ICollectionFixture<Display> { }
