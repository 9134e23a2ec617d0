/*
 * Exercises a key-value store that holds values in memory and saves them as JSON to a main file
 * with a .bak copy beside it. Open builds a store over the test's own temporary folder, Set calls
 * change memory, Flush writes to disk, and a second Open plays the part of a restart. Stores made
 * by Open report to the shared _log, while a store built directly on prefs.json.bak shows what the
 * backup holds. Tests about retries pass in a ManualClock, because after a failed write a Flush
 * does nothing until a wait has passed on that clock.
 */
using DeadAxle.Engine.Devices;

namespace DeadAxle.Engine.Tests.Devices;

/// <summary>
/// Test classes in the same xunit collection do not run in parallel with each other.
/// </summary>
[Collection(nameof(AllocationCollection))]
public sealed class FileKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so the random name gives every case its own
    /// folder and no files carry over.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "deadaxle-store-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _log = new();

    FileKeyValueStore Open() => new(_dir, "prefs.json", _log.Add);
    string Main => Path.Combine(_dir, "prefs.json");
    string Backup => Main + ".bak";

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that ends without its folder
        // still cleans up quietly.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_keep_their_type_across_a_restart()
    {
        var s = Open();
        s.SetInt("Coins", 150);
        // A float with a whole value is where the type is easiest to lose: it must come back as a
        // float, and GetInt must give 0 for it, not 1.
        s.SetFloat("Volume", 1f);
        s.SetFloat("Half", 0.1f);
        s.SetString("Name", "ä \"quoted\"");
        s.SetInt("Negative", int.MinValue);
        // JSON has no number for NaN, so this value needs a form of its own in the file. NaN also
        // differs from itself under ==, hence the IsNaN check below.
        s.SetFloat("Odd", float.NaN);
        s.Flush();

        var r = Open();
        Assert.Equal(150, r.GetInt("Coins"));
        Assert.Equal(1f, r.GetFloat("Volume"));
        Assert.Equal(0, r.GetInt("Volume"));          // a float is not an int
        Assert.Equal(0f, r.GetFloat("Coins"));        // nor an int a float
        Assert.Equal(0.1f, r.GetFloat("Half"));
        Assert.Equal("ä \"quoted\"", r.GetString("Name"));
        Assert.Equal(int.MinValue, r.GetInt("Negative"));
        Assert.True(float.IsNaN(r.GetFloat("Odd")));
        Assert.IsType<float>(r.Snapshot()["Volume"]);
        Assert.IsType<int>(r.Snapshot()["Coins"]);
        Assert.Empty(_log);
    }

    [Fact]
    public void Writes_are_seen_at_once_and_reach_the_disk_only_at_a_flush_through_a_rename()
    {
        var s = Open();
        s.SetInt("Coins", 10);
        Assert.Equal(10, s.GetInt("Coins"));
        Assert.True(s.HasKey("Coins"));
        Assert.False(File.Exists(Main));
        s.Flush();
        Assert.True(File.Exists(Main));
        Assert.False(File.Exists(Main + ".tmp"));
        Assert.False(File.Exists(Backup)); // nothing good existed before

        // The time and bytes of the first save are kept so that the next Flush can be shown to
        // leave the file alone.
        var written = File.GetLastWriteTimeUtc(Main);
        var bytes = File.ReadAllBytes(Main);
        s.SetInt("Coins", 10); // same value: nothing to write
        Assert.False(s.IsDirty);
        s.Flush();
        Assert.Equal(bytes, File.ReadAllBytes(Main));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Main));

        s.SetInt("Coins", 20);
        s.Flush();
        Assert.Equal(bytes, File.ReadAllBytes(Backup)); // the previous good file is kept beside it
        Assert.Equal(20, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_save_after_the_first_allocates_nothing()
    {
        var store = Open();
        store.SetString("Name", "Driver");
        store.SetFloat("Volume", 0.5f);
        // Three saves with Coins at 0, 10 and 20 come before the measurement, so that the main and
        // backup files exist and one-time costs are paid. The 20 is then what the backup must hold
        // once 1000 is saved.
        for (int i = 0; i < 3; i++) { store.SetInt("Coins", 10 * i); store.Flush(); }
        // The counter covers the current thread only, so Flush has to do its work on this thread
        // for the figure to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        store.SetInt("Coins", 1000);
        store.Flush();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // Once the JSON was 10 KB, making the folder again before each save 0.26 KB, a file handle object per file 64 B.
        Assert.True(made == 0, $"a save allocated {made} bytes");
        Assert.Equal(1000, Open().GetInt("Coins"));
        Assert.Equal(20, new FileKeyValueStore(_dir, "prefs.json.bak").GetInt("Coins"));
        Assert.Contains("\"Name\": \"Driver\"", File.ReadAllText(Main));
    }

    /// <summary>
    /// Each row gives a kind and the bytes to put in the main file. The test picks out "cut short"
    /// and "too big" by their exact text, so renaming one only here would leave that row testing an
    /// empty file. The out-of-range row uses 99999999999, which is above int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "cut short", Array.Empty<byte>() },                       // filled in by the test
        { "empty", new byte[0] },
        { "garbage", new byte[] { 0xff, 0x00, 0x13, 0x37, 0x42 } },
        { "not an object", "[1,2,3]"u8.ToArray() },
        { "wrong version", """{"version":7,"ints":{"Coins":5}}"""u8.ToArray() },
        { "int that is text", """{"version":1,"ints":{"Coins":"many"}}"""u8.ToArray() },
        { "int that is a fraction", """{"version":1,"ints":{"Coins":1.5}}"""u8.ToArray() },
        { "int out of range", """{"version":1,"ints":{"Coins":99999999999}}"""u8.ToArray() },
        { "float that is text", """{"version":1,"floats":{"Volume":"loud"}}"""u8.ToArray() },
        { "section that is a list", """{"version":1,"ints":[1]}"""u8.ToArray() },
        { "invalid UTF-8", new byte[] { (byte)'{', (byte)'"', (byte)'v', (byte)'e', (byte)'r', (byte)'s', (byte)'i', (byte)'o', (byte)'n', (byte)'"', (byte)':', (byte)'1', (byte)',',
            (byte)'"', (byte)'s', (byte)'t', (byte)'r', (byte)'i', (byte)'n', (byte)'g', (byte)'s', (byte)'"', (byte)':', (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xff, (byte)'"', (byte)'}', (byte)'}' } },
        { "lone surrogate", """{"version":1,"strings":{"a":"\ud800"}}"""u8.ToArray() },
        { "lone surrogate in a key", """{"version":1,"ints":{"\udc00":1}}"""u8.ToArray() },
        { "too big", Array.Empty<byte>() },                         // filled in by the test
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_and_loses_nothing_the_previous_good_file_held(string kind, byte[] content)
    {
        var s = Open();
        s.SetInt("Coins", 300);
        s.SetFloat("Volume", 0.5f);
        s.Flush();
        s.SetInt("Level", 4);
        s.Flush(); // the backup now holds Coins and Volume; the store adds Level

        if (kind == "cut short")
        {
            // Half of a real save ends before the closing brace, so it cannot parse as JSON.
            var whole = File.ReadAllBytes(Main);
            content = whole[..(whole.Length / 2)];
        }
        if (kind == "too big")
        {
            // Valid JSON, only far bigger than any store of ours.
            var pad = new byte[FileKeyValueStore.MaxFileBytes];
            Array.Fill(pad, (byte)' ');
            // The object comes first and the spaces after it, so only the size, MaxFileBytes plus
            // the object's own length, can be the reason for refusal. If it were loaded anyway,
            // Coins would read 1 and not 300.
            content = [.. """{"version":1,"ints":{"Coins":1}}"""u8, .. pad];
        }
        File.WriteAllBytes(Main, content);

        var r = Open();
        Assert.Equal(300, r.GetInt("Coins"));
        Assert.Equal(0.5f, r.GetFloat("Volume"));
        // LoadedFrom must name the backup, which shows that 300 and 0.5 came from there and not
        // from the damaged file.
        Assert.Equal(Backup, r.LoadedFrom);
        Assert.NotNull(r.MovedAside);
        Assert.Equal(content, File.ReadAllBytes(r.MovedAside!)); // kept for a look, not deleted
        Assert.Contains(_log, l => l.Contains("cannot be read") && l.Contains("prefs.json"));

        // The next flush puts a good store back without touching the good backup.
        r.SetInt("Coins", 310);
        r.Flush();
        Assert.Equal(310, Open().GetInt("Coins"));
        Assert.Equal(300, new FileKeyValueStore(_dir, "prefs.json.bak").GetInt("Coins"));
    }

    [Fact]
    public void With_both_files_unreadable_the_store_starts_empty_and_says_so()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Main, "{\"version\":1,");
        File.WriteAllText(Backup, "nonsense");
        var s = Open();
        Assert.Empty(s.Snapshot());
        // One line for each unreadable file. Both are gone from their own names afterwards, so the
        // next save starts without them.
        Assert.Equal(2, _log.Count);
        Assert.False(File.Exists(Main));
        Assert.False(File.Exists(Backup));
        s.SetInt("Coins", 1);
        s.Flush();
        Assert.Equal(1, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_missing_store_falls_back_to_the_backup_and_a_leftover_temporary_file_is_ignored()
    {
        var s = Open();
        s.SetInt("Car2", 1);
        s.Flush();
        // The main file now holds Car2 and Car3 and the backup only Car2, so the values read later
        // tell which file was used.
        s.SetInt("Car3", 1);
        s.Flush();
        File.Delete(Main);                                   // killed between the two renames, say
        File.WriteAllText(Main + ".tmp", "{\"version\":1,\"in"); // and a half-written temporary file

        var r = Open();
        Assert.Equal(1, r.GetInt("Car2"));
        Assert.Equal(0, r.GetInt("Car3"));
        Assert.False(File.Exists(Main + ".tmp"));
        // Loading from the backup leaves the store dirty although nothing was set, so the plain
        // Flush below is enough to bring the main file back.
        Assert.True(r.IsDirty);
        r.Flush();
        Assert.True(File.Exists(Main));
    }

    [Fact]
    public void A_failed_write_keeps_the_values_and_is_tried_again()
    {
        var clock = new ManualClock();
        var s = new FileKeyValueStore(_dir, "prefs.json", _log.Add, clock);
        s.SetInt("Coins", 5);
        // A folder under the temporary file's name makes creating that file fail, without relying
        // on permissions.
        Directory.CreateDirectory(Main + ".tmp"); // the temporary file cannot be created
        s.Flush();
        Assert.True(s.IsDirty);
        Assert.Contains(_log, l => l.Contains("could not write"));
        Assert.Equal(5, s.GetInt("Coins"));
        Directory.Delete(Main + ".tmp");
        // The first wait after a failure is one second; without this step the Flush would not try
        // again.
        clock.Advance(1);
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.Equal(5, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_folder_removed_while_the_game_runs_is_made_again_at_the_next_save()
    {
        var s = Open();
        s.SetInt("Coins", 5);
        s.Flush();
        // Both files go with the folder, yet the backup reads 5 at the end. The store must
        // therefore write the backup from contents it still holds, as there is no file left to
        // copy.
        Directory.Delete(_dir, recursive: true);
        s.SetInt("Coins", 6);
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.True(s.Saving);
        Assert.Equal(6, Open().GetInt("Coins"));
        Assert.Equal(5, new FileKeyValueStore(_dir, "prefs.json.bak").GetInt("Coins"));
    }

    [Fact]
    public void With_no_good_copy_left_the_player_is_told_the_game_starts_afresh()
    {
        Directory.CreateDirectory(_dir);
        // The JSON is well formed but its string is half of a surrogate pair, and there is no
        // backup to fall back on.
        File.WriteAllText(Main, "{\"version\":1,\"strings\":{\"a\":\"\\ud800\"}}");
        var s = Open();
        Assert.Empty(s.Snapshot());
        Assert.Contains(s.Notices, n => n.Contains("starts afresh"));
        // Saving tells whether writes work, not whether old values were found, so it stays true
        // here.
        Assert.True(s.Saving);
    }

    public static TheoryData<string> NotRegular => new() { "fifo", "link to a fifo", "link to a device", "link to nothing", "link to a folder" };

    [Theory, MemberData(nameof(NotRegular))]
    public void Only_regular_files_are_opened_a_fifo_or_device_never_hangs_the_start(string kind)
    {
        var good = Open();
        good.SetInt("Coins", 7);
        good.Flush();
        good.SetInt("Coins", 8);
        good.Flush(); // the backup holds 7
        File.Delete(Main);
        var fifo = Path.Combine(_dir, "pipe");
        // Both "fifo" and "link to a fifo" need the pipe, and the substring test matches the two
        // of them.
        if (kind.Contains("fifo")) Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExitAsync().Wait(5000) ? 0 : 1);
        switch (kind)
        {
            case "fifo": File.Move(fifo, Main); break;
            case "link to a fifo": File.CreateSymbolicLink(Main, fifo); break;
            // Reading /dev/zero has no end, so a store that read it to the end would not return.
            case "link to a device": File.CreateSymbolicLink(Main, "/dev/zero"); break;
            case "link to nothing": File.CreateSymbolicLink(Main, Path.Combine(_dir, "gone")); break;
            case "link to a folder": File.CreateSymbolicLink(Main, _dir); break;
        }

        // Opening a fifo for reading blocks until a writer appears. Running Open on another task
        // with a limit of five seconds turns such a hang into a failed assertion instead of a
        // stuck test run.
        var opened = Task.Run(Open);
        Assert.True(opened.Wait(TimeSpan.FromSeconds(5)), "opening the store hung");
        var r = opened.Result;
        Assert.Equal(7, r.GetInt("Coins"));
        Assert.Equal(Backup, r.LoadedFrom);
        Assert.Contains(_log, l => l.Contains("cannot be read"));
        // No value was set on this store; it writes because loading from the backup left it dirty.
        r.Flush(); // a good file replaces the odd one
        Assert.Equal(7, Open().GetInt("Coins"));
    }

    [Fact]
    public void The_backup_is_written_through_a_rename_never_in_place()
    {
        var s = Open();
        s.SetInt("Coins", 1);
        s.Flush();
        s.SetInt("Coins", 2);
        s.Flush();
        // A second name for the backup's current contents: a copy in place would write through it.
        var witness = Path.Combine(_dir, "witness");
        // A hard link is a second name for the same file data. The third save must put 2 in the
        // backup: through a rename the witness keeps the old contents with 1, while an overwrite
        // in place would change both.
        Assert.True(System.Diagnostics.Process.Start("ln", new[] { Backup, witness })!.WaitForExit(5000));
        var before = File.ReadAllBytes(witness);
        s.SetInt("Coins", 3);
        s.Flush();
        Assert.Equal(before, File.ReadAllBytes(witness));
        Assert.Equal(2, new FileKeyValueStore(_dir, "prefs.json.bak").GetInt("Coins"));
        Assert.False(File.Exists(Backup + ".tmp"));

        // A backup half-written by a killed process is removed at start and the good one stays.
        File.WriteAllText(Backup + ".tmp", "{\"vers");
        Assert.Equal(3, Open().GetInt("Coins"));
        Assert.False(File.Exists(Backup + ".tmp"));
        Assert.Equal(2, new FileKeyValueStore(_dir, "prefs.json.bak").GetInt("Coins"));
    }

    [Fact]
    public void A_backup_that_cannot_be_written_does_not_block_the_save()
    {
        var s = Open();
        s.SetInt("Coins", 1);
        s.Flush();
        Directory.CreateDirectory(Backup); // a folder where the backup should be
        // Each pass reopens the store, because the main file must carry the new value even though
        // its backup could not be made.
        for (int i = 2; i <= 5; i++)
        {
            s.SetInt("Coins", i);
            s.Flush();
            Assert.False(s.IsDirty);
            Assert.Equal(i, Open().GetInt("Coins"));
        }
        // Four saves fail to write the backup but give one log line. Such a failure touches
        // neither Saving nor Notices, which speak for the main file.
        Assert.Single(_log, l => l.Contains("could not write the backup"));
        Assert.True(s.Saving);
        Assert.Empty(s.Notices);
    }

    [Fact]
    public void A_store_that_cannot_be_written_waits_longer_and_longer_in_real_time_and_logs_each_change_once()
    {
        var clock = new ManualClock();
        Directory.CreateDirectory(Main); // a folder where the store should be
        var s = new FileKeyValueStore(_dir, "prefs.json", _log.Add, clock);
        s.SetInt("Coins", 5);
        // The first Flush tries and fails; the other 999 come while the clock stands still, so
        // they fall inside the first wait.
        for (int frame = 0; frame < 1000; frame++) s.Flush(); // game frames pass, real time does not
        Assert.Single(_log, l => l.Contains("could not write"));
        Assert.False(File.Exists(Main + ".tmp")); // nothing left behind by the failed writes
        Assert.False(s.Saving);
        Assert.Contains(s.Notices, n => n.Contains("not being saved"));
        Assert.Equal(5, s.GetInt("Coins"));

        // The waits grow 1, 2, 4 s: nothing is tried before each has passed.
        foreach (var wait in new[] { 1.0, 2.0, 4.0 })
        {
            clock.Advance(wait - 0.01);
            // With the folder gone a write would succeed, so a store that is still dirty after
            // this Flush proves that nothing was tried. The folder is put back before the last
            // 0.01 s passes, so that the attempt then due fails and the next wait doubles.
            Directory.Delete(Main);
            s.Flush();
            Assert.True(s.IsDirty, $"tried before {wait} s had passed");
            Directory.CreateDirectory(Main);
            clock.Advance(0.01);
            s.Flush(); // tried, and failed again
            Assert.True(s.IsDirty);
        }
        // The three further failures added no line: the log records the change from working to
        // failing, not each attempt.
        Assert.Single(_log, l => l.Contains("could not write"));

        Directory.Delete(Main);
        s.Flush();
        Assert.True(s.IsDirty); // the 8 s wait has not passed
        s.FlushNow();           // at exit it is not waited out
        Assert.False(s.IsDirty);
        Assert.True(s.Saving);
        Assert.Empty(s.Notices);
        Assert.Contains(_log, l => l.Contains("written again"));
        Assert.Equal(5, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_store_grown_past_the_size_limit_is_not_written_so_the_next_start_keeps_the_last_good_file()
    {
        var clock = new ManualClock();
        var s = new FileKeyValueStore(_dir, "prefs.json", _log.Add, clock);
        s.SetInt("Coins", 3);
        s.Flush();
        // The value alone is as long as the limit, so the key and the JSON around it push the file
        // over.
        s.SetString("Huge", new string('x', (int)FileKeyValueStore.MaxFileBytes));
        s.Flush();
        Assert.False(s.Saving);
        Assert.Contains(_log, l => l.Contains("over the limit"));
        // A file over the limit would be refused at the next start, so leaving the old one in
        // place is what keeps Coins at 3.
        Assert.Equal(3, Open().GetInt("Coins"));

        s.SetString("Huge", "");
        s.SetInt("Coins", 4);
        // The first wait has to pass before the store, now small again, is tried once more.
        clock.Advance(1);
        s.Flush();
        Assert.True(s.Saving);
        Assert.Equal(4, Open().GetInt("Coins"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_keeps_progress_in_memory_and_says_once_it_will_not_be_saved()
    {
        Directory.CreateDirectory(_dir);
        var blocked = Path.Combine(_dir, "data");
        // A regular file at the folder's path makes creating the folder fail.
        File.WriteAllText(blocked, "a file where the data folder should be");
        var clock = new ManualClock();
        var s = new FileKeyValueStore(blocked, "prefs.json", _log.Add, clock);
        // Saving is false before any Flush, so the constructor itself finds out that the folder
        // cannot be made.
        Assert.False(s.Saving);
        Assert.Contains(s.Notices, n => n.Contains("not being saved"));
        s.SetInt("Coins", 9);
        s.Flush();
        Assert.Equal(9, s.GetInt("Coins"));
        // The constructor's failure and the Flush after it share one line.
        Assert.Single(_log);

        File.Delete(blocked);
        // Two seconds is longer than the first wait of one, so this Flush makes the folder and
        // writes.
        clock.Advance(2);
        s.Flush();
        Assert.True(s.Saving);
        Assert.Equal(9, new FileKeyValueStore(blocked, "prefs.json").GetInt("Coins"));
    }
}
