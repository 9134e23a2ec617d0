using System.Numerics;
using DeadAxle.Engine.Audio;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Input;
using DeadAxle.Engine.Mathematics;
using DeadAxle.Engine.Physics;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Vehicle;

/// <summary>
/// Drives the player's car: a body on four ray-cast wheels with springs, dampers, anti-roll bars, a
/// grip curve that lets the tyres slide past their peak, steering that tightens with speed, drive,
/// brake and hand-brake, and an engine whose revolutions burn the fuel. Input comes from the
/// keyboard and the gamepad at all times, and from the on-screen controls of the chosen mode.
/// The car's origin is its centre of mass, kept low at the wheel centres.
/// </summary>
public sealed class VehicleController : Behaviour, ICarReport
{
    /// <summary>On-screen steering: 0 = touch buttons, 2 = steering wheel.</summary>
    public static int InputMode { get => GameContext.Running.InputMode; set => GameContext.Running.InputMode = value; }

    public const int FL = 0, FR = 1, RL = 2, RR = 3;

    // ---- scene data ----
    /// <summary>Wheel centres at ride height, in the car's space: FL, FR, RL, RR.</summary>
    public Vector3[] wheelPositions = new Vector3[4];
    /// <summary>The wheel objects turned and steered to match the physics (optional).</summary>
    public Transform?[] wheels = new Transform?[4];
    public float wheelRadius = 0.38f;
    /// <summary>What the wheels stand on: the ground and the props, not the zombies the car ploughs through.</summary>
    public int wheelRayMask = Layers.AllLayers;
    public float suspensionTravel = 0.22f;
    /// <summary>Spring stiffness as a share of what holds the car at mid travel.</summary>
    public float springStiffness = 1.6f;
    public float damping = 0.55f;
    public float antiRoll = 0.9f;
    public float maxSpeedKmh = 120f;
    public float reverseSpeedKmh = 30f;
    /// <summary>Peak drive force as a multiple of the car's weight.</summary>
    public float acceleration = 0.75f;
    public float brakeStrength = 1.2f;
    /// <summary>Tyre friction coefficient at the peak of the grip curve.</summary>
    public float grip = 1.25f;
    /// <summary>Share of the peak left once a tyre slides.</summary>
    public float slideGrip = 0.72f;
    public float handbrakeGrip = 0.4f;
    /// <summary>The hand-brake's pull on the rear wheels, in g: enough to break the tail loose, not to stop the car.</summary>
    public float handbrakeDrag = 0.3f;
    /// <summary>Share of the drift angle the front wheels steer into the slide on their own.</summary>
    public float counterSteer = 0.35f;
    /// <summary>Drift angle past which the car resists turning further, so a slide does not become a spin.</summary>
    public float maxDriftAngle = 38f;
    /// <summary>Below this speed, steering with the throttle down turns the car on the spot (degrees a second at a standstill).</summary>
    public float pivotRate = 70f;
    public float pivotBelowKmh = 12f;
    /// <summary>Seconds held against something with the throttle down before the car swings itself towards open space.</summary>
    public float blockedSeconds = 0.5f;
    /// <summary>Seconds a pivot may fail to turn the car before it backs off, and how long it backs.</summary>
    public float wedgedSeconds = 0.7f, escapeSeconds = 0.9f;
    /// <summary>Seconds pinned in place, throttle down, before the car asks to be put back on the road.</summary>
    public float giveUpSeconds = 2.5f;

    /// <summary>Raised when the car has sat pinned with the throttle down for <see cref="giveUpSeconds"/>.</summary>
    public event Action? Wedged;
    /// <summary>Extra sideways grip at <see cref="cornerGripKmh"/> and above, as a share of the grip: an arcade car corners hard.</summary>
    public float cornerGrip = 0.3f;
    public float cornerGripKmh = 70f;
    public float maxSteerAngle = 34f;
    public float highSpeedSteerAngle = 11f;
    public float steerSpeed = 5f;
    public float downforce = 1.2f;
    public float idleRpm = 900f;
    public float maxRpm = 6800f;
    public int gears = 5;
    /// <summary>Fuel burnt per second at 10000 revolutions a minute.</summary>
    public float fuelConsumption = 1f;
    public bool consumeFuel = true;
    public AudioSource? engineSound;

