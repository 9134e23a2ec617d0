using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.UI;

namespace DeadAxle.Game.Effects;

/// <summary>An interface element that follows the pointer while dragged and springs back when let go.</summary>
public class Drag : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public Vector2 startingPosition;
    public Vector3 offset;
    /// <summary>Only the third component is used: the depth of the pointer conversion (flat canvas: unused).</summary>
    public Vector3 screenPoint;

    UiRect? _rect;

    protected override void Start()
    {
        _rect = GameObject.GetComponent<UiRect>();
        var p = _rect?.Position ?? new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        startingPosition = p;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (_rect == null) return;
        offset = new Vector3(_rect.Position - e.Position, 0f);
    }

    public void OnDrag(PointerEvent e)
    {
        if (_rect == null) return;
        _rect.Position = e.Position + new Vector2(offset.X, offset.Y);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (_rect != null)
        {
            _rect.Position = startingPosition;
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(lp.X, lp.Y, 0f);
            return;
        }
        Transform.LocalPosition = new Vector3(startingPosition.X, startingPosition.Y, 0f);
    }
}
