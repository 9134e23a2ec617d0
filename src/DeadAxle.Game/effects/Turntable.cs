using System.Numerics;
using DeadAxle.Engine.Core;

namespace DeadAxle.Game.Effects;

/// <summary>Turns its object steadily about the vertical axis: the garage's display stand.</summary>
public class Turntable : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float degreesPerSecond = 20f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.DeltaTime);
}
