using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Rendering;
using Jitter2.Collision.Shapes;

namespace DeadAxle.Engine.Physics;

/// <summary>
/// A solid shape or a trigger volume on a scene object. Under a <see cref="RigidBody"/> (on the object
/// or a parent) it moves with that body; otherwise it is static and follows its own transform.
/// </summary>
public abstract class Collider : Component
{
    static int _nextId;
    bool _enabled = true;
    bool _isTrigger;
    Vector3 _center;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    /// <summary>The Jitter shapes made last; they sit in <see cref="Body"/> while there is one, and are kept while switched off.</summary>
    internal readonly List<RigidBodyShape> Shapes = new();
    /// <summary>The body these shapes sit in now (a rigid body's, or this collider's own static one).</summary>
    internal BodyEntry? Body;
    /// <summary>This collider's own static body, kept while it is switched off or carried by a rigid body.</summary>
    internal BodyEntry? OwnStatic;
    internal bool Registered;
    int _shapeVersion, _keptVersion = -1;
    BodyEntry? _keptFor;
    Matrix4x4 _keptPlace;
    Vector3 _keptScale;

    public bool Enabled { get => _enabled; set { if (_enabled == value) return; _enabled = value; Changed(); } }
    /// <summary>A trigger volume reports overlaps and pushes nothing.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Changed(); } }
    /// <summary>Offset of the shape from the object's origin, in its own space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Reshaped(); } }

    /// <summary>The rigid body moving this collider, or none for a static one.</summary>
    public RigidBody? AttachedRigidBody => Body?.RigidBody;

    /// <summary>Active in the hierarchy and enabled: takes part in the simulation and in queries.</summary>
    public bool IsLive => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>World-space box around the shapes (empty until the collider is live).</summary>
    public BoundingBox Bounds
    {
        get
        {
            PhysicsSystem.Of(World).Sync();
            if (Body == null || Shapes.Count == 0) return new BoundingBox(Transform.Position, Transform.Position);
            var b = Shapes[0].WorldBoundingBox;
            Vector3 min = b.Min, max = b.Max;
            for (int i = 1; i < Shapes.Count; i++) { var s = Shapes[i].WorldBoundingBox; min = Vector3.Min(min, s.Min); max = Vector3.Max(max, s.Max); }
            return new BoundingBox(min, max);
        }
    }

    /// <summary>Makes the Jitter shapes in the space of the body that carries them.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Matrix4x4 toBody, Vector3 scale);

    /// <summary>Where the one shape of a simple collider sits in its body.</summary>
    internal virtual Matrix4x4? ShapePlace(Matrix4x4 toBody, Vector3 scale) => null;

    /// <summary>
    /// Moves the kept shape, taken out of its body, to a new place in the same body (a claw on an animated
    /// hand switched on again) without making another; false when it cannot be moved so.
    /// </summary>
    internal bool Replace(Matrix4x4 toBody, Vector3 scale)
    {
        if (Shapes.Count != 1 || Shapes[0] is not TransformedShape moved || ShapePlace(toBody, scale) is not { } m) return false;
        var rot = Quaternion.CreateFromRotationMatrix(m);
        moved.Translation = new Jitter2.LinearMath.JVector(m.M41, m.M42, m.M43);
        moved.Transformation = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(new Jitter2.LinearMath.JQuaternion(rot.X, rot.Y, rot.Z, rot.W));
        KeepShapes(_keptFor, toBody, scale);
        return true;
    }

    /// <summary>Triangle meshes are static only.</summary>
    internal virtual bool StaticOnly => false;

    protected void Changed() { if (Registered) PhysicsSystem.Of(World).MarkDirty(this); }

    /// <summary>A property the shapes are made from changed: they are made again.</summary>
    protected void Reshaped() { _shapeVersion++; Changed(); }

    // A collider re-attached after a little float noise in its placement still fits its shapes.
    const float PlaceTolerance = 1e-4f;

    /// <summary>Whether the kept shapes were made for this body and scale from the current properties (wherever they sit in it).</summary>
    internal bool ShapesMadeFor(BodyEntry body, Vector3 scale)
        => _keptFor == body && _keptVersion == _shapeVersion && Vector3.DistanceSquared(scale, _keptScale) <= PlaceTolerance * PlaceTolerance;

