using System.Runtime.InteropServices;

namespace DeadAxle.Desktop.Window;

/// <summary>
/// Makes sure an X display can be had before the window library tries: it does not survive a
/// display it cannot open (no GL is loaded and its first texture call jumps to null). The
/// connection is held until the window is up: closing it and letting the window library connect
/// at once met the X server still tearing ours down, which refused the new one now and then.
/// </summary>
sealed class XDisplayCheck : IDisposable
{
    const int Attempts = 4;
    static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    IntPtr _display;

    XDisplayCheck(IntPtr display) { _display = display; }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    /// <summary>An open connection to $DISPLAY, else null and why not.</summary>
    public static XDisplayCheck? Open(out string? error)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) { error = "no display (DISPLAY is not set)"; return null; }
        try
        {
            // A busy server refuses a connection now and then; a missing one refuses every time.
            for (int i = 0; i < Attempts; i++)
            {
                if (i > 0) Thread.Sleep(Pause);
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero) { error = null; return new XDisplayCheck(d); }
            }
            error = $"no display (cannot open DISPLAY={name})";
            return null;
        }
        catch (DllNotFoundException) { error = "no display (the X11 library is not installed)"; return null; }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
