using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;

namespace DeadAxle.TestSupport;

/// <summary>Stepping a world frame by frame, as the headless host does.</summary>
public static class Frames
{
    /// <summary>The headless host's frame: 1/60 s.</summary>
    public const float Dt = 1f / 60f;

    public static void RunSeconds(this World w, float seconds, float dt = Dt)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) w.Frame(dt);
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="timeout"/> seconds of unscaled time pass first (0: no frame is run).</summary>
    public static bool RunUntil(this World w, Func<bool> condition, float timeout)
    {
        double end = w.Time.RealTime + timeout;
        while (!condition())
        {
            if (w.Time.RealTime >= end) return false;
            w.Frame(Dt);
        }
        return true;
    }

    /// <summary>Holds a key down for the given seconds, then lets it go.</summary>
    public static void Hold(this World w, Key key, float seconds)
    {
        w.Input.SetScriptKey(key, true);
        w.RunSeconds(seconds);
        w.Input.SetScriptKey(key, false);
    }

    /// <summary>A key down for one frame and up the next.</summary>
    public static void PressKey(this World w, Key key)
    {
        w.Input.SetScriptKey(key, true);
        w.Frame(Dt);
        w.Input.SetScriptKey(key, false);
        w.Frame(Dt);
    }
}
