using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Navigation;

/// <summary>
/// The walkable grid of one map, on the map's root: agents inside its bounds walk on it while the
/// root is active, so map sections that share a place each keep their own. The scene builder asks
/// for the bake; the work is done the first time the grid is wanted (the first agent on a live
/// area), so a scene whose sections are never walked, or never played, pays nothing for them.
/// Props on rigid bodies stay out of the grid; agents step round them where they lie now.
/// </summary>
public sealed class NavigationArea : Component
{
    NavGrid? _grid;
    PathFinder? _paths;
    /// <summary>Colliders on rigid bodies under the root: left out of the grid, stepped round where they are.</summary>
    readonly List<Physics.Collider> _movable = new();
    MovableObstacles? _obstacles;
    internal MovableObstacles Obstacles => _obstacles ??= new MovableObstacles(_movable);

    public NavBakeSettings? Settings { get; private set; }
    /// <summary>Seconds the bake took, once it has run.</summary>
    public double BakeSeconds { get; private set; }
    public bool IsBaked => _grid != null;

    /// <summary>The baked grid (baking it now if that has not happened yet); null before a bake was asked for.</summary>
    public NavGrid? Grid
    {
        get
        {
            if (_grid == null && Settings != null) BakeNow();
            return _grid;
        }
    }

    internal PathFinder Paths => _paths ??= new PathFinder(Grid!);

    /// <summary>Bakes now and readies the path search and the shared distance fields, so no agent's walk makes them in play (a level does this as it starts).</summary>
    public void Prepare()
    {
        if (Grid == null) return;
        _ = Paths;
        NavigationSystem.Of(World).Reserve(this);
    }
    public bool IsLive => Settings != null && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>
    /// Asks for the solid colliders under <paramref name="root"/> to be baked with these settings
    /// (checked here, so a bad bake is refused at once and the old grid kept).
    /// </summary>
    public static NavigationArea Bake(GameObject root, NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        var area = root.GetComponent<NavigationArea>() ?? root.AddComponent<NavigationArea>();
        area.Settings = settings;
        area._grid = null;
        area._paths = null;
        NavigationSystem.Of(area.World).GridChanged(area);
        return area;
    }

    void BakeNow()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _movable.Clear();
        _grid = NavGridBaker.Bake(GameObject, Settings!, _movable);
        BakeSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    internal override void OnAttached() => NavigationSystem.Of(World).Register(this);
    internal override void OnRemoved() => NavigationSystem.Of(World).Unregister(this);
}
