using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.UI;

namespace DeadAxle.Engine.Tweens;

public enum TweenKind { Scale, Rotate, Move, MoveLocal, MoveAnchored }

/// <summary>
/// One running animation of a transform. Made by <see cref="TweenSystem"/>; configured by chaining
/// (<c>.SetEase(Ease.OutSine).SetLoop(TweenLoop.PingPong)</c>) on the frame it starts.
/// </summary>
public sealed class Tween
{
    internal Vector3 From, To;
    internal Quaternion BaseRotation;
    internal Vector3 Axis;
    internal bool WorldSpace;
    internal float Elapsed;
    internal bool Forward = true;
    internal bool Began;
    float? _rate;

    internal Tween(TweenSystem system, GameObject target, TweenKind kind, float durationOrRate, bool isRate)
    {
        System = system; Target = target; Kind = kind;
        if (isRate) _rate = durationOrRate; else Duration = durationOrRate;
    }

    internal TweenSystem System { get; }
    public GameObject Target { get; }
    public TweenKind Kind { get; }
    /// <summary>Seconds one run takes; with a rate, the distance divided by the rate, fixed when it begins.</summary>
    public float Duration { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public TweenLoop Loop { get; private set; } = TweenLoop.None;
    /// <summary>Runs left for a looping tween; -1 for endless.</summary>
    public int LoopsLeft { get; internal set; } = -1;
    public bool IsDone { get; internal set; }
    /// <summary>Runs while the time scale is 0 (menus over a paused game).</summary>
    public bool UseRealTime { get; private set; }

    internal Action? CompleteAction;
    internal Behaviour? CompleteReceiver;
    internal string? CompleteOperation;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Loops <paramref name="count"/> runs (a ping-pong's way back counts as one), or forever with -1.</summary>
    public Tween SetLoop(TweenLoop loop, int count = -1) { Loop = loop; LoopsLeft = loop == TweenLoop.None ? 0 : count; return this; }

    public Tween SetRealTime(bool real = true) { UseRealTime = real; return this; }

    /// <summary>Seconds to wait before the tween begins; its start value is read when it begins.</summary>
    public float Delay { get; private set; }
    internal float DelayLeft;
    public Tween SetDelay(float seconds) { Delay = DelayLeft = MathF.Max(0f, seconds); return this; }

    public Tween OnComplete(Action action) { CompleteAction = action; return this; }

    /// <summary>Calls the operation of that name on every behaviour of <paramref name="receiver"/>'s object when done.</summary>
    /// <summary>Sends <paramref name="operation"/> to the receiver's object at the end; a receiver without it fails here, not silently later.</summary>
    public Tween OnComplete(Behaviour receiver, string operation)
    {
        if (!Messages.HasReceiver(receiver.GetType(), operation)) throw new MissingMethodException(receiver.GetType().Name, operation);
        CompleteReceiver = receiver;
        CompleteOperation = operation;
        return this;
    }

    public void Cancel() => IsDone = true;

    /// <summary>The angle (rotate), position or scale at eased progress <paramref name="e"/> of the way.</summary>
    internal Vector3 At(float e) => From + (To - From) * e;

    internal void Begin()
    {
        Began = true;
        var t = Target.Transform;
        switch (Kind)
        {
            case TweenKind.Scale: From = t.LocalScale; break;
            case TweenKind.Move: From = t.Position; break;
            case TweenKind.MoveLocal: From = t.LocalPosition; break;
            case TweenKind.MoveAnchored:
                var r = Target.GetComponent<UiRect>();
                From = r == null ? Vector3.Zero : new Vector3(r.Position, 0f);
                break;
            case TweenKind.Rotate:
                BaseRotation = WorldSpace ? t.Rotation : t.LocalRotation;
                From = new Vector3(CurrentAngle(t), 0, 0);
                break;
        }
        if (_rate is float rate)
        {
            float distance = Kind == TweenKind.Rotate ? MathF.Abs(To.X - From.X) : Vector3.Distance(From, To);
            Duration = rate > 0f ? distance / rate : 0f;
        }
    }

    /// <summary>The current angle about the tween's axis, read from the Euler angles of the space it turns in.</summary>
    float CurrentAngle(Transform t)
    {
        var e = WorldSpace ? t.EulerAngles : t.LocalEulerAngles;
        float a = Vector3.Dot(e, Vector3.Abs(Axis));
        return a > 180f ? a - 360f : a;
    }

    internal void Apply(float eased)
    {
        var t = Target.Transform;
        var v = At(eased);
        switch (Kind)
        {
            case TweenKind.Scale: t.LocalScale = v; break;
            case TweenKind.Move: t.Position = v; break;
            case TweenKind.MoveLocal: t.LocalPosition = v; break;
            case TweenKind.MoveAnchored:
                var r = Target.GetComponent<UiRect>();
                if (r != null) r.Position = new Vector2(v.X, v.Y);
                break;
            case TweenKind.Rotate:
                var turn = Quaternion.CreateFromAxisAngle(Axis, (v.X - From.X) * MathF.PI / 180f);
                if (WorldSpace) t.Rotation = Quaternion.Normalize(turn * BaseRotation);
                else t.LocalRotation = BaseRotation * turn;
                break;
        }
    }
}
