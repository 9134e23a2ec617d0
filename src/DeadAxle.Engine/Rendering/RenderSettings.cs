namespace DeadAxle.Engine.Rendering;

/// <summary>
/// The look of the current scene: sky gradient and distance fog. Scene builders set it; it goes back
/// to the defaults when the scene is replaced.
/// </summary>
public sealed class RenderSettings
{
    public Color SkyTop { get; set; } = new(0.28f, 0.45f, 0.72f);
    public Color SkyHorizon { get; set; } = new(0.86f, 0.72f, 0.56f);
    /// <summary>Below the horizon, where no ground is drawn.</summary>
    public Color Ground { get; set; } = new(0.35f, 0.33f, 0.3f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.78f, 0.7f, 0.6f);
    /// <summary>Distance from the camera where fog begins and where it covers everything.</summary>
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 160f;
    /// <summary>Darkness of blob shadows, 0 to 1.</summary>
    public float ShadowStrength { get; set; } = 0.45f;
    /// <summary>Height of the ground that blob shadows lie on.</summary>
    public float ShadowPlaneHeight { get; set; }

    public void Reset()
    {
        var d = new RenderSettings();
        SkyTop = d.SkyTop; SkyHorizon = d.SkyHorizon; Ground = d.Ground; Fog = d.Fog; FogColor = d.FogColor;
        FogStart = d.FogStart; FogEnd = d.FogEnd; ShadowStrength = d.ShadowStrength; ShadowPlaneHeight = d.ShadowPlaneHeight;
    }

    /// <summary>0 where there is no fog, 1 where fog hides everything, at this distance from the camera.</summary>
    public float FogAmount(float distance)
    {
        if (!Fog || FogEnd <= FogStart) return 0f;
        return Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f);
    }
}
