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

    public void KillEngine() { engineRunning = false; }
    public void StartEngine() { engineRunning = true; fuelInput = 1f; }

    // Report view.
    Vector3 ICarReport.Position => Transform.Position;
    float ICarReport.SpeedKmh => speed;
    float ICarReport.HitPoints => GetComponent<DamageHandler>()?.hitPoints ?? 0;
    float ICarReport.MaxHitPoints => GetComponent<DamageHandler>()?.maxHitPoints ?? 0;
    float ICarReport.Fuel => fuelLevel;
    float ICarReport.Tank => tankCapacity;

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
        _steer = Mathf.MoveTowards(_steer, steerInput * steerLimit, steerSpeed * maxSteerAngle * dt);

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

        int grounded = 0;
        float travel = suspensionTravel;
        float rayLen = 2f * travel + wheelRadius;
        float k = springStiffness * quarter * g / travel;
        float c = damping * 2f * MathF.Sqrt(k * quarter);

        for (int i = 0; i < 4; i++)
        {
            var top = Transform.TransformPoint(wheelPositions[i] + new Vector3(0, travel, 0));
            _prevCompression[i] = _compression[i];
            if (!physics.Raycast(top, -up, out var hit, rayLen, Layers.AllLayers, false, rb))
            {
                _grounded[i] = false;
                _compression[i] = 0f;
                continue;
            }
            grounded++;
            _grounded[i] = true;
            float comp = rayLen - hit.Distance; // 0 at full extension
            _compression[i] = comp;
            float compVel = (comp - _prevCompression[i]) / dt;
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
            var pv = rb.GetPointVelocity(hit.Point);
            float vLat = Vector3.Dot(pv, side);
            float vFwd = Vector3.Dot(pv, wf);

            bool rear = i >= 2;
            float mu = grip * (handbrake && rear ? handbrakeGrip : 1f);
            // Grip curve: full up to ~7 degrees of slip, falling towards the sliding share beyond.
            float slip = MathF.Atan2(MathF.Abs(vLat), MathF.Abs(vFwd) + 1f) * Mathf.Rad2Deg;
            float curve = slip < 7f ? 1f : Mathf.Lerp(1f, slideGrip, (slip - 7f) / 18f);
            float limit = mu * curve * load;

            float fLat = Mathf.Clamp(-vLat * quarter / dt, -limit, limit);

            float share = rear ? 0.3f : 0.2f; // a touch more push at the back
            float fLong = drive * pull * share * 2f;
            float stop = MathF.Abs(vFwd) * quarter / dt;
            if (brake > 0f) fLong -= MathF.Sign(vFwd) * MathF.Min(brake * brakeStrength * quarter * g, stop);
            if (handbrake && rear) fLong -= MathF.Sign(vFwd) * MathF.Min(brakeStrength * 1.2f * quarter * g, stop);
            // Rolling resistance, and engine braking off the throttle.
            float coast = (drive == 0f && brake == 0f ? 0.06f : 0.012f) * quarter * g;
            fLong -= MathF.Sign(vFwd) * MathF.Min(coast, stop);

            // Friction circle: the tyre cannot give more than its grip in any direction.
            float total = MathF.Sqrt(fLat * fLat + fLong * fLong);
            float cap = mu * load * 1.05f;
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

        float speedMs = v.Length();
        if (grounded > 0) rb.AddForce(-up * (downforce * speedMs * speedMs * mass * 0.01f));

        // Keep it off its roof: a gentle righting torque, stronger in the air.
        float upright = Vector3.Dot(up, Vector3.UnitY);
        var axis = Vector3.Cross(up, Vector3.UnitY);
        float strength = grounded == 4 ? 0f : grounded > 0 ? 2.5f : 4f;
        if (upright < 0.2f) strength = 6f;
        if (strength > 0f) rb.AddTorque(axis * (strength * mass), ForceMode.Force);
        if (grounded == 0)
        {
            // In the air: calm the tumble about the long and cross axes.
            var w = rb.AngularVelocity;
            float yaw = Vector3.Dot(w, up);
            rb.AngularVelocity = up * yaw + (w - up * yaw) * 0.97f;
        }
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
