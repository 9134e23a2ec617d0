namespace DeadAxle.Engine.Core;

/// <summary>A loaded scene: its catalogue entry and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int index) { Name = name; Index = index; }

    public string Name { get; }
    /// <summary>Position in the catalogue; -1 for the scene that holds objects surviving loads.</summary>
    public int Index { get; }
    /// <summary>False while the scene is being built: nothing in it wakes until the builder is done.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => Roots;

    public override string ToString() => $"{Index}:{Name}";
}

/// <summary>A stored object copied into a scene on demand: a named builder of one object tree.</summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build) { Name = name; Build = build; }
    public string Name { get; }
    public Action<GameObject> Build { get; }
}
