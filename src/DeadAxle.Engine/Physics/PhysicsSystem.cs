using System.Numerics;
using System.Runtime.InteropServices;
using DeadAxle.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DeadAxle.Engine.Physics;

/// <summary>One Jitter body: a rigid body component's, or the static body of a lone collider.</summary>
internal sealed class BodyEntry
{
    public RigidBody? RigidBody;
    public Collider? StaticCollider;
    public JBody Body = null!;
    public readonly List<Collider> Colliders = new();
    public int WrittenVersion = int.MinValue;
    /// <summary>The orientation last given to a kinematic body, and whether it was sent moving.</summary>
    public Quaternion WrittenRotation;
    public bool KinematicMoving;
    /// <summary>Its mass and inertia are to be worked out again at the next sync (queued while live).</summary>
    public bool MassDirty = true, MassQueued;
    /// <summary>Switched off: still in the Jitter world for re-use, without shapes, weight or live constraints.</summary>
    public bool Parked;
    /// <summary>Bodies tied to this one by a joint that keeps them from colliding.</summary>
    public readonly List<BodyEntry> JointedWith = new();
    public bool IsDynamic => RigidBody != null && !RigidBody.IsKinematic;
}

/// <summary>
/// The physics of a world on Jitter2: steps in the fixed step, keeps bodies and transforms in step,
/// reports trigger and collision contacts to behaviours after the step, on the main thread, and
/// answers ray and overlap queries. Made on first use by any physics component.
/// </summary>
public sealed class PhysicsSystem : IFrameSystem, INarrowPhaseFilter, IBroadPhaseFilter
{
    readonly Core.World _world;
    readonly Jitter2.World _jw;
    readonly List<BodyEntry> _entries = new();
    readonly OrderedSet<Collider> _dirtyColliders = new();
    readonly OrderedSet<RigidBody> _dirtyBodies = new();
    readonly List<Joint> _joints = new();
    readonly List<BodyEntry> _massQueue = new();
    bool _jointsDirty;
    readonly List<Collider> _scratchColliders = new();
    readonly List<RigidBodyShape> _scratchShapes = new();
    readonly Dictionary<RigidBodyShape, Collider> _owner = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<long> _ignored = new();

    struct Pair { public Collider A, B; public Vector3 Point, Normal, RelativeVelocity; public float Separation; }
    // Room for a crowd pressed round the car from the start: the maps grew in play as it gathered.
    const int PairRoom = 256;
    Dictionary<long, Pair> _triggersNow = new(PairRoom), _triggersPrev = new(PairRoom);
    Dictionary<long, Pair> _contactsNow = new(PairRoom), _contactsPrev = new(PairRoom);
    readonly List<(Pair pair, int kind)> _events = new(); // 0 trigger enter, 1 trigger exit, 2 collision enter, 3 collision exit
    readonly List<Behaviour> _receivers = new();
    readonly Collision _collision = new(); // one notice, refilled for each delivery
    readonly List<IDynamicTreeProxy> _queryHits = new();

    // Ray filter state (kept in fields so the cached delegate allocates nothing).
    int _qMask;
    bool _qTriggers;
    RigidBody? _qIgnore;
    readonly DynamicTree.RayCastFilterPre _rayPre;

    PhysicsSystem(Core.World world)
    {
        _world = world;
        _jw = new Jitter2.World();
        _jw.NarrowPhaseFilter = this;
        _jw.BroadPhaseFilter = this;
        _jw.DynamicTree.Filter = MayPair;
        _jw.AllowDeactivation = true;
        _jw.SubstepCount = 2;
        // The regular solver's order of contacts differs from one process to the next, so the same
        // inputs ended a long drive in different places; this one solves them in the order they were made.
        _jw.SolveMode = Jitter2.SolveMode.Deterministic;
        _rayPre = RayPre;
    }

    BodyEntry MakeEntry(RigidBody rb)
    {
        var e = new BodyEntry { RigidBody = rb, Body = _jw.CreateRigidBody() };
        e.Body.Tag = rb;
        rb.Kept = e;
        return e;
    }

    /// <summary>The physics of this world, made on first use.</summary>
    public static PhysicsSystem Of(Core.World world)
    {
        var s = world.GetSystem<PhysicsSystem>();
        if (s == null) { s = new PhysicsSystem(world); world.AddSystem(s); }
        return s;
    }

    /// <summary>The simulation itself (benchmarks compare against it).</summary>
    public Jitter2.World Simulation => _jw;

    public Vector3 Gravity { get => ToV(_jw.Gravity); set => _jw.Gravity = ToJ(value); }

