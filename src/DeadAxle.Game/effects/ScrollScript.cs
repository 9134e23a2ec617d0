using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.UI;

namespace DeadAxle.Game.Effects;

/// <summary>Moves its object steadily along its own axes: a strip that scrolls sideways.</summary>
public class ScrollScript : Behaviour
{
    public Vector2 speed = new(3f, 0f);
    public Vector2 direction = new(-1f, 0f);

    UiRect? _rect;

    protected override void Start() => _rect = GameObject.GetComponent<UiRect>();

    protected override void Update()
    {
        var step = new Vector2(speed.X * direction.X, speed.Y * direction.Y) * Time.DeltaTime;
        if (_rect != null)
        {
            // Canvas y grows downwards; "up" stays up on screen.
            _rect.Position += new Vector2(step.X, -step.Y);
            return;
        }
        Transform.Position += Transform.TransformDirection(new Vector3(step, 0f));
    }
}
