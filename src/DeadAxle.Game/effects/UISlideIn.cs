using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.UI;

namespace DeadAxle.Game.Effects;

/// <summary>
/// A window that slides in from one edge of the screen each time it is shown and settles at its
/// resting place, covering the same fraction of the remaining way every frame. Positions are the
/// rectangle's anchored position in canvas units; "bottom" is the bottom of the screen.
/// </summary>
public class UISlideIn : Behaviour
{
    public enum SlideType { FromBottom = 0, FromTop = 1, FromLeft = 2, FromRight = 3 }

    /// <summary>Closer than this (canvas units) the window counts as arrived and snaps home.</summary>
    const float Arrived = 0.5f;

    public SlideType slideType = SlideType.FromBottom;
    /// <summary>The per-frame easing factor, 0 to 1.</summary>
    public float smooth = 0.25f;
    public UiRect? rectObject;
    public Vector2 anchoredPosition;
    public Vector2 startingPosition;

    // A window with a canvas group stays deaf to taps while it moves, so a tap never lands on a
    // button that slides away under the pointer.
    CanvasGroup? _group;

    protected override void Awake()
    {
        rectObject = GameObject.GetComponent<UiRect>();
        _group = GameObject.GetComponent<CanvasGroup>();
        if (rectObject == null) return;
        anchoredPosition = rectObject.Position;
        startingPosition = rectObject.Position;
    }

    protected override void OnEnable() => OpenWindow();

    void OpenWindow()
    {
        if (rectObject == null) return;
        var screen = World.Ui.CanvasSize;
        switch (slideType)
        {
            // Canvas y grows downwards: below the screen is +height.
            case SlideType.FromBottom: startingPosition.Y += screen.Y; break;
            case SlideType.FromTop: startingPosition.Y -= screen.Y; break;
            case SlideType.FromLeft: startingPosition.X -= screen.X; break;
            case SlideType.FromRight: startingPosition.X += screen.X; break;
            default: return;
        }
        rectObject.Position = startingPosition;
        if (_group != null) _group.Interactable = false;
    }

    protected override void Update()
    {
        if (rectObject == null) return;
        switch (slideType)
        {
            case SlideType.FromLeft:
            case SlideType.FromRight:
                startingPosition.X = SmoothStep(startingPosition.X, anchoredPosition.X, smooth);
                break;
            case SlideType.FromBottom:
            case SlideType.FromTop:
                startingPosition.Y = SmoothStep(startingPosition.Y, anchoredPosition.Y, smooth);
                break;
            default:
                return;
        }
        if (Vector2.Distance(startingPosition, anchoredPosition) < Arrived)
        {
            startingPosition = anchoredPosition;
            if (_group != null) _group.Interactable = true;
        }
        rectObject.Position = startingPosition;
    }

    /// <summary>From + (to - from) x the eased factor (3t² - 2t³ of t clamped to 0..1).</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }
}
