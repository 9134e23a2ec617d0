using System.Numerics;
using System.Reflection;
using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on a rig: one current state, cross-fading from the
/// previous one; parameters drive the transitions; clip events call operations by name on the
/// behaviours of this object; IK goals bend the limbs after the clips. Evaluated by the world's
/// <see cref="AnimationSystem"/> on game time, so it stands still at time scale 0. Bones marked
/// externally driven (a ragdoll's physical segments) are left to whoever drives them.
/// </summary>
public sealed class Animator : Behaviour
{
    const int NoState = -1;

    AnimatorController? _controller;
    AnimationRig? _rig;
    float _speed = 1f;
    bool _bound;

    float[] _params = Array.Empty<float>();
    int _cur = NoState, _prev = NoState;
    float _curTime, _prevTime, _curLoops, _prevLoops;
    bool _curFresh, _prevFresh, _frozenSource;
    float _fadeDuration, _fadeElapsed;

    // Poses: the current state's sample, the fading-out source's, and what was written last.
    Quaternion[] _rotCur = Array.Empty<Quaternion>(), _rotSrc = Array.Empty<Quaternion>(), _rotOut = Array.Empty<Quaternion>();
    Vector3[] _offCur = Array.Empty<Vector3>(), _offSrc = Array.Empty<Vector3>(), _offOut = Array.Empty<Vector3>();
    float[] _propCur = Array.Empty<float>(), _propSrc = Array.Empty<float>(), _propOut = Array.Empty<float>();
    bool[] _external = Array.Empty<bool>();

    // Per state, the bone or property slot of each clip curve, and the bound event of each clip event.
    int[][] _rotBone = Array.Empty<int[]>(), _offBone = Array.Empty<int[]>(), _propSlot = Array.Empty<int[]>(), _stateEvents = Array.Empty<int[]>();
    readonly List<(string Name, Action<float> Apply)> _properties = new();
    (Behaviour Receiver, Action<Behaviour> Call, string Operation)[] _events = Array.Empty<(Behaviour, Action<Behaviour>, string)>();
    readonly List<int> _dueEvents = new();
    readonly List<Behaviour> _ikReceivers = new();
    readonly Action<Behaviour> _ikCall;

    readonly Vector3[] _ikPosition = new Vector3[4];
    readonly Quaternion[] _ikRotation = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
    readonly float[] _ikPositionWeight = new float[4], _ikRotationWeight = new float[4];
    // A goal never given a position or rotation is where the clip put the limb, whatever its weight.
    readonly bool[] _ikPositionSet = new bool[4], _ikRotationSet = new bool[4];

    public Animator() { _ikCall = b => ((IAnimatorIK)b).OnAnimatorIK(this); }

    public AnimatorController? Controller { get => _controller; set { _controller = value; _bound = false; _cur = _prev = NoState; } }
    public AnimationRig? Rig { get => _rig; set { _rig = value; _bound = false; } }