    // ---- the values the game reads and sets ----
    public float fuelLevel = 100f;
    public float tankCapacity = 100f;
    public bool controlEnabled = true;
    public bool engineRunning = true;
    /// <summary>Share of the throttle the engine gets (0 stops it pulling).</summary>
    public float fuelInput = 1f;

    // ---- on-screen controls write these ----
    [NonSerializedInput] public float touchThrottle;
    [NonSerializedInput] public float touchSteer;
    [NonSerializedInput] public float wheelSteer;
    [NonSerializedInput] public bool touchHandbrake;

    // ---- state ----
    RigidBody? _rb;
    readonly float[] _compression = new float[4];
    readonly float[] _prevCompression = new float[4];
    readonly bool[] _grounded = new bool[4];
    readonly float[] _spin = new float[4];
    float _steer;
    float _blocked, _openSide, _pivotFrom, _escape, _pinned;
    float _rpm;
    int _gear;

    public float Rpm => _rpm;
    public int Gear => _gear + 1;
    public float SteerAngle => _steer;
    public float Throttle { get; private set; }
    public bool Handbrake { get; private set; }
    public int GroundedWheels { get; private set; }
    public RigidBody? Body => _rb ??= GetComponent<RigidBody>();

    /// <summary>Speed in kilometres per hour.</summary>
    public float speed => Body == null ? 0f : Body.Velocity.Length() * 3.6f;
    /// <summary>Signed speed along the car's nose, in km/h.</summary>
    public float ForwardSpeedKmh => Body == null ? 0f : Vector3.Dot(Body.Velocity, Transform.Forward) * 3.6f;

    /// <summary>Height of the car's centre above the road when it stands on its wheels.</summary>
    public float RestHeight => wheelRadius - wheelPositions[0].Y + 0.02f;

