/*
 * Checks the saved preferences from the accessor down to the file. The accessor tests put a fresh
 * in-memory store into the static Store and compare what goes through the accessors with what lies
 * under the key. The file tests start whole games on a data folder and look at when it is written,
 * and at what is recovered and reported when the file is torn, unreadable or cannot be written.
 */
using System.Reflection;
using DeadAxle.Engine.Core;
using DeadAxle.Engine.Devices;
using DeadAxle.Game.State;

namespace DeadAxle.Game.Tests.State;

public class PlayerPrefsTests
{
    /// <summary>
    /// The rows are key, getter and setter: ten written out and three for each of four cars, 22 in
    /// all. Keys are spelled out because they need not match the method names:
    /// GetCurrentLevelNumber reads "levelConditions" and GetMissile2 reads "MissileC2".
    /// </summary>
    public static TheoryData<string, string, string> Accessors()
    {
        var d = new TheoryData<string, string, string>
        {
            { "Coins", "GetCoins", "SetCoins" },
            { "Level", "GetLevelNumber", "SetLevelNumber" },
            { "levelConditions", "GetCurrentLevelNumber", "SetCurrentLevelNumber" },
            { "Area", "GetAreaNumber", "SetAreaNumber" },
            { "AreaConditions", "GetCurrentAreaNumber", "SetCurrentAreaNumber" },
            { "Tutorial", "GetTutorial", "SetTutorial" },
            { "Vibration", "GetVibration", "SetVibration" },
            { "Sound", "GetSound", "SetSound" },
            { "Policy", "GetPolicy", "SetPolicy" },
            { "Rate", "GetRateUs", "SetRateUs" },
        };
        for (int n = 1; n <= 4; n++)
        {
            d.Add($"Car{n}", $"GetCar{n}", $"SetCar{n}");
            d.Add($"MissileC{n}", $"GetMissile{n}", $"SetMissile{n}");
            d.Add($"MortalC{n}", $"GetMortal{n}", $"SetMortal{n}");
        }
        return d;
    }