    /// <summary>Steps taken so far.</summary>
    public int StepCount { get; private set; }

    public int BodyCount => _entries.Count;

    // ---------------- registration ----------------

    internal void Register(Collider c) { c.Registered = true; MarkDirty(c); }
    internal void Register(RigidBody rb) => MarkBodyDirty(rb);

    internal void MarkDirty(Collider c) { if (!c.IsDestroyed) _dirtyColliders.Add(c); }

    internal void MarkBodyDirty(RigidBody rb)
    {
        if (!rb.IsDestroyed) _dirtyBodies.Add(rb);
        if (rb.Entry != null) MassChanged(rb.Entry);
    }

    internal void Unregister(Collider c)
    {
        c.Registered = false;
        _dirtyColliders.Remove(c);
        Detach(c);
        DiscardShapes(c);
        if (c.OwnStatic is { } own)
        {
            _entries.Remove(own);
            if (own.Body.IsValid) _jw.Remove(own.Body);
            c.OwnStatic = null;
        }
    }

    internal void Unregister(RigidBody rb)
    {
        _dirtyBodies.Remove(rb);
        var e = rb.Entry ?? rb.Kept;
        if (e == null) return;
        // Its colliders fall back to whatever carries them now.
        DetachAll(e);
        RemoveEntry(e);
        rb.Entry = rb.Kept = null;
    }

    internal void Register(Joint j) { j.Registered = true; _joints.Add(j); _jointsDirty = true; }
    internal void MarkJointDirty(Joint j) { Disconnect(j); _jointsDirty = true; }

    internal void Unregister(Joint j)
    {
        j.Registered = false;
        Discard(j);
        _joints.Remove(j);
    }

