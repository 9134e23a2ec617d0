using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;

namespace DeadAxle.TestSupport;

/// <summary>A world with one scene built by the given action, already loaded.</summary>
public static class TestWorld
{
    public static World With(Action<World, Scene> build)
    {
        var w = new World();
        w.Scenes.Catalog = new SceneCatalog().Add("test", build);
        w.Scenes.LoadNow("test");
        return w;
    }
}
