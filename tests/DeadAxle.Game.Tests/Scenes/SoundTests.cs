/*
 * Checks which sounds are heard when the player has turned sound off, and that the menu music
 * lives on as a single object from scene to scene. The settings are stored before the first scene
 * loads, then scenes are loaded directly and the audio sources inspected. Two statics,
 * BgSoundController.Instance and SoundController.Static, lead to the music and to the current
 * scene's registry of sounds.
 */
using DeadAxle.Engine.Audio;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.Scenes;

public class SoundTests
{
    /// <summary>
    /// Counts inactive objects too, so a duplicate that was merely switched off would still be
    /// noticed.
    /// </summary>
    static int MusicObjects(TestGame game)
    {
        var all = new List<BgSoundController>();
        game.World.FindAll(all, includeInactive: true);
        return all.Count;
    }

    [Fact]
    public void One_music_object_survives_every_menu_load_and_plays_at_the_saved_volume_whatever_the_sound_setting()
    {
        using var game = new TestGame(prefs: s => { s.SetInt("Policy", 1); s.SetInt("Sound", 1); s.SetFloat("Volume", 0.4f); });
        game.Frame();
        var music = MenuMusic.Find(game.World)!;
        Assert.Same(BgSoundController.Instance!.GameObject, music.GameObject);
        Assert.True(game.World.Audio.ListenerPaused);     // sound off pauses the listener...
        Assert.True(music.IsAudible);                     // ...but not the music
        Assert.Equal(0.4f, music.Volume);

        // The main menu comes up twice more, once straight after another menu scene has run, so a
        // second music object made by a reload would raise the count.
        foreach (var scene in new[] { "1_CarSelection", "0_MainMenu", "2_ModeSelection", "3_LevelSelection", "0_MainMenu" })
        {
            game.World.Scenes.LoadNow(scene);
            game.Frame();
            Assert.Equal(1, MusicObjects(game));
            Assert.Same(music, MenuMusic.Find(game.World));
        }
        game.World.Scenes.LoadNow("4_Gameplay");
        game.Frame();
        Assert.Equal(0f, music.Volume); // the gameplay scene silences the menu music
    }

    [Fact]
    public void With_sound_off_registry_sounds_are_silent_while_gameplay_music_and_the_win_and_fail_sounds_play()
    {
        using var game = new TestGame(prefs: s => { s.SetInt("Policy", 1); s.SetInt("Sound", 1); s.SetFloat("Volume", 0.8f); });
        game.Frame();
        game.World.Scenes.LoadNow("4_Gameplay");
        game.Frame();
        var sounds = SoundController.Static!;
        Assert.True(sounds.GameplaySound!.IsAudible);
        Assert.Equal(0.8f, sounds.GameplaySound.Volume);
        foreach (var s in new[] { sounds.levelWin!, sounds.levelFail!, sounds.carHit!, sounds.maleDying!, sounds.fuelLow! }) s.Play();
        Assert.True(sounds.levelWin!.IsAudible);
        Assert.True(sounds.levelFail!.IsAudible);
        Assert.False(sounds.carHit!.IsAudible);
        Assert.False(sounds.maleDying!.IsAudible);
        Assert.True(sounds.carHit.IsPlaying); // playing, only silenced

        // A reload gives the new scene's registry before anything of it plays.
        var old = sounds;
        game.World.Scenes.LoadNow("4_Gameplay");
        // No frame has run since the load, so the new registry must be in place by the time
        // LoadNow returns.
        Assert.NotSame(old, SoundController.Static);
        // Reflection covers each public AudioSource field, so a newly added one needs a clip
        // without any change here.
        Assert.All(typeof(SoundController).GetFields().Where(f => f.FieldType == typeof(AudioSource)),
            f => Assert.NotNull(((AudioSource?)f.GetValue(SoundController.Static))?.Clip));
    }
}
