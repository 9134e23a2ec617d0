/*
 * Gives tests a loaded single-scene world and a way to advance it by whole frames.
 */
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;

namespace DeadAxle.Engine.Tests;

/// <summary>A world with one scene built by the given action, already loaded.</summary>
static class TestWorld
{
    public const float Frame = 1f / 60f;

    public static World With(Action<World, Scene> build)
    {
        var w = new World();
        w.Scenes.Catalog = new SceneCatalog().Add("test", build);
        w.Scenes.LoadNow("test");
        return w;
    }

    public static void RunSeconds(this World w, float seconds, float dt = Frame)
    {
        // Rounded, since a quotient just below a whole number would lose a frame if cut: 0.25 s
        // gives 15.
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) w.Frame(dt);
    }
}
