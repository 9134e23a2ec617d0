using System.Reflection;

namespace DeadAxle.Engine.Core;

/// <summary>Notices sent by operation name to all behaviours of an object; a missing receiver is fine.</summary>
public sealed class Messages
{
    readonly World _world;
    static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();
    readonly List<Behaviour> _targets = new();

    internal Messages(World world) { _world = world; }

    public void Send(GameObject target, string operation, object? argument)
    {
        if (target.IsDestroyed) return;
        _targets.Clear();
        target.GetComponents(_targets);
        // Copy so a receiver that sends another notice does not disturb this one.
        var targets = _targets.ToArray();
        foreach (var b in targets)
        {
            if (b.IsDestroyed) continue;
            var m = Resolve(b.GetType(), operation);
            if (m == null) continue;
            var args = m.GetParameters().Length == 0 ? null : new[] { argument };
            _world.Call(b, operation, x => m.Invoke(x, args));
        }
    }

    /// <summary>
    /// A typed notice: <paramref name="call"/> on every behaviour of the object that implements
    /// <typeparamref name="T"/>, in component order, each inside the behaviour guard.
    /// </summary>
    public void Notify<T>(GameObject target, string where, Action<T> call) where T : class
    {
        if (target.IsDestroyed) return;
        // Onto a stack that nested notices push on top of, so a receiver that sends another notice
        // does not disturb this one; a kill sends two, and a copy of the list each time was garbage.
        int from = _notified.Count;
        target.GetComponents(_notified);
        int to = _notified.Count;
        try
        {
            for (int i = from; i < to; i++)
            {
                var b = _notified[i];
                if (b.IsDestroyed || b is not T receiver) continue;
                _world.Call(b, where, call, receiver);
            }
        }
        finally { _notified.RemoveRange(from, _notified.Count - from); }
    }

    readonly List<Behaviour> _notified = new();

    /// <summary>Whether a behaviour of this type takes the notice <paramref name="operation"/>.</summary>
    public static bool HasReceiver(Type type, string operation) => Resolve(type, operation) != null;

    static MethodInfo? Resolve(Type t, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((t, name), out var m)) return m;
            m = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(x => x.Name == name && x.GetParameters().Length <= 1)
                .OrderBy(x => x.GetParameters().Length)
                .FirstOrDefault();
            Cache[(t, name)] = m;
            return m;
        }
    }
}
