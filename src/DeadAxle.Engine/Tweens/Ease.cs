namespace DeadAxle.Engine.Tweens;

public enum Ease { Linear, OutSine, OutElastic }

public enum TweenLoop
{
    /// <summary>Runs once.</summary>
    None,
    /// <summary>Jumps back to the start and runs again.</summary>
    Restart,
    /// <summary>Runs to the target and back.</summary>
    PingPong,
}

public static class Easing
{
    /// <summary>Eased progress for t in 0..1; elastic overshoots past 1 and settles.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                const float c4 = 2f * MathF.PI / 3f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
            default: return t;
        }
    }
}
