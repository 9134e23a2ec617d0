using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace DeadAxle.Desktop.Window;

/// <summary>
/// A lost X connection (the server ended, the session closed) reaches Xlib's I/O error handler,
/// whose default prints a line and exits with 1: no save, no report. Ours lets the run end like a
/// closed window instead. The handler must not return (Xlib would exit), so it exits with the
/// run's own code. One window per process, so one handler.
/// </summary>
static class XConnectionLoss
{
    static Func<int>? _onLost;
    static bool _installed;

    [DllImport("libX11.so.6")] static extern unsafe IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    /// <summary>From now on a lost connection runs <paramref name="onLost"/> (which ends the run and gives the exit code), then exits.</summary>
    public static unsafe void Watch(Func<int> onLost)
    {
        _onLost = onLost;
        if (_installed || !OperatingSystem.IsLinux()) return;
        try { XSetIOErrorHandler(&OnIOError); _installed = true; }
        catch (DllNotFoundException) { }
    }

    public static void Stop() => _onLost = null;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnIOError(IntPtr display)
    {
        int code = 1;
        try { if (_onLost is { } end) code = end(); }
        catch (Exception e) { Console.Error.WriteLine($"DeadAxle: ending after the lost display failed: {e.Message}"); }
        Environment.Exit(code);
        return code;
    }
}
