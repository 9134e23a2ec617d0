using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Navigation;

/// <summary>
/// The walkable grid of one map, on the map's root: agents inside its bounds walk on it while the
/// root is active, so map sections that share a place each keep their own.
/// </summary>
public sealed class NavigationArea : Component
{
    PathFinder? _paths;

    public NavGrid? Grid { get; private set; }
    public NavBakeSettings? Settings { get; private set; }
    /// <summary>Seconds the last bake took (the scene builder's cost).</summary>
    public double BakeSeconds { get; private set; }

    internal PathFinder Paths => _paths ??= new PathFinder(Grid!);

    public bool IsLive => Grid != null && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Bakes the solid colliders under <paramref name="root"/> and keeps the grid on it.</summary>
    public static NavigationArea Bake(GameObject root, NavBakeSettings settings)
    {
        var area = root.GetComponent<NavigationArea>() ?? root.AddComponent<NavigationArea>();
        area.Rebake(settings);
        return area;
    }

    public void Rebake(NavBakeSettings settings)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Grid = NavGridBaker.Bake(GameObject, settings);
        Settings = settings;
        _paths = null;
        BakeSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
        NavigationSystem.Of(World).GridChanged(this);
    }

    internal override void OnAttached() => NavigationSystem.Of(World).Register(this);
    internal override void OnRemoved() => NavigationSystem.Of(World).Unregister(this);
}