    /// <summary>
    /// Finds public static methods only. A misspelled name gives a null method and fails the row
    /// with a null reference.
    /// </summary>
    static object? Call(string name, params object[] args)
        => typeof(_PlayerPrefs).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, args);

    [Theory]
    [MemberData(nameof(Accessors))]
    public void Each_integer_accessor_reads_0_when_absent_and_writes_its_own_key(string key, string getter, string setter)
    {
        var store = new MemoryKeyValueStore();
        _PlayerPrefs.Store = store;
        Assert.Equal(0, Call(getter));
        Call(setter, 7);
        // Reads the store directly, because a getter and a setter that agreed on a wrong key would
        // still pass a round trip.
        Assert.Equal(7, store.GetInt(key));
        Assert.Equal(7, Call(getter));
        Assert.Single(store.Snapshot()); // no other key touched
    }

    [Fact]
    public void Volume_is_a_float_reading_0_when_absent()
    {
        var store = new MemoryKeyValueStore();
        _PlayerPrefs.Store = store;
        Assert.Equal(0f, _PlayerPrefs.GetMusicVolume());
        _PlayerPrefs.SetMusicVolume(0.35f);
        Assert.Equal(0.35f, store.GetFloat("Volume"));
        // The exact type matters here: the same number kept as a double would fail.
        Assert.IsType<float>(store.Snapshot()["Volume"]);
        Assert.Equal(0.35f, _PlayerPrefs.GetMusicVolume());
    }

    sealed class Writer : Behaviour
    {
        /// <summary>
        /// The default of -1 keeps the writer idle until the test names a frame, so the first
        /// frames are quiet ones.
        /// </summary>
        public int WriteOnFrame = -1;
        protected override void Update() { if (World.Time.FrameCount == WriteOnFrame) _PlayerPrefs.SetCoins(40); }
    }

    [Fact]
    public void A_write_reaches_the_disk_by_the_end_of_its_frame_and_quiet_frames_write_nothing()
    {
        using var game = new TestGame(scene: null);
        game.World.Scenes.Catalog.Add("writer", (w, _) => w.CreateObject("w").AddComponent<Writer>());
        game.World.Scenes.LoadNow("writer");
        var file = Path.Combine(game.DataDir, GameApp.StoreFileName);
        game.Run(0.2f);
        Assert.False(File.Exists(file));
        // Aims at the next frame's Update, so the write happens inside the frame and the check
        // after it shows whether that same frame saved it.
        game.World.FindFirst<Writer>()!.WriteOnFrame = game.World.Time.FrameCount + 1;
        game.Frame();
        // A second store opened on the same file sees what is on disk, not what the game's own
        // store has in memory.
        Assert.Equal(40, new FileKeyValueStore(game.DataDir, GameApp.StoreFileName).GetInt("Coins"));
        var stamp = File.GetLastWriteTimeUtc(file);
        game.Run(0.5f);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(file));
        Assert.False(File.Exists(file + ".bak"));
    }

    [Fact]
    public void A_torn_store_file_at_start_loses_nothing_the_previous_good_file_held_and_the_game_starts()
    {
        // Both games get this folder, so the second one starts on the files the first one left.
        var dir = Path.Combine(Path.GetTempPath(), "deadaxle-torn-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new TestGame(dataDir: dir))
            {
                first.Tap("BtnAccept");
                // The two writes fall in separate frames and so in separate saves. Coins and the
                // accepted policy are in the earlier file; the car is only in the last one, which
                // is torn below, so the test asserts nothing about it.
                _PlayerPrefs.SetCoins(120);
                first.Frame();
                _PlayerPrefs.SetCar2(1);
                first.Frame();
            }
            var file = Path.Combine(dir, GameApp.StoreFileName);
            var bytes = File.ReadAllBytes(file);
            // Keeps the first third, so a file of 300 bytes is cut to 100 and ends in the middle
            // of its content.
            File.WriteAllBytes(file, bytes[..(bytes.Length / 3)]);

            // Declared inside the try block, so this game is disposed before the finally clause
            // deletes its folder.
            using var second = new TestGame(dataDir: dir);
            second.Frame();
            Assert.Equal(120, _PlayerPrefs.GetCoins());
            Assert.Equal(1, _PlayerPrefs.GetPolicy());
            Assert.Equal(0, second.World.Exceptions.Count);
            Assert.Contains(second.World.Log.Recent, l => l.Contains("cannot be read"));
            Assert.False(second.IsTappable("BtnAccept")); // accepted before: no policy dialog
            Assert.True(second.IsTappable("BtnPlay"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData("unreadable", "starts afresh")]
    [InlineData("unwritable", "not being saved")]
    public void What_happened_to_the_saved_progress_is_told_in_the_log_and_the_report(string kind, string notice)
    {
        var dir = Path.Combine(Path.GetTempPath(), "deadaxle-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The text has the shape of a store file, but its one string is a lone surrogate, which is
        // not a valid character. The folder is new, so there is no earlier file to fall back on.
        if (kind == "unreadable") File.WriteAllText(Path.Combine(dir, GameApp.StoreFileName), "{\"version\":1,\"strings\":{\"a\":\"\\ud800\"}}");
        else Directory.CreateDirectory(Path.Combine(dir, GameApp.StoreFileName)); // a folder where the store should be
        using var game = new TestGame(dataDir: dir);
        _PlayerPrefs.SetCoins(25);
        game.Run(0.5f);
        // In both cases the value set during the run is still readable in that run, whatever
        // became of the file.
        Assert.Equal(25, _PlayerPrefs.GetCoins());
        var notices = Assert.IsAssignableFrom<IReadOnlyList<string>>(GameApp.ReportSections(game.World)["notices"]);
        Assert.Contains(notices, n => n.Contains(notice));
        Assert.Contains(game.World.Log.Recent, l => l.Contains(notice));
        if (kind == "unwritable") Assert.Single(game.World.Log.Recent, l => l.Contains("could not write")); // once, not every frame
    }
}
