using System.Numerics;
using DeadAxle.Engine.Mathematics;

namespace DeadAxle.Engine.Animation;

/// <summary>An operation called by name when a clip's time passes <see cref="Time"/> seconds.</summary>
public readonly record struct AnimationEvent(float Time, string Operation);

/// <summary>
/// Keyframed motion made in code: per-bone rotations (Euler degrees, on top of the rest pose) and
/// position offsets, named float curves for anything else (an image's alpha), and events. Keys
/// are linear between frames; a looping clip should end where it starts.
/// </summary>
public sealed class AnimationClip
{
    internal sealed class Track<T>
    {
        public required string Target;
        public required float[] Times;
        public required T[] Values;
    }

    readonly List<Track<Quaternion>> _rotations = new();
    readonly List<Track<Vector3>> _offsets = new();
    readonly List<Track<float>> _floats = new();
    readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop)
    {
        if (!(length > 0f) || float.IsInfinity(length)) throw new ArgumentException($"Clip '{name}': length must be a positive number of seconds, not {length}.");
        Name = name; Length = length; Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationEvent> Events => _events;
    internal IReadOnlyList<Track<Quaternion>> Rotations => _rotations;
    internal IReadOnlyList<Track<Vector3>> Offsets => _offsets;
    internal IReadOnlyList<Track<float>> Floats => _floats;

    /// <summary>Bone rotation keys in Euler degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public AnimationClip Rotate(string bone, params (float time, Vector3 degrees)[] keys)
    {
        var (times, values) = Split(bone, keys);
        _rotations.Add(new Track<Quaternion> { Target = bone, Times = times, Values = Array.ConvertAll(values, Rotation.Euler) });
        return this;
    }

    /// <summary>Bone position keys, as offsets from the rest position in the parent's space.</summary>
    public AnimationClip Move(string bone, params (float time, Vector3 offset)[] keys)
    {
        var (times, values) = Split(bone, keys);
        _offsets.Add(new Track<Vector3> { Target = bone, Times = times, Values = values });
        return this;
    }

    /// <summary>A named float curve; the animator applies it through a bound setter.</summary>
    public AnimationClip Curve(string property, params (float time, float value)[] keys)
    {
        var (times, values) = Split(property, keys);
        _floats.Add(new Track<float> { Target = property, Times = times, Values = values });
        return this;
    }

    public AnimationClip Event(float time, string operation)
    {
        if (!(time >= 0f && time <= Length)) throw new ArgumentException($"Clip '{Name}': event '{operation}' at {time} s is outside 0..{Length} s.");
        if (string.IsNullOrWhiteSpace(operation)) throw new ArgumentException($"Clip '{Name}': an event needs an operation name.");
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time) at--;
        _events.Insert(at, new AnimationEvent(time, operation));
        return this;
    }

    (float[], T[]) Split<T>(string target, (float time, T value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"Clip '{Name}': '{target}' has no keys.");
        var times = new float[keys.Length]; var values = new T[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var t = keys[i].time;
            if (!(t >= 0f && t <= Length)) throw new ArgumentException($"Clip '{Name}': '{target}' has a key at {t} s, outside 0..{Length} s.");
            if (i > 0 && !(t > times[i - 1])) throw new ArgumentException($"Clip '{Name}': '{target}' keys are not in increasing time order.");
            times[i] = t; values[i] = keys[i].value;
        }
        return (times, values);
    }

    // ---- sampling ----

    static int Segment(float[] times, float t, out float f)
    {
        int n = times.Length;
        if (n == 1 || t <= times[0]) { f = 0f; return 0; }
        if (t >= times[n - 1]) { f = 0f; return n - 1; }
        int i = 0;
        while (times[i + 1] < t) i++;
        f = (t - times[i]) / (times[i + 1] - times[i]);
        return i;
    }

    internal static Quaternion Sample(Track<Quaternion> c, float t)
    {
        int i = Segment(c.Times, t, out var f);
        return f == 0f ? c.Values[i] : Quaternion.Slerp(c.Values[i], c.Values[i + 1], f);
    }

    internal static Vector3 Sample(Track<Vector3> c, float t)
    {
        int i = Segment(c.Times, t, out var f);
        return f == 0f ? c.Values[i] : Vector3.Lerp(c.Values[i], c.Values[i + 1], f);
    }

    internal static float Sample(Track<float> c, float t)
    {
        int i = Segment(c.Times, t, out var f);
        return f == 0f ? c.Values[i] : c.Values[i] + (c.Values[i + 1] - c.Values[i]) * f;
    }
}