    /// <summary>Playback speed of every state (1: as authored). Never negative.</summary>
    /// <summary>
    /// Evaluate on one frame in this many (1: every frame), with the time of the frames between; a
    /// far zombie moves as smoothly as anyone can see at less cost. The frames are staggered between animators.
    /// </summary>
    public int EvaluateEvery
    {
        get => _every;
        set => _every = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An animator evaluates on at least every frame (1).");
    }
    int _every = 1;
    internal float HeldTime;
    /// <summary>Skipped in the last step: its pose, and so its palette, stand as they were.</summary>
    internal bool Held;

    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0f && !float.IsInfinity(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"Animator on '{Name}': speed must be 0 or more.");
    }

    // ---- playback ----

    public string CurrentState => _cur == NoState ? "" : Ctrl.States[_cur].Name;
    /// <summary>The state fading out, or null when no cross-fade runs (or it fades from a frozen pose).</summary>
    public string? PreviousState => _prev == NoState ? null : Ctrl.States[_prev].Name;
    /// <summary>Weight of the current state, 0 to 1; 1 when no cross-fade runs.</summary>
    public float CurrentWeight => _fadeDuration > 0f && IsFading ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;
    public bool IsFading => _prev != NoState || _frozenSource;
    /// <summary>Seconds into the current state's clip (within the present loop).</summary>
    public float StateTime => _curTime;
    /// <summary>Loops completed plus the fraction of this one: 1 is the end of a one-shot clip.</summary>
    public float NormalizedTime => _cur == NoState ? 0f : _curLoops + _curTime / Ctrl.States[_cur].Clip.Length;
    public bool IsInState(string state) => _cur != NoState && Ctrl.States[_cur].Name == state;

    /// <summary>
    /// Switches to a state, fading over its fade-in time, or at once when a time is given. Already
    /// in it: nothing changes unless a time is given (callers that play a state every frame do not
    /// restart it).
    /// </summary>
    public void Play(string state, float normalizedTime = float.NaN)
    {
        int s = Ctrl.StateIndex(state);
        if (s == _cur && float.IsNaN(normalizedTime)) return;
        if (float.IsNaN(normalizedTime) && Ctrl.States[s].FadeIn > 0f) { FadeTo(s, Ctrl.States[s].FadeIn, 0f); return; }
        _prev = NoState; _frozenSource = false; _fadeDuration = 0f;
        Enter(s, float.IsNaN(normalizedTime) ? 0f : normalizedTime);
    }

    /// <summary>Fades from what shows now to a state over <paramref name="seconds"/> (scaled by <see cref="Speed"/>).</summary>
    public void CrossFade(string state, float seconds, float normalizedTime = float.NaN)
    {
        int s = Ctrl.StateIndex(state);
        if (s == _cur && float.IsNaN(normalizedTime)) return;
        FadeTo(s, seconds, float.IsNaN(normalizedTime) ? 0f : normalizedTime);
    }

    void FadeTo(int state, float seconds, float normalizedTime)
    {
        if (!(seconds > 0f) || _cur == NoState)
        {
            _prev = NoState; _frozenSource = false; _fadeDuration = 0f;
            Enter(state, normalizedTime);
            return;
        }
        if (IsFading)
        {
            // Interrupted mid-fade: fade on from the pose as it shows.
            EnsureBound();
            Array.Copy(_rotOut, _rotSrc, _rotOut.Length);
            Array.Copy(_offOut, _offSrc, _offOut.Length);
            Array.Copy(_propOut, _propSrc, _propOut.Length);
            _prev = NoState; _frozenSource = true;
        }
        else
        {
            _prev = _cur; _prevTime = _curTime; _prevLoops = _curLoops; _prevFresh = false; _frozenSource = false;
        }
        _fadeDuration = seconds; _fadeElapsed = 0f;
        Enter(state, normalizedTime);
    }

    void Enter(int state, float normalizedTime)
    {
        var len = Ctrl.States[state].Clip.Length;
        float n = Math.Max(0f, normalizedTime);
        _cur = state;
        _curLoops = Ctrl.States[state].Clip.Loop ? MathF.Floor(n) : 0f;
        _curTime = Ctrl.States[state].Clip.Loop ? (n - MathF.Floor(n)) * len : Math.Min(n, 1f) * len;
        _curFresh = true;
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterKind.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, AnimatorParameterKind.Bool) != 0f;
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterKind.Float, value);
    public float GetFloat(string name) => Get(name, AnimatorParameterKind.Float);
    public void SetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 0f);
    public bool GetTrigger(string name) => Get(name, AnimatorParameterKind.Trigger) != 0f;

    void Set(string name, AnimatorParameterKind kind, float value) { Params(); _params[Check(name, kind)] = value; }
    float Get(string name, AnimatorParameterKind kind) { Params(); return _params[Check(name, kind)]; }

    int Check(string name, AnimatorParameterKind kind)
    {
        int p = Ctrl.ParameterIndex(name);
        if (Ctrl.KindOf(p) != kind) throw new InvalidOperationException($"Parameter '{name}' of '{Ctrl.Name}' is a {Ctrl.KindOf(p)}, not a {kind}.");
        return p;
    }

    void Params()
    {
        if (_params.Length == Ctrl.Parameters.Count) return;
        _params = new float[Ctrl.Parameters.Count];
        for (int i = 0; i < _params.Length; i++) _params[i] = Ctrl.Parameters[i].Default;
    }

    // ---- inverse kinematics goals (world space) ----

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) { _ikPosition[(int)goal] = position; _ikPositionSet[(int)goal] = true; }
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) { _ikRotation[(int)goal] = Quaternion.Normalize(rotation); _ikRotationSet[(int)goal] = true; }
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _ikPositionWeight[(int)goal] = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _ikRotationWeight[(int)goal] = Math.Clamp(weight, 0f, 1f);
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _ikPosition[(int)goal];
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _ikRotation[(int)goal];
    public float GetIKPositionWeight(AvatarIKGoal goal) => _ikPositionWeight[(int)goal];
    public float GetIKRotationWeight(AvatarIKGoal goal) => _ikRotationWeight[(int)goal];

    // ---- bindings ----

    /// <summary>Lets clips drive a value by curve name (an image's alpha, a light's intensity).</summary>
    public void BindProperty(string curve, Action<float> apply)
    {
        foreach (var p in _properties)
            if (p.Name == curve) throw new ArgumentException($"Animator on '{Name}': property '{curve}' is bound twice.");
        _properties.Add((curve, apply));
        _bound = false;
    }

    /// <summary>The bone is moved by something else (a ragdoll's rigid body) until set back; clips and IK leave it alone.</summary>
    public void SetExternallyDriven(string bone, bool external)
    {
        EnsureBound();
        _external[Rig!.IndexOf(bone)] = external;
    }

    /// <summary>Every bone at once: a ragdoll going physical, or back to the clips.</summary>
    public void SetAllExternallyDriven(bool external)
    {
        EnsureBound();
        Array.Fill(_external, external);
    }

    public bool IsExternallyDriven(string bone) { EnsureBound(); return _external[Rig!.IndexOf(bone)]; }

    /// <summary>
    /// Resolves clip curves to bones and properties and events to operations on this object's
    /// behaviours; anything that does not resolve is an error naming it. Runs at the first
    /// evaluation (when the object's other behaviours are attached), or when called.
    /// </summary>
    public void Bind()
    {
        var c = Ctrl;
        var rig = _rig;
        int bones = rig?.Count ?? 0;
        Params();
        _rotCur = new Quaternion[bones]; _rotSrc = new Quaternion[bones]; _rotOut = new Quaternion[bones];
        _offCur = new Vector3[bones]; _offSrc = new Vector3[bones]; _offOut = new Vector3[bones];
        Array.Fill(_rotOut, Quaternion.Identity); Array.Fill(_rotSrc, Quaternion.Identity);
        if (_external.Length != bones) _external = new bool[bones];
        int props = _properties.Count;
        _propCur = new float[props]; _propSrc = new float[props]; _propOut = new float[props];
        Array.Fill(_propOut, float.NaN); Array.Fill(_propSrc, float.NaN);

        int n = c.States.Count;
        _rotBone = new int[n][]; _offBone = new int[n][]; _propSlot = new int[n][]; _stateEvents = new int[n][];
        var events = new List<(Behaviour, Action<Behaviour>, string)>();
        var behaviours = new List<Behaviour>();
        GameObject.GetComponents(behaviours);
        for (int s = 0; s < n; s++)
        {
            var clip = c.States[s].Clip;
            if ((clip.Rotations.Count > 0 || clip.Offsets.Count > 0) && rig == null)
                throw new InvalidOperationException($"Animator on '{Name}': clip '{clip.Name}' moves bones but the animator has no rig.");
            _rotBone[s] = clip.Rotations.Select(r => BoneOf(rig!, clip, r.Target)).ToArray();
            _offBone[s] = clip.Offsets.Select(r => BoneOf(rig!, clip, r.Target)).ToArray();
            _propSlot[s] = clip.Floats.Select(f =>
            {
                int slot = _properties.FindIndex(p => p.Name == f.Target);
                return slot >= 0 ? slot : throw new InvalidOperationException(
                    $"Animator on '{Name}': clip '{clip.Name}' animates '{f.Target}', which nothing bound (BindProperty).");
            }).ToArray();
            _stateEvents[s] = clip.Events.Select(e =>
            {
                events.Add(Receiver(behaviours, clip, e.Operation));
                return events.Count - 1;
            }).ToArray();
        }
        _events = events.ToArray();
        _ikReceivers.Clear();
        foreach (var b in behaviours) if (b is IAnimatorIK) _ikReceivers.Add(b);
        _bound = true;
        if (_cur == NoState) Enter(0, 0f);
    }

    int BoneOf(AnimationRig rig, AnimationClip clip, string bone)
        => rig.TryIndexOf(bone, out var i) ? i
            : throw new InvalidOperationException($"Animator on '{Name}': clip '{clip.Name}' moves bone '{bone}', which the rig lacks. Bones: {string.Join(", ", rig.Names)}.");

    (Behaviour, Action<Behaviour>, string) Receiver(List<Behaviour> behaviours, AnimationClip clip, string operation)
    {
        foreach (var b in behaviours)
        {
            var m = b.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m == null) continue;
            var call = m.CreateDelegate<Action>(b);
            return (b, _ => call(), operation);
        }
        throw new InvalidOperationException(
            $"Animator on '{Name}': clip '{clip.Name}' has an event '{operation}' that no behaviour on '{Name}' has as an operation without arguments.");
    }

    void EnsureBound() { if (!_bound) Bind(); }

    AnimatorController Ctrl => _controller ?? throw new InvalidOperationException($"Animator on '{Name}' has no controller.");

    internal override void OnAttached()
    {
        base.OnAttached();
        AnimationSystem.For(World).Add(this);
    }

    internal override void OnRemoved()
    {
        base.OnRemoved();
        AnimationSystem.For(World).Remove(this);
    }

    // ---- evaluation ----

    /// <summary>Advances by <paramref name="dt"/> seconds of game time and poses the rig.</summary>
    public void Evaluate(float dt)
    {
        EnsureBound();
        var c = Ctrl;
        float step = Math.Max(0f, dt) * _speed;
        TakeTransition(c);

        _dueEvents.Clear();
        Advance(c, _cur, ref _curTime, ref _curLoops, ref _curFresh, step * StateSpeed(c, _cur));
        if (_prev != NoState) Advance(c, _prev, ref _prevTime, ref _prevLoops, ref _prevFresh, step * StateSpeed(c, _prev));

        Sample(c, _cur, _curTime, _rotCur, _offCur, _propCur);
        if (IsFading)
        {
            _fadeElapsed += step;
            if (_prev != NoState) Sample(c, _prev, _prevTime, _rotSrc, _offSrc, _propSrc);
            float w = CurrentWeight;
            if (w >= 1f) { _prev = NoState; _frozenSource = false; _fadeDuration = 0f; w = 1f; }
            for (int i = 0; i < _rotOut.Length; i++)
            {
                _rotOut[i] = w >= 1f ? _rotCur[i] : Quaternion.Slerp(_rotSrc[i], _rotCur[i], w);
                _offOut[i] = w >= 1f ? _offCur[i] : Vector3.Lerp(_offSrc[i], _offCur[i], w);
            }
            for (int i = 0; i < _propOut.Length; i++)
            {
                float a = _propSrc[i], b = _propCur[i];
                _propOut[i] = float.IsNaN(a) || w >= 1f ? b : float.IsNaN(b) ? a : a + (b - a) * w;
            }
        }
        else
        {
            Array.Copy(_rotCur, _rotOut, _rotOut.Length);
            Array.Copy(_offCur, _offOut, _offOut.Length);
            Array.Copy(_propCur, _propOut, _propOut.Length);
        }
        Apply();
        SolveIK();
        foreach (var e in _dueEvents)
        {
            var (receiver, call, operation) = _events[e];
            if (!receiver.IsDestroyed) World.Call(receiver, operation, call);
        }
    }

    float StateSpeed(AnimatorController c, int state)
    {
        var s = c.States[state];
        return s.SpeedParameter < 0 ? s.Speed : s.Speed * Math.Max(0f, _params[s.SpeedParameter]);
    }

    void TakeTransition(AnimatorController c)
    {
        var ts = c.Transitions;
        for (int i = 0; i < ts.Count; i++)
        {
            var t = ts[i];
            if (t.To == _cur || (t.From != NoState && t.From != _cur)) continue;
            if (t.ExitTime >= 0f && NormalizedTime < t.ExitTime) continue;
            bool ok = true;
            foreach (var cond in t.Conditions)
            {
                float v = _params[cond.Parameter];
                ok &= cond.Mode switch
                {
                    ConditionMode.If or ConditionMode.Trigger => v != 0f,
                    ConditionMode.IfNot => v == 0f,
                    ConditionMode.Greater => v > cond.Threshold,
                    _ => v < cond.Threshold,
                };
            }
            if (!ok) continue;
            foreach (var cond in t.Conditions) if (cond.Mode == ConditionMode.Trigger) _params[cond.Parameter] = 0f;
            FadeTo(t.To, t.Fade, 0f);
            return;
        }
    }

    /// <summary>Moves a state's clock on, queueing the events passed: (from, to], the start included on a fresh entry.</summary>
    void Advance(AnimatorController c, int state, ref float time, ref float loops, ref bool fresh, float step)
    {
        var clip = c.States[state].Clip;
        float len = clip.Length;
        var events = _stateEvents[state];
        float from = time, to = time + step;
        if (clip.Loop)
        {
            // A long step may wrap more than once; each pass fires its events, up to a few.
            int wraps = 0;
            while (to >= len && wraps < 4)
            {
                Queue(clip, events, from, len, fresh);
                fresh = true; from = 0f; to -= len; loops++; wraps++;
            }
            if (to >= len) { loops += MathF.Floor(to / len); to -= MathF.Floor(to / len) * len; }
        }
        else to = Math.Min(to, len);
        Queue(clip, events, from, to, fresh);
        fresh = false;
        time = to;
    }

    void Queue(AnimationClip clip, int[] events, float from, float to, bool includeFrom)
    {
        var list = clip.Events;
        for (int k = 0; k < list.Count; k++)
        {
            float t = list[k].Time;
            if ((includeFrom ? t >= from : t > from) && t <= to) _dueEvents.Add(events[k]);
        }
    }

    void Sample(AnimatorController c, int state, float time, Quaternion[] rot, Vector3[] off, float[] props)
    {
        var clip = c.States[state].Clip;
        Array.Fill(rot, Quaternion.Identity);
        Array.Clear(off);
        Array.Fill(props, float.NaN);
        var bones = _rotBone[state];
        for (int k = 0; k < bones.Length; k++) rot[bones[k]] = AnimationClip.Sample(clip.Rotations[k], time);
        bones = _offBone[state];
        for (int k = 0; k < bones.Length; k++) off[bones[k]] += AnimationClip.Sample(clip.Offsets[k], time);
        var slots = _propSlot[state];
        for (int k = 0; k < slots.Length; k++) props[slots[k]] = AnimationClip.Sample(clip.Floats[k], time);
    }

    void Apply()
    {
        var rig = _rig;
        if (rig != null)
            for (int i = 0; i < rig.Count; i++)
            {
                if (_external[i]) continue;
                rig.Bones[i].SetLocalPositionAndRotation(rig.RestPositions[i] + _offOut[i], rig.RestRotations[i] * _rotOut[i]);
            }
        for (int i = 0; i < _propOut.Length; i++)
            if (!float.IsNaN(_propOut[i])) _properties[i].Apply(_propOut[i]);
    }

    void SolveIK()
    {
        foreach (var r in _ikReceivers)
            if (r.IsActiveAndEnabled) World.Call(r, nameof(IAnimatorIK.OnAnimatorIK), _ikCall);
        var rig = _rig;
        if (rig == null) return;
        for (int g = 0; g < 4; g++)
        {
            var goal = (AvatarIKGoal)g;
            float pw = _ikPositionSet[g] ? _ikPositionWeight[g] : 0f, rw = _ikRotationSet[g] ? _ikRotationWeight[g] : 0f;
            if (!rig.HasLimb(goal) || (pw <= 0f && rw <= 0f)) continue;
            var (u, l, e) = rig.Limb(goal);
            if (_external[u] || _external[l] || _external[e]) continue;
            TwoBoneIK.Solve(rig.Bones[u], rig.Bones[l], rig.Bones[e], _ikPosition[g], pw);
            if (rw > 0f)
            {
                var end = rig.Bones[e];
                end.Rotation = Quaternion.Slerp(end.Rotation, _ikRotation[g], rw);
            }
        }
    }
}
