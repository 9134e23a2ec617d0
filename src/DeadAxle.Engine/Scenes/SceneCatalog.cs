using DeadAxle.Engine.Core;

namespace DeadAxle.Engine.Scenes;

/// <summary>A scene the catalogue knows: its index, its name and the builder that lays it out.</summary>
public sealed record SceneEntry(int Index, string Name, Action<World, Scene> Build);

/// <summary>The scenes of the game by index and by name. Names outside the list can still be added.</summary>
public sealed class SceneCatalog
{
    readonly List<SceneEntry> _byIndex = new();
    readonly Dictionary<string, SceneEntry> _byName = new(StringComparer.Ordinal);

    public IReadOnlyList<SceneEntry> Entries => _byIndex;

    /// <summary>Adds the next scene in build order (index = position).</summary>
    public SceneCatalog Add(string name, Action<World, Scene> build)
    {
        var e = new SceneEntry(_byIndex.Count, name, build);
        _byIndex.Add(e);
        _byName[name] = e;
        return this;
    }

    /// <summary>A scene reachable by name only, outside the numbered order.</summary>
    public SceneCatalog AddUnnumbered(string name, Action<World, Scene> build)
    {
        _byName[name] = new SceneEntry(-1, name, build);
        return this;
    }

    public SceneEntry? ByName(string name) => _byName.TryGetValue(name, out var e) ? e : null;
    public SceneEntry? ByIndex(int index) => index >= 0 && index < _byIndex.Count ? _byIndex[index] : null;
}
