/*
 * Exercises scene loading on a two-scene catalog: immediate, by name or index, and asynchronous.
 * Each scene creates one object with its own name, so finding that object tells which scene's
 * content is present. Requested loads need frames to take effect, while LoadNow has finished when
 * it returns.
 */
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Scenes;

namespace DeadAxle.Engine.Tests.Scenes;

public class SceneManagerTests
{
    static World Catalogued()
    {
        var w = new World();
        w.Scenes.Catalog = new SceneCatalog()
            .Add("0_A", (world, _) => world.CreateObject("inA"))
            .Add("1_B", (world, _) => world.CreateObject("inB"));
        w.Scenes.LoadNow(0);
        return w;
    }

    [Fact]
    public void Asynchronous_load_grows_progress_and_replaces_the_scene_only_when_done()
    {
        var w = Catalogued();
        var load = w.Scenes.LoadSceneAsync("1_B");
        var seen = new List<float>();
        bool sawDoneInOldScene = false;
        // The cap of 200 frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 200 && w.Scenes.ActiveName == "0_A"; i++)
        {
            w.Frame(1f / 60f);
            // Asked again because the frame just run may itself have switched the scene.
            if (w.Scenes.ActiveName == "0_A")
            {
                Assert.NotNull(w.Find("inA"));
                seen.Add(load.Progress);
                sawDoneInOldScene |= load.IsDone;
            }
        }
        Assert.Equal("1_B", w.Scenes.ActiveName);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.True(sawDoneInOldScene, "the old scene should see the load done before it goes");
        Assert.True(seen.Count > 5);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.Null(w.Find("inA"));
        Assert.NotNull(w.Find("inB"));
    }

    [Fact]
    public void Asynchronous_load_progresses_while_the_game_is_paused()
    {
        var w = Catalogued();
        w.Time.TimeScale = 0f;
        w.Scenes.LoadSceneAsync(1);
        // Frames go on while game time stands still, so the load can't depend on scaled time.
        w.RunSeconds(2f);
        Assert.Equal("1_B", w.Scenes.ActiveName);
    }

    [Fact]
    public void Immediate_loads_by_name_and_index_and_unknown_scenes()
    {
        var w = Catalogued();
        w.Scenes.LoadScene("1_B");
        w.Frame(1f / 60f);
        Assert.Equal(1, w.Scenes.ActiveIndex);
        w.Scenes.LoadScene(w.Scenes.ActiveIndex); // reload the active scene
        // Read after the request but before the frame: the count rising by one shows that the
        // reload happens in the frame, not in the call.
        var before = w.Scenes.LoadCount;
        w.Frame(1f / 60f);
        Assert.Equal(before + 1, w.Scenes.LoadCount);
        // Unknown names and indexes are refused in the call itself, without waiting for a frame.
        Assert.Throws<ArgumentException>(() => w.Scenes.LoadScene("nope"));
        Assert.Throws<ArgumentException>(() => w.Scenes.LoadScene(9));
    }

    [Fact]
    public void A_failing_builder_is_reported_and_the_scene_still_opens()
    {
        var w = new World();
        w.Scenes.Catalog = new SceneCatalog().Add("bad", (world, _) => { world.CreateObject("made"); throw new InvalidOperationException("broken"); });
        w.Scenes.LoadNow("bad");
        // The exception is collected instead of leaving LoadNow, and what was created before the
        // throw stays.
        Assert.Equal(1, w.Exceptions.Count);
        Assert.NotNull(w.Find("made"));
    }
}
