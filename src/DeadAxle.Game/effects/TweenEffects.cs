using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Tweens;
using DeadAxle.Engine.UI;

namespace DeadAxle.Game.Effects;

/// <summary>An arrow that breathes: its width runs to 98% and back, forever.</summary>
public class ArrowEffect : Behaviour
{
    protected override void Start()
    {
        var s = Transform.LocalScale;
        World.Tweens().ScaleAtRate(GameObject, new Vector3(0.98f, s.Y, s.Z), 0.1f).SetLoop(TweenLoop.PingPong);
    }
}

/// <summary>A button that wobbles between +5 and -5 degrees.</summary>
public class ButtonEffect : Behaviour
{
    protected override void Start()
    {
        Transform.Rotate(Vector3.UnitZ, 5f);
        World.Tweens().RotateAtRate(GameObject, Vector3.UnitZ, -5f, 45f).SetLoop(TweenLoop.PingPong);
    }
}

/// <summary>A button that pulses to 110% with a spring, and back.</summary>
public class ScaleBtnEffect : Behaviour
{
    protected override void Start()
    {
        var s = Transform.LocalScale;
        World.Tweens().Scale(GameObject, new Vector3(1.1f, 1.1f, s.Z), 0.5f).SetEase(Ease.OutElastic).SetLoop(TweenLoop.PingPong);
    }
}

/// <summary>
/// Shared by the bobbing arrows: a move of <see cref="distance"/> from where the object is at start,
/// 0.5 s each way with an ease-out sine. On an interface rectangle the distance is in canvas units.
/// </summary>
public abstract class BobEffect : Behaviour
{
    /// <summary>World units for a scene object (0.2), canvas units for an interface element.</summary>
    public float distance = 0.2f;

    /// <summary>The way to bob, with y up.</summary>
    protected abstract Vector2 Way { get; }

    protected override void Start()
    {
        var tweens = World.Tweens();
        var rect = GameObject.GetComponent<UiRect>();
        var d = Way * distance;
        if (rect != null)
        {
            tweens.MoveAnchored(GameObject, rect.Position + new Vector2(d.X, -d.Y), 0.5f).SetEase(Ease.OutSine).SetLoop(TweenLoop.PingPong);
            return;
        }
        var p = Transform.Position;
        tweens.Move(GameObject, new Vector3(p.X + d.X, p.Y + d.Y, 0f), 0.5f).SetEase(Ease.OutSine).SetLoop(TweenLoop.PingPong);
    }
}

/// <summary>Bobs to the right and back: an arrow pointing at something on its left or right.</summary>
public class LeftArrowEffect : BobEffect
{
    protected override Vector2 Way => new(1f, 0f);
}

/// <summary>Bobs down and back: an arrow pointing down at something.</summary>
public class DownArrowEffect : BobEffect
{
    protected override Vector2 Way => new(0f, -1f);
}
