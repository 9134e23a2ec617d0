using DeadAxle.Engine.Rendering;

namespace DeadAxle.Engine.UI;

public sealed class GuiStyle
{
    public float FontSize { get; set; } = 24f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Bold { get; set; }
    /// <summary>Outline drawn around each glyph; zero width for none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
}

public readonly record struct GuiLabel(RectF ScreenRect, string Text, GuiStyle Style);

/// <summary>Labels that behaviours draw each frame from OnGUI, in screen pixels; the host draws them.</summary>
public sealed class ImmediateGui
{
    static readonly GuiStyle DefaultStyle = new();
    readonly List<GuiLabel> _labels = new();

    public IReadOnlyList<GuiLabel> Labels => _labels;

    internal void BeginFrame() => _labels.Clear();

    public void Label(RectF screenRect, string text, GuiStyle? style = null) => _labels.Add(new GuiLabel(screenRect, text, style ?? DefaultStyle));
}