    /// <summary>Puts the car down at a spot on its wheels, facing a heading, with nothing left of its motion.</summary>
    public void PlaceStill(Vector3 ground, float yawDegrees)
    {
        Transform.Position = ground + new Vector3(0, RestHeight, 0);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Mathf.Deg2Rad);
        var rb = Body;
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
        _steer = 0f; _blocked = 0f; _escape = 0f; _pinned = 0f; _openSide = 0f;
        for (int i = 0; i < 4; i++) _compression[i] = _prevCompression[i] = 0f;
    }

    public void KillEngine() { engineRunning = false; }
    public void StartEngine() { engineRunning = true; fuelInput = 1f; }

    // Report view.
    Vector3 ICarReport.Position => Transform.Position;
    float ICarReport.SpeedKmh => speed;
    float ICarReport.HitPoints => GetComponent<DamageHandler>()?.hitPoints ?? 0;
    float ICarReport.MaxHitPoints => GetComponent<DamageHandler>()?.maxHitPoints ?? 0;
    float ICarReport.Fuel => fuelLevel;
    float ICarReport.Tank => tankCapacity;
    float ICarReport.Odometer => Record.Odometer;
    float ICarReport.StuckSeconds => Record.StuckSeconds;

    public DriveRecord Record { get; } = new();

    protected override void Awake() { _rb = GetComponent<RigidBody>(); }

    ActionMap<PlayerAction>? _actions;

    void ReadInput(out float throttle, out float steer, out bool handbrake)
    {
        var actions = _actions ??= PlayerBindings.Actions(World);
        throttle = actions.Axis(PlayerAction.Brake, PlayerAction.Drive) + touchThrottle;
        steer = actions.Axis(PlayerAction.SteerLeft, PlayerAction.SteerRight) + (InputMode == 2 ? wheelSteer : touchSteer);
        handbrake = actions.Held(PlayerAction.HandBrake) || touchHandbrake;
        throttle = Mathf.Clamp(throttle, -1f, 1f);
        steer = Mathf.Clamp(steer, -1f, 1f);
        if (!controlEnabled) { throttle = 0f; steer = 0f; handbrake = false; }
    }

    protected override void FixedUpdate()
    {
        var rb = Body;
        if (rb == null || rb.IsKinematic) return;
        float dt = Time.DeltaTime;
        var physics = PhysicsSystem.Of(World);
        ReadInput(out float throttle, out float steerInput, out bool handbrake);
        Throttle = throttle; Handbrake = handbrake;
        Record.Step(Transform.Position, speed, MathF.Abs(throttle) > 0.5f, dt);

        float mass = rb.Mass;
        float g = 9.81f;
        float quarter = mass * 0.25f;
        var up = Transform.Up;
        var fwd = Transform.Forward;
        var v = rb.Velocity;
        float vLong = Vector3.Dot(v, fwd);
        float maxSpeed = maxSpeedKmh / 3.6f;
        float speedFrac = Mathf.Clamp01(MathF.Abs(vLong) / maxSpeed);

        // Steering narrows with speed so the car stays steady when fast.
        float steerLimit = Mathf.Lerp(maxSteerAngle, highSpeedSteerAngle, speedFrac);
        // In a slide the front wheels help by pointing a little along the way the car is going.
        float drift = DriftAngle(v, fwd, up);
        float help = MathF.Abs(vLong) > 5f ? Mathf.Clamp(drift * counterSteer, -maxSteerAngle * 0.5f, maxSteerAngle * 0.5f) : 0f;
        float wanted = Mathf.Clamp(steerInput * steerLimit + help, -maxSteerAngle, maxSteerAngle);
        _steer = Mathf.MoveTowards(_steer, wanted, steerSpeed * maxSteerAngle * dt);

        // Engine: revolutions follow the road speed through the gears, or the throttle when standing.
        bool canPull = engineRunning && fuelInput > 0f && fuelLevel > 0f;
        float targetRpm;
        if (!engineRunning) targetRpm = 0f;
        else
        {
            float s = speedFrac * gears;
            _gear = Math.Min(gears - 1, (int)s);
            float within = s - _gear;
            float road = idleRpm + (maxRpm - idleRpm) * (0.3f + 0.7f * within);
            float revving = idleRpm + MathF.Abs(throttle) * (maxRpm - idleRpm) * 0.45f;
            targetRpm = MathF.Abs(vLong) < 1f ? revving : MathF.Max(road * (0.6f + 0.4f * MathF.Abs(throttle)), idleRpm);
        }
        _rpm = Mathf.MoveTowards(_rpm, targetRpm, 9000f * dt);
        if (consumeFuel) fuelLevel = Mathf.Clamp(fuelLevel - _rpm / 10000f * fuelConsumption * dt, 0f, tankCapacity);
        if (engineSound != null) engineSound.Pitch = 0.55f + _rpm / maxRpm * 1.3f;

        // What the pedals ask: forward drive, braking, or reverse once nearly stopped.
        float drive = 0f, brake = 0f;
        if (throttle > 0.01f)
        {
            if (vLong < -1f) brake = throttle; else drive = throttle;
        }
        else if (throttle < -0.01f)
        {
            if (vLong > 1f) brake = -throttle;
            else if (-vLong < reverseSpeedKmh / 3.6f) drive = throttle * 0.6f;
        }
        if (!canPull) drive = 0f;
        drive *= MathF.Min(1f, fuelInput);
        float pull = acceleration * mass * g * (1f - speedFrac * speedFrac * (drive > 0 ? 1f : 0f));

        // Every wheel reads the body's motion as it was at the start of the step: forces go into the
        // body at once, so a wheel that read it after the one before would see the car already
        // nudged, and the first wheel in the list (front left) would win every step.
        var w0 = rb.AngularVelocity;
        var centre = rb.Position;

        float sideBoost = 1f + cornerGrip * Mathf.Clamp01(v.Length() * 3.6f / cornerGripKmh);
        // How much of a pivot on the spot is asked for: steering with the throttle down, nearly stopped.
        float pivotSteer = steerInput;
        float pivot = MathF.Abs(throttle) > 0.1f && MathF.Abs(steerInput) > 0.1f && canPull
            ? 1f - Mathf.Clamp01(MathF.Abs(vLong) * 3.6f / pivotBelowKmh) : 0f;
        // Held against something with the throttle down: after a moment the car swings itself
        // towards the more open side (or the side steered); wedged so it cannot swing, it backs off
        // a car's length turning the other way, like a quick three-point turn.
        float heading = MathF.Atan2(-fwd.X, -fwd.Z) * Mathf.Rad2Deg;
        bool pressing = throttle > 0.5f && vLong * 3.6f < 4f && canPull;
        _pinned = throttle > 0.5f && canPull && MathF.Abs(vLong) * 3.6f < DriveRecord.StuckKmh ? _pinned + dt : 0f;
        if (_pinned >= giveUpSeconds) { _pinned = 0f; _blocked = 0f; _escape = 0f; Wedged?.Invoke(); return; }
        if (_escape > 0f)
        {
            _escape -= dt;
            drive = -0.7f; brake = 0f;
            pivotSteer = -_openSide; pivot = 1f;
        }
        else if (pressing)
        {
            _blocked += dt;
            if (_blocked > blockedSeconds)
            {
                if (_openSide == 0f)
                {
                    _openSide = MathF.Abs(steerInput) > 0.1f ? MathF.Sign(steerInput) : OpenSide(physics, rb, fwd, up);
                    _pivotFrom = heading;
                }
                if (pivot == 0f) { pivotSteer = _openSide; pivot = 1f; }
                if (_blocked > blockedSeconds + wedgedSeconds && MathF.Abs(Mathf.DeltaAngle(_pivotFrom, heading)) < 15f)
                {
                    _escape = escapeSeconds;
                    _blocked = 0f;
                }
            }
        }
        else { _blocked = 0f; _openSide = 0f; }
        // While pivoting the tyres let the car swing instead of holding it square.
        float sideHold = 1f - 0.85f * pivot;

        int grounded = 0;
        float travel = suspensionTravel;
        float rayLen = 2f * travel + wheelRadius;
        float k = springStiffness * quarter * g / travel;
        float c = damping * 2f * MathF.Sqrt(k * quarter);

        for (int i = 0; i < 4; i++)
        {
            var top = Transform.TransformPoint(wheelPositions[i] + new Vector3(0, travel, 0));
            _prevCompression[i] = _compression[i];
            if (!physics.Raycast(top, -up, out var hit, rayLen, wheelRayMask, false, rb))
            {
                _grounded[i] = false;
                _compression[i] = 0f;
                continue;
            }
            grounded++;
            _grounded[i] = true;
            float comp = rayLen - hit.Distance; // 0 at full extension
            _compression[i] = comp;
            // The damper blows off past 2 m/s, so a kerb or a ramp's lip met at speed is a bump, not a wall.
            float compVel = Mathf.Clamp((comp - _prevCompression[i]) / dt, -2f, 2f);
            float load = MathF.Max(0f, k * comp + c * compVel);
            // The bump stop: a wheel at the end of its travel takes the hit firmly.
            if (comp > 2f * travel * 0.95f) load += (comp - 2f * travel * 0.95f) * k * 8f;
            rb.AddForceAtPosition(up * load, top);

            // Tyre frame on the ground.
            var n = hit.Normal;
            var wf = fwd;
            if (i < 2) wf = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -_steer * Mathf.Deg2Rad));
            wf -= n * Vector3.Dot(wf, n);
            if (wf.LengthSquared() < 1e-6f) continue;
            wf = Vector3.Normalize(wf);
            var side = Vector3.Cross(wf, n);
            var contact = hit.Point + n * (wheelRadius * 0.6f);
            var pv = v + Vector3.Cross(w0, hit.Point - centre);
            float vLat = Vector3.Dot(pv, side);
            float vFwd = Vector3.Dot(pv, wf);

            bool rear = i >= 2;
            float mu = grip * (handbrake && rear ? handbrakeGrip : 1f);
            float muSide = mu * sideBoost;
            // Grip curve: full up to ~7 degrees of slip, falling towards the sliding share beyond.
            float slip = MathF.Atan2(MathF.Abs(vLat), MathF.Abs(vFwd) + 1f) * Mathf.Rad2Deg;
            float curve = slip < 7f ? 1f : Mathf.Lerp(1f, slideGrip, (slip - 7f) / 18f);
            float limit = muSide * curve * load * sideHold;

            float fLat = Mathf.Clamp(-vLat * quarter / dt, -limit, limit);

            float share = rear ? 0.3f : 0.2f; // a touch more push at the back
            float fLong = drive * pull * share * 2f;
            float stop = MathF.Abs(vFwd) * quarter / dt;
            if (brake > 0f) fLong -= MathF.Sign(vFwd) * MathF.Min(brake * brakeStrength * quarter * g, stop);
            if (handbrake && rear) fLong -= MathF.Sign(vFwd) * MathF.Min(handbrakeDrag * quarter * g, stop);
            // Rolling resistance, and engine braking off the throttle.
            float coast = (drive == 0f && brake == 0f ? 0.06f : 0.012f) * quarter * g;
            fLong -= MathF.Sign(vFwd) * MathF.Min(coast, stop);

            // Friction circle: the tyre cannot give more than its grip in any direction.
            float total = MathF.Sqrt(fLat * fLat + fLong * fLong);
            float cap = muSide * load * 1.05f;
            if (total > cap && total > 0f) { float s = cap / total; fLat *= s; fLong *= s; }
            rb.AddForceAtPosition(side * fLat + wf * fLong, contact);
        }
        GroundedWheels = grounded;

        // Anti-roll bars move load across each axle instead of letting the body lean.
        float kRoll = antiRoll * k;
        for (int axle = 0; axle < 4; axle += 2)
        {
            float diff = _compression[axle] - _compression[axle + 1];
            if (_grounded[axle]) rb.AddForceAtPosition(up * (kRoll * diff), Transform.TransformPoint(wheelPositions[axle]));
            if (_grounded[axle + 1]) rb.AddForceAtPosition(up * (-kRoll * diff), Transform.TransformPoint(wheelPositions[axle + 1]));
        }

        // A stopped car still answers the wheel: with the throttle down it pivots, so nose-first
        // against a wall it swings round and drives off instead of sitting there.
        if (grounded >= 2 && pivot > 0f)
        {
            float way = drive < 0f || drive == 0f && throttle < 0f ? -1f : 1f; // backing up swings the nose the other way
            float target = -pivotSteer * way * pivotRate * Mathf.Deg2Rad * pivot;
            var w = rb.AngularVelocity;
            float yaw = Vector3.Dot(w, up);
            if (target > 0f ? yaw < target : yaw > target)
                rb.AngularVelocity = w + up * ((target - yaw) * Mathf.Clamp01(10f * dt));
        }

        // Past the drift limit the yaw is eased back, so a held slide stays a slide.
        if (grounded >= 2 && MathF.Abs(drift) > maxDriftAngle && v.Length() > 5f)
        {
            var w = rb.AngularVelocity;
            float yaw = Vector3.Dot(w, up);
            // The slide grows when the car turns away from its path (drift and yaw rate of opposite signs).
            if (yaw * drift < 0f) rb.AngularVelocity = w - up * (yaw * Mathf.Clamp01((MathF.Abs(drift) - maxDriftAngle) / 15f) * 0.25f);
        }

        float speedMs = v.Length();
        if (grounded > 0) rb.AddForce(-up * (downforce * speedMs * speedMs * mass * 0.01f));

        // Keep it off its roof: a gentle righting torque, stronger in the air.
        float upright = Vector3.Dot(up, Vector3.UnitY);
        var axis = Vector3.Cross(up, Vector3.UnitY);
        float strength = grounded == 4 ? 0f : grounded > 0 ? 2.5f : 4f;
        if (upright < 0.2f) strength = 6f;
        if (strength > 0f) rb.AddTorque(axis * (strength * mass), ForceMode.Force);
        if (upright < 0.9f)
        {
            // Tilting over (on two wheels, or off a ramp's edge sideways): the roll that would take it
            // further is eased off, so the car comes down on its wheels, not on its side.
            var w = rb.AngularVelocity;
            float roll = Vector3.Dot(w, fwd);
            if (roll * Vector3.Dot(axis, fwd) < 0f) rb.AngularVelocity = w - fwd * (roll * (grounded > 0 ? 0.4f : 0.2f));
        }
        if (grounded == 0)
        {
            // In the air: calm the tumble about the long and cross axes.
            var w = rb.AngularVelocity;
            float yaw = Vector3.Dot(w, up);
            rb.AngularVelocity = up * yaw + (w - up * yaw) * 0.97f;
        }
    }

    /// <summary>+1 when there is more room ahead to the right than to the left, else -1.</summary>
    float OpenSide(PhysicsSystem physics, RigidBody rb, Vector3 fwd, Vector3 up)
    {
        var from = Transform.Position + up * 0.4f;
        float right = Room(physics, rb, from, fwd, up, -60f) + Room(physics, rb, from, fwd, up, -30f);
        float left = Room(physics, rb, from, fwd, up, 60f) + Room(physics, rb, from, fwd, up, 30f);
        return right >= left ? 1f : -1f;
    }

    static float Room(PhysicsSystem physics, RigidBody rb, Vector3 from, Vector3 fwd, Vector3 up, float degrees)
    {
        var dir = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, degrees * Mathf.Deg2Rad));
        return physics.Raycast(from, dir, out var hit, 25f, Layers.AllLayers, false, rb) ? hit.Distance : 25f;
    }

    /// <summary>Signed degrees between the nose and the way the car moves, about its up axis (0 when slow).</summary>
    static float DriftAngle(Vector3 v, Vector3 fwd, Vector3 up)
    {
        var flat = v - up * Vector3.Dot(v, up);
        if (flat.LengthSquared() < 4f) return 0f;
        float a = MathF.Atan2(Vector3.Dot(Vector3.Cross(fwd, flat), up), Vector3.Dot(fwd, flat)) * Mathf.Rad2Deg;
        // Going backwards is not a drift.
        return MathF.Abs(a) > 100f ? 0f : a;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var rb = Body;
        float vLong = rb == null ? 0f : Vector3.Dot(rb.Velocity, Transform.Forward);
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            var pos = wheelPositions[i];
            pos.Y += _grounded[i] ? _compression[i] - suspensionTravel : -suspensionTravel;
            w.LocalPosition = pos;
            _spin[i] = (_spin[i] + vLong / MathF.Max(0.05f, wheelRadius) * dt * Mathf.Rad2Deg) % 360f;
            float steer = i < 2 ? -_steer : 0f;
            w.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * Mathf.Deg2Rad)
                              * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_spin[i] * Mathf.Deg2Rad);
        }
    }
}

/// <summary>Marks fields the on-screen controls write every frame rather than the scene.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedInputAttribute : Attribute { }