    /// <summary>Whether the kept shapes were made for this body, placement and scale, from the current properties.</summary>
    internal bool ShapesFit(BodyEntry body, Matrix4x4 toBody, Vector3 scale)
    {
        if (!ShapesMadeFor(body, scale)) return false;
        var d = toBody - _keptPlace;
        return MathF.Abs(d.M11) + MathF.Abs(d.M12) + MathF.Abs(d.M13) + MathF.Abs(d.M21) + MathF.Abs(d.M22) + MathF.Abs(d.M23)
             + MathF.Abs(d.M31) + MathF.Abs(d.M32) + MathF.Abs(d.M33) + MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43) <= PlaceTolerance;
    }

    /// <summary>Notes what the shapes now in <see cref="Shapes"/> were made for (none: nothing kept).</summary>
    internal void KeepShapes(BodyEntry? body, Matrix4x4 toBody, Vector3 scale)
    {
        _keptFor = body;
        _keptPlace = toBody;
        _keptScale = scale;
        _keptVersion = body == null ? -1 : _shapeVersion;
    }

    internal override void OnAttached() => PhysicsSystem.Of(World).Register(this);
    internal override void OnActiveChanged(bool active) => Changed();
    internal override void OnRemoved() => PhysicsSystem.Of(World).Unregister(this);

    /// <summary>Wraps a shape centred at the body origin into its place in the body.</summary>
    protected static RigidBodyShape Place(RigidBodyShape shape, Matrix4x4 m)
    {
        var t = m.Translation;
        var rot = Quaternion.CreateFromRotationMatrix(m);
        if (Math.Abs(rot.W) > 0.99999f && t.LengthSquared() < 1e-12f) return shape;
        var jm = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(new Jitter2.LinearMath.JQuaternion(rot.X, rot.Y, rot.Z, rot.W));
        return new TransformedShape(shape, new Jitter2.LinearMath.JVector(t.X, t.Y, t.Z), jm);
    }

    /// <summary>The placement matrix without its scale (scale goes into the shape's size).</summary>
    protected static Matrix4x4 Unscaled(Matrix4x4 m)
    {
        Matrix4x4.Decompose(m, out _, out var r, out var t);
        return Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);
    }
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { _size = value; Reshaped(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Matrix4x4 toBody, Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        s = Vector3.Max(s, new Vector3(0.01f));
        into.Add(Place(new BoxShape(s.X, s.Y, s.Z), ShapePlace(toBody, scale)!.Value));
    }

    internal override Matrix4x4? ShapePlace(Matrix4x4 toBody, Vector3 scale) => Matrix4x4.CreateTranslation(Center * scale) * Unscaled(toBody);
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; Reshaped(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, Matrix4x4 toBody, Vector3 scale)
    {
        float k = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        into.Add(Place(new SphereShape(MathF.Max(0.01f, _radius * k)), ShapePlace(toBody, scale)!.Value));
    }

    internal override Matrix4x4? ShapePlace(Matrix4x4 toBody, Vector3 scale) => Matrix4x4.CreateTranslation(Center * scale) * Unscaled(toBody);
}

/// <summary>A capsule along an axis of its object: 0 = X, 1 = Y, 2 = Z. Height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;
    public float Radius { get => _radius; set { _radius = value; Reshaped(); } }
    public float Height { get => _height; set { _height = value; Reshaped(); } }
    public int Direction
    {
        get => _direction;
        set { if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Direction is 0 (X), 1 (Y) or 2 (Z)."); _direction = value; Reshaped(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Matrix4x4 toBody, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float along = _direction == 0 ? a.X : _direction == 1 ? a.Y : a.Z;
        float across = _direction == 0 ? MathF.Max(a.Y, a.Z) : _direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = MathF.Max(0.01f, _radius * across);
        float len = MathF.Max(0f, _height * along - 2f * r);
        into.Add(Place(len > 1e-4f ? new CapsuleShape(r, len) : new SphereShape(r), ShapePlace(toBody, scale)!.Value));
    }

    internal override Matrix4x4? ShapePlace(Matrix4x4 toBody, Vector3 scale)
    {
        // Jitter's capsule runs along Y.
        var axis = _direction == 0 ? Matrix4x4.CreateRotationZ(MathF.PI / 2) : _direction == 2 ? Matrix4x4.CreateRotationX(MathF.PI / 2) : Matrix4x4.Identity;
        return axis * Matrix4x4.CreateTranslation(Center * scale) * Unscaled(toBody);
    }
}

/// <summary>A static triangle mesh (ground, terrain); it never moves with a rigid body.</summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    public Mesh? Mesh { get => _mesh; set { _mesh = value; Reshaped(); } }

    internal override bool StaticOnly => true;

    internal override void BuildShapes(List<RigidBodyShape> into, Matrix4x4 toBody, Vector3 scale)
    {
        if (_mesh == null || _mesh.TriangleCount == 0) return;
        var verts = new Jitter2.LinearMath.JVector[_mesh.VertexCount];
        // toBody holds the full world matrix here (static bodies sit at the origin).
        for (int i = 0; i < verts.Length; i++)
        {
            var p = Vector3.Transform(_mesh.Positions[i] + Center, toBody);
            verts[i] = new Jitter2.LinearMath.JVector(p.X, p.Y, p.Z);
        }
        var tm = new TriangleMesh(verts, _mesh.Indices, false);
        foreach (var s in TriangleShape.CreateAllShapes(tm)) into.Add(s);
    }
}
