using DeadAxle.Engine.Devices;

namespace DeadAxle.Engine.Tests.Devices;

public sealed class FileKeyValueStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "deadaxle-store-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _log = new();

    FileKeyValueStore Open() => new(_dir, "prefs.json", _log.Add);
    string Main => Path.Combine(_dir, "prefs.json");
    string Backup => Main + ".bak";

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_keep_their_type_across_a_restart()
    {
        var s = Open();
        s.SetInt("Coins", 150);
        s.SetFloat("Volume", 1f);
        s.SetFloat("Half", 0.1f);
        s.SetString("Name", "ä \"quoted\"");
        s.SetInt("Negative", int.MinValue);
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
            var whole = File.ReadAllBytes(Main);
            content = whole[..(whole.Length / 2)];
        }
        File.WriteAllBytes(Main, content);

        var r = Open();
        Assert.Equal(300, r.GetInt("Coins"));
        Assert.Equal(0.5f, r.GetFloat("Volume"));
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
        s.SetInt("Car3", 1);
        s.Flush();
        File.Delete(Main);                                   // killed between the two renames, say
        File.WriteAllText(Main + ".tmp", "{\"version\":1,\"in"); // and a half-written temporary file

        var r = Open();
        Assert.Equal(1, r.GetInt("Car2"));
        Assert.Equal(0, r.GetInt("Car3"));
        Assert.False(File.Exists(Main + ".tmp"));
        Assert.True(r.IsDirty);
        r.Flush();
        Assert.True(File.Exists(Main));
    }

    [Fact]
    public void A_failed_write_keeps_the_values_and_is_tried_again()
    {
        var s = Open();
        s.SetInt("Coins", 5);
        Directory.CreateDirectory(Main + ".tmp"); // the temporary file cannot be created
        s.Flush();
        Assert.True(s.IsDirty);
        Assert.Contains(_log, l => l.Contains("could not write"));
        Assert.Equal(5, s.GetInt("Coins"));
        Directory.Delete(Main + ".tmp");
        s.Flush();
        Assert.False(s.IsDirty);
        Assert.Equal(5, Open().GetInt("Coins"));
    }
}