    internal void KinematicChanged(RigidBody rb)
    {
        var e = rb.Entry;
        if (e == null) return;
        e.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Pairs refused while it could meet nothing are found again: its shapes go in afresh.
        if (!rb.IsKinematic)
            foreach (var c in e.Colliders)
                foreach (var s in c.Shapes) { e.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve); e.Body.AddShape(s, MassInertiaUpdateMode.Preserve); }
        e.Body.Velocity = JVector.Zero;
        e.Body.AngularVelocity = JVector.Zero;
        e.KinematicMoving = false;
        e.WrittenVersion = int.MinValue; // the pose goes in again at the next step
        e.WrittenRotation = new Quaternion(float.NaN, 0, 0, 0);
        if (!rb.IsKinematic) MassChanged(e);
        e.Body.SetActivationState(true);
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        long k = Key(a, b);
        if (ignore) _ignored.Add(k); else _ignored.Remove(k);
    }

    // ---------------- structure ----------------

    /// <summary>Brings bodies and shapes up to date with the scene's components.</summary>
    public void Sync()
    {
        if (_dirtyBodies.Count > 0)
        {
            for (int i = 0; i < _dirtyBodies.Count; i++)
            {
                var rb = _dirtyBodies[i];
                bool live = !rb.IsDestroyed && rb.GameObject.ActiveInHierarchy;
                if (live && rb.Entry == null)
                {
                    // A body switched on again takes up the Jitter body it had; only the first time makes one.
                    var e = rb.Kept ?? MakeEntry(rb);
                    e.Parked = false;
                    MassChanged(e);
                    e.KinematicMoving = false;
                    e.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                    e.Body.Position = ToJ(rb.Transform.Position);
                    e.Body.Orientation = ToJ(rb.Transform.Rotation);
                    e.Body.Velocity = JVector.Zero;
                    e.Body.AngularVelocity = JVector.Zero;
                    e.Body.AffectedByGravity = rb.UseGravity;
                    e.WrittenVersion = rb.Transform.Version;
                    e.WrittenRotation = rb.Transform.Rotation;
                    e.Body.SetActivationState(true);
                    rb.Entry = e;
                    _entries.Add(e);
                    _jointsDirty = true;
                }
                else if (!live && rb.Entry != null)
                {
                    var e = rb.Entry;
                    DetachAll(e);
                    Park(e);
                    rb.Entry = null;
                }
                else if (!live && rb.Kept == null && !rb.IsDestroyed)
                {
                    // Made switched off (a pool's copy): its body is made now, while the scene is built, and parked.
                    var e = MakeEntry(rb);
                    e.Parked = true;
                    e.Body.AffectedByGravity = false;
                    e.Body.SetActivationState(false);
                }
                _scratchColliders.Clear();
                if (!rb.IsDestroyed) rb.GameObject.CollectInChildren(_scratchColliders, includeInactive: true);
                foreach (var c in _scratchColliders) if (c.Registered) _dirtyColliders.Add(c);
            }
            _dirtyBodies.Clear();
        }

        if (_dirtyColliders.Count > 0)
        {
            for (int i = 0; i < _dirtyColliders.Count; i++)
            {
                var c = _dirtyColliders[i];
                if (c.IsDestroyed) continue;
                Detach(c);
                if (!c.IsLive) { Prepare(c); continue; }
                var rb = c.StaticOnly ? null : c.GetComponentInParent<RigidBody>();
                if (rb != null && rb.Entry == null) rb = null; // a body not live yet carries nothing
                if (rb != null) Attach(c, rb.Entry!);
                else
                {
                    var e = c.OwnStatic;
                    if (e == null)
                    {
                        e = new BodyEntry { StaticCollider = c, Body = _jw.CreateRigidBody() };
                        e.Body.MotionType = MotionType.Static;
                        e.Body.Tag = c;
                        c.OwnStatic = e;
                    }
                    e.Parked = false;
                    if (!c.StaticOnly)
                    {
                        e.Body.Position = ToJ(c.Transform.Position);
                        e.Body.Orientation = ToJ(c.Transform.Rotation);
                    }
                    e.WrittenVersion = c.Transform.Version;
                    _entries.Add(e);
                    Attach(c, e);
                }
            }
            _dirtyColliders.Clear();
        }

        if (_massQueue.Count > 0)
        {
            for (int i = 0; i < _massQueue.Count; i++)
            {
                var e = _massQueue[i];
                e.MassQueued = false;
                // A body parked since keeps its mark and is queued again when it comes back.
                if (!e.MassDirty || e.RigidBody == null || e.RigidBody.Entry != e) continue;
                e.MassDirty = false;
                UpdateMass(e);
            }
            _massQueue.Clear();
        }

        if (_jointsDirty)
        {
            _jointsDirty = false;
            for (int i = 0; i < _joints.Count; i++) if (!_joints[i].IsConnected) Connect(_joints[i]);
        }
    }

    // ---------------- joints ----------------

    void Connect(Joint j)
    {
        if (j.IsDestroyed) return;
        if (!j.GameObject.ActiveInHierarchy) { Prepare(j); return; }
        var ownBody = j.GetComponent<RigidBody>();
        if (ownBody == null || ownBody == j.ConnectedBody)
        {
            if (!j.Warned) _world.Log.Warn($"joint on '{j.GameObject.Name}': " + (ownBody == null ? "no rigid body on its object" : "connected to its own body") + "; it ties nothing");
            j.Warned = true;
            return;
        }
        var own = ownBody.Entry;
        var other = j.ConnectedBody?.Entry;
        if (own == null || (j.ConnectedBody != null && (other == null || j.ConnectedBody.IsDestroyed))) return;
        var b1 = own.Body;
        var b2 = other?.Body ?? _jw.NullBody;
        var t = j.Transform;
        var anchor = ToJ(t.TransformPoint(j.Anchor));
        var axis = ToJ(Vector3.Normalize(t.TransformDirection(j.Axis)));

        // The constraints kept from before serve again when they tie the same bodies the same way.
        if (j.Constraints.Count > 0 && (j.BuiltOwn != own || j.BuiltOther != other || j.BuiltLayout != Layout(j))) Discard(j);
        if (j.Constraints.Count == 0) MakeConstraints(j, own, other);
        // Initialising takes the pose of this moment as angle zero, as a new constraint would.
        foreach (var c in j.Constraints)
        {
            switch (c)
            {
                case BallSocket socket: socket.Initialize(anchor); break;
                case HingeAngle hinge: hinge.Initialize(axis, j.Hinge is { } h ? AngularLimit.FromDegree(h.Min, h.Max) : AngularLimit.Full); break;
                case ConeLimit cone: cone.Initialize(axis, AngularLimit.FromDegree(0f, j.Cone!.Value)); break;
                case TwistAngle twist: twist.Initialize(axis, axis, AngularLimit.FromDegree(j.Twist!.Value.Min, j.Twist.Value.Max)); break;
            }
            c.ResetWarmStart();
            c.IsEnabled = true;
        }
        j.Live = true;
        if (other != null && !j.CollideConnected) { own.JointedWith.Add(other); other.JointedWith.Add(own); }
        b1.SetActivationState(true);
        if (other != null) b2.SetActivationState(true);
    }

    /// <summary>A joint made switched off with its bodies (a pool's copy) has its constraints made now, switched off.</summary>
    void Prepare(Joint j)
    {
        if (j.Constraints.Count > 0) return;
        var ownBody = j.GetComponent<RigidBody>();
        if (ownBody == null || ownBody == j.ConnectedBody || ownBody.Kept == null) return;
        var other = j.ConnectedBody?.Kept;
        if (j.ConnectedBody != null && (other == null || j.ConnectedBody.IsDestroyed)) return;
        MakeConstraints(j, ownBody.Kept, other);
        foreach (var c in j.Constraints) c.IsEnabled = false;
    }

    void MakeConstraints(Joint j, BodyEntry own, BodyEntry? other)
    {
        var b1 = own.Body;
        var b2 = other?.Body ?? _jw.NullBody;
        j.Constraints.Add(_jw.CreateConstraint<BallSocket>(b1, b2));
        if (j.Kind == JointKind.Hinge) j.Constraints.Add(_jw.CreateConstraint<HingeAngle>(b1, b2));
        else
        {
            if (j.Cone != null) j.Constraints.Add(_jw.CreateConstraint<ConeLimit>(b1, b2));
            if (j.Twist != null) j.Constraints.Add(_jw.CreateConstraint<TwistAngle>(b1, b2));
        }
        j.BuiltOwn = own;
        j.BuiltOther = other;
        j.BuiltLayout = Layout(j);
    }

    /// <summary>Which constraints a joint is made of.</summary>
    static int Layout(Joint j) => j.Kind == JointKind.Hinge ? 1 : 2 | (j.Cone != null ? 4 : 0) | (j.Twist != null ? 8 : 0);

    /// <summary>Switches a joint's constraints off, kept for re-use; it connects again at the next sync if it can.</summary>
    void Disconnect(Joint j)
    {
        if (!j.Live) return;
        j.Live = false;
        foreach (var c in j.Constraints) if (c.IsValid) c.IsEnabled = false;
        if (j.BuiltOwn != null && j.BuiltOther != null && !j.CollideConnected)
        {
            j.BuiltOwn.JointedWith.Remove(j.BuiltOther);
            j.BuiltOther.JointedWith.Remove(j.BuiltOwn);
        }
        Wake(j.BuiltOwn);
        Wake(j.BuiltOther);
    }

    /// <summary>Takes a joint's constraints out of the world for good (before either body goes).</summary>
    void Discard(Joint j)
    {
        Disconnect(j);
        foreach (var c in j.Constraints) if (c.IsValid) _jw.Remove(c);
        j.Constraints.Clear();
        j.BuiltOwn = j.BuiltOther = null;
    }

    static void Wake(BodyEntry? e)
    {
        if (e != null && !e.Parked && e.Body.IsValid && e.Body.MotionType != MotionType.Static) e.Body.SetActivationState(true);
    }

    static void Placement(Collider c, BodyEntry e, out Matrix4x4 toBody, out Vector3 scale)
    {
        if (c.StaticOnly) { toBody = c.Transform.LocalToWorld; scale = Vector3.One; }
        else if (e.StaticCollider == c) { toBody = Matrix4x4.Identity; scale = c.Transform.LossyScale; }
        else
        {
            var body = e.RigidBody!.Transform;
            // The collider's place in the body, without the body's own scale.
            toBody = c.Transform.LocalToWorld * Inverse(Matrix4x4.CreateFromQuaternion(body.Rotation) * Matrix4x4.CreateTranslation(body.Position));
            scale = c.Transform.LossyScale;
        }
    }

    /// <summary>The shapes made last time serve again while the collider sits in the same place of the same body.</summary>
    void EnsureShapes(Collider c, BodyEntry e)
    {
        Placement(c, e, out var toBody, out var scale);
        if (c.ShapesFit(e, toBody, scale)) return;
        if (c.ShapesMadeFor(e, scale) && c.Replace(toBody, scale)) return;
        DiscardShapes(c);
        _scratchShapes.Clear();
        c.BuildShapes(_scratchShapes, toBody, scale);
        foreach (var s in _scratchShapes) { c.Shapes.Add(s); _owner[s] = c; }
        c.KeepShapes(e, toBody, scale);
    }

    /// <summary>
    /// A collider switched off that has never had shapes (a pool's copy, a ragdoll's part) has them made
    /// now for the body it would sit in, so switching it on makes nothing.
    /// </summary>
    void Prepare(Collider c)
    {
        if (c.IsDestroyed || c.Shapes.Count > 0 || c.StaticOnly) return;
        var rb = c.GetComponentInParent<RigidBody>();
        var e = rb != null ? rb.Entry ?? rb.Kept : c.OwnStatic;
        if (rb == null && e == null)
        {
            e = c.OwnStatic = new BodyEntry { StaticCollider = c, Body = _jw.CreateRigidBody(), Parked = true };
            e.Body.MotionType = MotionType.Static;
            e.Body.Tag = c;
        }
        if (e != null) EnsureShapes(c, e);
    }

    void Attach(Collider c, BodyEntry e)
    {
        EnsureShapes(c, e);
        foreach (var s in c.Shapes) e.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
        c.Body = e;
        e.Colliders.Add(c);
        MassChanged(e);
        e.Body.Friction = e.RigidBody?.Friction ?? 0.6f;
        e.Body.Restitution = e.RigidBody?.Restitution ?? 0f;
        if (e.RigidBody != null) e.Body.SetActivationState(true);
    }

    /// <summary>Takes a collider's shapes out of its body; they are kept for when it comes back.</summary>
    void Detach(Collider c)
    {
        var e = c.Body;
        if (e == null) return;
        if (e.Body.IsValid) foreach (var s in c.Shapes) e.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        e.Colliders.Remove(c);
        c.Body = null;
        MassChanged(e);
        if (e.StaticCollider == c) Park(e);
        else if (e.Body.IsValid) e.Body.SetActivationState(true);
    }

    void DetachAll(BodyEntry e)
    {
        for (int k = e.Colliders.Count - 1; k >= 0; k--)
        {
            var c = e.Colliders[k];
            Detach(c);
            if (!c.IsDestroyed) _dirtyColliders.Add(c);
        }
    }

    void DiscardShapes(Collider c)
    {
        foreach (var s in c.Shapes) _owner.Remove(s);
        c.Shapes.Clear();
        c.KeepShapes(null, default, default);
    }

    /// <summary>
    /// Takes a switched-off body out of the simulation but keeps it in the Jitter world: with its shapes
    /// already out and its joints' constraints switched off, ready to be taken up again.
    /// </summary>
    void Park(BodyEntry e)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Live && (j.BuiltOwn == e || j.BuiltOther == e)) { Disconnect(j); _jointsDirty = true; }
        }
        _entries.Remove(e);
        e.Parked = true;
        if (!e.Body.IsValid || e.Body.MotionType == MotionType.Static) return;
        // Still and weightless, it falls asleep by itself; put to sleep at once, it would take an island it
        // may still share with a live body through its switched-off joints.
        e.Body.Velocity = JVector.Zero;
        e.Body.AngularVelocity = JVector.Zero;
        e.Body.AffectedByGravity = false;
    }

    void RemoveEntry(BodyEntry e)
    {
        // Constraints go before their body does, so none is left pointing at a removed one.
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.BuiltOwn == e || j.BuiltOther == e) { Discard(j); _jointsDirty = true; }
        }
        _entries.Remove(e);
        if (e.Body.IsValid) _jw.Remove(e.Body);
    }

    /// <summary>Marks a body's mass for the next sync; only marked bodies are looked at, as rays sync before each cast.</summary>
    void MassChanged(BodyEntry e)
    {
        e.MassDirty = true;
        if (e.MassQueued || e.RigidBody == null) return;
        e.MassQueued = true;
        _massQueue.Add(e);
    }

    void UpdateMass(BodyEntry e)
    {
        var rb = e.RigidBody!;
        Vector3 size;
        if (rb.InertiaBox is { } box) size = box;
        else
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            var q = JQuaternion.Identity; var o = JVector.Zero;
            foreach (var c in e.Colliders)
            {
                if (c.IsTrigger) continue;
                foreach (var s in c.Shapes)
                {
                    s.CalculateBoundingBox(q, o, out var bb);
                    min = Vector3.Min(min, ToV(bb.Min)); max = Vector3.Max(max, ToV(bb.Max));
                }
            }
            size = min.X <= max.X ? max - min : Vector3.One;
        }
        size = Vector3.Max(size, new Vector3(0.05f));
        float m = rb.Mass;
        var inertia = JSymmetricMatrix.CreateScale(
            m / 12f * (size.Y * size.Y + size.Z * size.Z),
            m / 12f * (size.X * size.X + size.Z * size.Z),
            m / 12f * (size.X * size.X + size.Y * size.Y));
        e.Body.SetMassInertia(inertia, m, false);
        e.Body.EnableCcd = rb.ContinuousCollision;
    }

    // ---------------- the step ----------------

    void IFrameSystem.FixedStep(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Step(dt);
        TotalMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Time spent in the fixed steps so far, contacts delivered included (benchmarks take differences).</summary>
    public double TotalMilliseconds { get; private set; }

    /// <summary>One physics step: transforms in, Jitter, transforms out, then the contact notices.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        Sync();
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var rb = e.RigidBody;
            if (rb == null)
            {
                var c = e.StaticCollider!;
                if (!c.StaticOnly && c.Transform.Version != e.WrittenVersion)
                {
                    e.Body.Position = ToJ(c.Transform.Position);
                    e.Body.Orientation = ToJ(c.Transform.Rotation);
                    e.WrittenVersion = c.Transform.Version;
                }
                continue;
            }
            var t = rb.Transform;
            if (rb.IsKinematic) { DriveKinematic(e, rb.Transform, dt); continue; }
            TakeTransform(e);
            if (e.Body.IsActive)
            {
                if (rb.Drag > 0f) e.Body.Velocity = e.Body.Velocity * MathF.Max(0f, 1f - rb.Drag * dt);
                if (rb.AngularDrag > 0f) e.Body.AngularVelocity = e.Body.AngularVelocity * MathF.Max(0f, 1f - rb.AngularDrag * dt);
            }
        }

        _jw.Step(dt, false);
        StepCount++;

        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.IsDynamic || !e.Body.IsActive) continue;
            var t = e.RigidBody!.Transform;
            t.SetPositionAndRotation(ToV(e.Body.Position), ToQ(e.Body.Orientation));
            e.WrittenVersion = t.Version;
        }

        CollectEvents();
        DeliverEvents();
    }

    /// <summary>Turns wider than this in one step are set at once, as a turn on the spot, not swept.</summary>
    const float MaxSweptTurn = 0.5f;

    /// <summary>
    /// A kinematic body is sent towards its transform's pose with the velocities that reach it in one
    /// step, so Jitter moves it within its own step and refreshes the broad phase only when it leaves
    /// its margin; setting a pose moves it in the tree at once, each time. Jumps (over 5 m, or turns
    /// over <see cref="MaxSweptTurn"/>) are set directly. An unchanged pose writes nothing.
    /// </summary>
    static void DriveKinematic(BodyEntry e, Transform t, float dt)
    {
        var b = e.Body;
        if (t.Version == e.WrittenVersion)
        {
            if (e.KinematicMoving) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; e.KinematicMoving = false; }
            return;
        }
        e.WrittenVersion = t.Version;
        bool moving = false;
        var target = t.Position;
        var cur = ToV(b.Position);
        if (Vector3.DistanceSquared(target, cur) > 25f) { b.Position = ToJ(target); b.Velocity = JVector.Zero; }
        else if (target != cur) { b.Velocity = ToJ((target - cur) / dt); moving = true; }
        else b.Velocity = JVector.Zero;
        var rotation = t.Rotation;
        if (rotation != e.WrittenRotation)
        {
            e.WrittenRotation = rotation;
            if (SweptTurn(ToQ(b.Orientation), rotation, dt, out var spin)) { b.AngularVelocity = ToJ(spin); moving |= spin != Vector3.Zero; }
            else { b.Orientation = ToJ(rotation); b.AngularVelocity = JVector.Zero; }
        }
        else b.AngularVelocity = JVector.Zero;
        e.KinematicMoving = moving;
        if (moving) b.SetActivationState(true);
    }

    /// <summary>The world angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>; false for a turn too wide to sweep.</summary>
    internal static bool SweptTurn(Quaternion from, Quaternion to, float dt, out Vector3 spin)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = Quaternion.Negate(d); // the short way round
        var axis = new Vector3(d.X, d.Y, d.Z);
        float sinHalf = axis.Length();
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        spin = Vector3.Zero;
        if (angle > MaxSweptTurn) return false;
        if (sinHalf > 1e-9f) spin = axis * (angle / (sinHalf * dt));
        return true;
    }

    /// <summary>
    /// A dynamic body goes at once where a behaviour set its transform, so a force or a point velocity
    /// asked for in the same step is about the new spot, not the old one.
    /// </summary>
    internal static void TakeTransform(BodyEntry e)
    {
        var t = e.RigidBody!.Transform;
        if (t.Version == e.WrittenVersion) return;
        e.Body.Position = ToJ(t.Position);
        e.Body.Orientation = ToJ(t.Rotation);
        e.WrittenVersion = t.Version;
        e.Body.SetActivationState(true);
    }

    /// <summary>
    /// Whether two shapes can have anything to do with each other. Something comes of a pair only when
    /// one of its bodies is dynamic (a push, a touch, a trigger met), or when a fixed trigger volume (a
    /// lone collider) senses a kinematic body walking through it. Kinematic bodies meet neither the
    /// static world nor each other, solid or trigger: they go where their transforms put them, and
    /// nothing listens for them touching the road or one another. A trigger senses what moves: the
    /// static world (the road, a wall) never enters one.
    /// </summary>
    bool MayMeet(RigidBodyShape sa, RigidBodyShape sb, Collider? a, Collider? b)
    {
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic)
            return (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Kinematic && ba.Tag is Collider { IsTrigger: true })
                || (bb.MotionType == MotionType.Static && ba.MotionType == MotionType.Kinematic && bb.Tag is Collider { IsTrigger: true });
        if (StaticSolid(ba)) return !Trigger(b, sb);
        if (StaticSolid(bb)) return !Trigger(a, sa);
        return true;
    }

    static bool StaticSolid(JBody b) => b.MotionType == MotionType.Static && b.Tag is Collider { IsTrigger: false };

    /// <summary>Whether the shape is a trigger's; <paramref name="known"/> is its collider when already looked up.</summary>
    bool Trigger(Collider? known, RigidBodyShape s) => known != null ? known.IsTrigger : _owner.TryGetValue(s, out var c) && c.IsTrigger;

    /// <summary>
    /// The tree's own test when a pair first overlaps: no pair that cannot meet is kept, so the narrow
    /// phase never walks past the crowd's thousands of kinematic pairs. A body that turns dynamic, or a
    /// collider that stops being a trigger, has its shapes put in again, so its pairs are looked at afresh.
    /// </summary>
    bool MayPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
        => Jitter2.World.DefaultDynamicTreeFilter(a, b) && (a is not RigidBodyShape sa || b is not RigidBodyShape sb || MayMeet(sa, sb, null, null));

    /// <summary>
    /// Each step, the kept pairs to test: those that can still meet (a body may have turned kinematic
    /// since), less pairs told to ignore each other and jointed ones, before their shapes are tested.
    /// Jitter tests no pair without a dynamic body, so a fixed volume sensing a kinematic one is tested here.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        bool dynamic = ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
        if (!dynamic && !MayMeet(sa, sb, null, null)) return false;
        if (!_owner.TryGetValue(sa, out var a) || !_owner.TryGetValue(sb, out var b)) return dynamic;
        if (dynamic && !MayMeet(sa, sb, a, b)) return false;
        if (_ignored.Count > 0 && _ignored.Contains(Key(a, b))) return false;
        if (a.Body is { JointedWith.Count: > 0 } ea && b.Body != null && ea.JointedWith.Contains(b.Body)) return false;
        if (dynamic) return true;
        if (NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
            Note(_triggersNow, a, b, ba.Position, JVector.Zero, 0f, out _);
        return false;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // Ignored and jointed pairs never get here: the broad phase dropped them.
        if (!_owner.TryGetValue(shapeA, out var a) || !_owner.TryGetValue(shapeB, out var b)) return true;
        bool trigger = a.IsTrigger || b.IsTrigger;
        ref var pair = ref Note(trigger ? _triggersNow : _contactsNow, a, b, pointA, normal, penetration, out bool first);
        if (first && !trigger)
        {
            // Velocity of B relative to A as they meet, before the solver stops them.
            var pa = PointVelocity(shapeA.RigidBody, pointA);
            var pb = PointVelocity(shapeB.RigidBody, pointA);
            pair.RelativeVelocity = a.Id < b.Id ? pb - pa : pa - pb;
        }
        return !trigger;
    }

    /// <summary>The pair's notice for this step; the first contact of the step fills it (A the lower id).</summary>
    static ref Pair Note(Dictionary<long, Pair> map, Collider a, Collider b, in JVector point, in JVector normal, float penetration, out bool first)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(map, Key(a, b), out bool exists);
        first = !exists;
        if (exists) return ref pair;
        bool aFirst = a.Id < b.Id;
        var n = ToV(normal);
        pair = new Pair { A = aFirst ? a : b, B = aFirst ? b : a, Point = ToV(point), Normal = aFirst ? n : -n, Separation = -penetration };
        return ref pair;
    }

    static Vector3 PointVelocity(JBody? b, JVector point)
    {
        if (b == null || b.MotionType == MotionType.Static) return Vector3.Zero;
        return ToV(b.Velocity) + Vector3.Cross(ToV(b.AngularVelocity), ToV(point) - ToV(b.Position));
    }

    /// <summary>Not tested this step: static, or a body gone to sleep (a kinematic body on the move is awake).</summary>
    static bool Asleep(Collider c) => c.Body == null || c.Body.Body.MotionType == MotionType.Static || !c.Body.Body.IsActive;

    void CollectEvents()
    {
        _events.Clear();
        Diff(ref _triggersNow, ref _triggersPrev, 0);
        Diff(ref _contactsNow, ref _contactsPrev, 2);
    }

    void Diff(ref Dictionary<long, Pair> now, ref Dictionary<long, Pair> prev, int enterKind)
    {
        foreach (var kv in prev)
        {
            if (now.ContainsKey(kv.Key)) continue;
            var p = kv.Value;
            if (!p.A.IsLive || !p.B.IsLive) continue; // a removed collider leaves quietly
            // Bodies at rest are not tested; their overlap goes on.
            if (Asleep(p.A) && Asleep(p.B) && p.A.Body != null && p.B.Body != null) { now[kv.Key] = p; continue; }
            _events.Add((p, enterKind + 1));
        }
        foreach (var kv in now)
            if (!prev.ContainsKey(kv.Key)) _events.Add((kv.Value, enterKind));
        (prev, now) = (now, prev);
        now.Clear();
    }

    void DeliverEvents()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var (p, kind) = _events[i];
            Deliver(p.A, p.B, kind, p, false);
            Deliver(p.B, p.A, kind, p, true);
        }
        _events.Clear();
    }

    void Deliver(Collider own, Collider other, int kind, in Pair p, bool flip)
    {
        if (kind is 0 or 2 && (!own.IsLive || !other.IsLive)) return;
        if (own.IsDestroyed) return;
        Collision? collision = null;
        if (kind >= 2)
        {
            var rel = flip ? -p.RelativeVelocity : p.RelativeVelocity;
            collision = _collision.Set(own, other, rel, new ContactPoint(p.Point, flip ? p.Normal : -p.Normal, p.Separation));
        }
        SendTo(own.GameObject, other, kind, collision);
        var rbObj = own.AttachedRigidBody?.GameObject;
        if (rbObj != null && rbObj != own.GameObject) SendTo(rbObj, other, kind, collision);
    }

    void SendTo(GameObject target, Collider other, int kind, Collision? collision)
    {
        _receivers.Clear();
        target.GetComponents(_receivers);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case 0: (b as ITriggerEnterHandler)?.OnTriggerEnter(other); break;
                    case 1: (b as ITriggerExitHandler)?.OnTriggerExit(other); break;
                    case 2: (b as ICollisionEnterHandler)?.OnCollisionEnter(collision!); break;
                    case 3: (b as ICollisionExitHandler)?.OnCollisionExit(collision!); break;
                }
            }
            catch (Exception e) { _world.Exceptions.Report(e, $"{b.GetType().Name} contact on '{target.Name}'"); }
        }
    }

    // ---------------- queries ----------------

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>; layer 2 ("Ignore Raycast") is always skipped, and so are trigger
    /// volumes unless asked for, and the colliders of <paramref name="ignore"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, bool hitTriggers = false, RigidBody? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f)) return false;
        Sync();
        var dir = direction / len;
        _qMask = layerMask & ~(1 << Layers.IgnoreRaycast);
        _qTriggers = hitTriggers;
        _qIgnore = ignore;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool found = _jw.DynamicTree.RayCast(ToJ(origin), ToJ(dir), max, _rayPre, null, out var proxy, out var normal, out var lambda);
        _qIgnore = null;
        if (!found || proxy is not RigidBodyShape s || !_owner.TryGetValue(s, out var c)) return false;
        hit = new RaycastHit { Collider = c, Distance = lambda, Point = origin + dir * lambda, Normal = ToV(normal) };
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_owner.TryGetValue(s, out var c)) return false;
        if ((_qMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        if (_qIgnore != null && c.Body?.RigidBody == _qIgnore) return false;
        return true;
    }

    /// <summary>Every live collider whose bounds come within <paramref name="radius"/> of the centre.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        Sync();
        results.Clear();
        _queryHits.Clear();
        var box = new JBoundingBox(ToJ(center - new Vector3(radius)), ToJ(center + new Vector3(radius)));
        _jw.DynamicTree.Query(_queryHits, box);
        float r2 = radius * radius;
        foreach (var proxy in _queryHits)
        {
            if (proxy is not RigidBodyShape s || !_owner.TryGetValue(s, out var c)) continue;
            if (!c.IsLive || (c.IsTrigger && !includeTriggers)) continue;
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            var bb = s.WorldBoundingBox;
            var closest = Vector3.Clamp(center, ToV(bb.Min), ToV(bb.Max));
            if (Vector3.DistanceSquared(closest, center) > r2) continue;
            if (!results.Contains(c)) results.Add(c);
        }
        return results.Count;
    }

    // ---------------- helpers ----------------

    static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    static Matrix4x4 Inverse(Matrix4x4 m) { Matrix4x4.Invert(m, out var inv); return inv; }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
}
