/*
 * Checks how the body of an icon list becomes IconAd records, and what is thrown out on the way.
 * IconAdList.TryParse turns bytes into records: it refuses a body that is not a JSON array and
 * drops single bad records with a log line. IconAdList.Filter then removes, in place, records that
 * should not be advertised. The remaining tests cover the package identifier rule, the store
 * address built from it, and the choice of the list address. Nothing here touches the network;
 * bodies are built in memory and taps go to a RecordingUrlOpener.
 */
using System.Text;
using DeadAxle.Engine.Devices;
using DeadAxle.Game.Services.Promotion;

namespace DeadAxle.Game.Tests.Promotion;

public class IconAdListTests
{
    /// <summary>
    /// A is active and B is not. Parsing keeps both, since dropping inactive records is the job of
    /// Filter.
    /// </summary>
    const string A = "{\"id\":1,\"bundle_id\":\"com.a.one\",\"image_url\":\"u1\",\"active\":true,\"image_link\":\"http://h/1.png\",\"hit_link\":\"h1\"}";
    const string B = "{\"id\":2,\"bundle_id\":\"com.b.two\",\"image_url\":\"u2\",\"active\":false,\"image_link\":\"http://h/2.png\",\"hit_link\":\"h2\"}";

    /// <summary>
    /// Each body comes with the number of records it must yield.
    /// </summary>
    public static TheoryData<string, int> Accepted => new()
    {
        { "[]", 0 },
        { "[" + A + "]", 1 },
        { "[" + A + "," + B + "]", 2 },                       // as the server writes it
        { "[\n  " + A + " ,\n  " + B + "\n]\n", 2 },           // any whitespace
        { "\uFEFF[" + A + "]", 1 },                           // a byte-order mark
        { "[{\"id\":3,\"bundle_id\":\"c\",\"active\":true,\"image_link\":\"http://h/}x\",\"hit_link\":\"{}\"}]", 1 }, // braces inside values
        { "[{\"id\":4,\"bundle_id\":\"d\",\"active\":true,\"extra\":{\"n\":[1]},\"image_url\":null}]", 1 },         // unknown keys, null text
        { "[{\"id\":5}]", 1 },                                // missing keys keep their defaults
    };

    [Theory, MemberData(nameof(Accepted))]
    public void Bodies_in_the_list_format_are_read_whole(string body, int records)
    {
        var into = new List<IconAd>();
        // The parser's reason doubles as the assertion message, so a failing case says why the
        // body was refused.
        Assert.True(IconAdList.TryParse(Encoding.UTF8.GetBytes(body), into, out var error), error);
        Assert.Null(error);
        Assert.Equal(records, into.Count);
    }

    [Fact]
    public void Fields_are_filled_by_name_in_server_order()
    {
        var into = new List<IconAd>();
        Assert.True(IconAdList.TryParse(Encoding.UTF8.GetBytes("[" + A + "," + B + "]"), into, out _));
        var (a, b) = (into[0], into[1]);
        Assert.Equal((1, "com.a.one", "u1", true, "http://h/1.png", "h1"), (a.id, a.bundle_id, a.image_url, a.active, a.image_link, a.hit_link));
        Assert.Equal((2, "com.b.two", false), (b.id, b.bundle_id, b.active));
        // The JSON has no keys for these three; parsing alone leaves them at their defaults, and
        // they are filled once an icon has been downloaded.
        Assert.False(a.ready);
        Assert.Null(a.myTexture);
        Assert.Null(a.spriteRunTime);
    }

    /// <summary>
    /// Faults of the body as a whole, unlike those in Dropped, which cost one record. The nested
    /// arrays are balanced, so it is their depth of 5000 that gets them refused.
    /// </summary>
    public static TheoryData<byte[], string> Rejected => new()
    {
        { Bytes(""), "not valid JSON" },
        { Bytes("<html>502 Bad Gateway</html>"), "not valid JSON" },
        { Bytes("{" + "\"id\":1}"), "must be a JSON array" },
        { Bytes("[" + A), "not valid JSON" },                            // cut short
        { Bytes("[" + A + ",]"), "not valid JSON" },                     // trailing comma
        { Bytes("[" + A + "] trailing"), "not valid JSON" },
        { Bytes("// list\n[" + A + "]"), "not valid JSON" },
        { Bytes(new string('[', 5000) + new string(']', 5000)), "not valid JSON" }, // nesting bomb
    };

    /// <summary>
    /// Puts bytes into a body that no C# string could yield through Bytes: the character U+00FF,
    /// for example, would be encoded as C3 BF and not as a lone FF. In the cases below, C3
    /// announces a two-byte character but 28 cannot be its second byte.
    /// </summary>
    static byte[] WithRawBytes(string before, byte[] raw, string after) => [.. Bytes(before), .. raw, .. Bytes(after)];

    /// <summary>A bad record among good ones: the bad one goes with a log line naming it, the good ones stay.</summary>
    public static TheoryData<byte[], int, string> Dropped => new()
    {
        { Bytes("[1,2]"), 0, "record 0 dropped: it must be a JSON object" },
        { Bytes("[" + A + ",\"x\"]"), 1, "record 1 dropped: it must be a JSON object" },
        { Bytes("[{\"id\":\"7\"}," + A + "]"), 1, "record 0 dropped: \"id\" must be a whole number" },
        { Bytes("[{\"id\":1.5}," + A + "]"), 1, "record 0 dropped: \"id\" must be a whole number" },
        { Bytes("[{\"id\":4294967296}]"), 0, "record 0 dropped: \"id\" must be a whole number" },
        { Bytes("[" + A + ",{\"active\":\"yes\"}," + A + "]"), 2, "record 1 dropped: \"active\" must be true or false" },
        { Bytes("[{\"bundle_id\":5}," + A + "]"), 1, "record 0 dropped: \"bundle_id\" must be text" },
        { Bytes("[{\"image_link\":[\"a\"]}," + A + "]"), 1, "record 0 dropped: \"image_link\" must be text" },
        { new byte[] { (byte)'[', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)']' }, 0, "record 0 dropped: it must be a JSON object" },  // broken UTF-8
        { WithRawBytes("[{\"id\":9,\"bundle_id\":\"", new byte[] { 0xC3, 0x28 }, "\"}," + A + "]"), 1, "record 0 dropped: a field holds text that is not valid UTF-8" },
        { WithRawBytes("[" + A + ",{\"", new byte[] { 0xFF }, "\":1}]"), 1, "record 1 dropped: a field holds text that is not valid UTF-8" },
        { Bytes("[{\"hit_link\":\"\\ud800\"}," + A + "]"), 1, "record 0 dropped: a field holds text that is not valid UTF-8" }, // lone surrogate
    };

    /// <summary>
    /// The number in the log line is the position in the array, counted from 0, and not the id. The
    /// case with 4294967296 is 2^32, a whole number in JSON but too large for an int.
    /// </summary>
    [Theory, MemberData(nameof(Dropped))]
    public void A_bad_record_is_dropped_with_a_log_line_and_the_good_ones_kept(byte[] body, int kept, string logged)
    {
        var into = new List<IconAd>();
        var log = new List<string>();
        // Dropping records is no failure: the result stays true even when none is left, as for
        // "[1,2]".
        Assert.True(IconAdList.TryParse(body, into, out var error, log.Add), error);
        Assert.Equal(kept, into.Count);
        // The good records in these bodies are all copies of A, so a bad record that slipped
        // through half filled would show here by its bundle_id.
        Assert.All(into, ad => Assert.Equal("com.a.one", ad.bundle_id));
        Assert.Contains(log, l => l.Contains(logged));
    }

    [Theory, MemberData(nameof(Rejected))]
    public void Other_bodies_are_refused_with_a_reason_and_add_nothing(byte[] body, string reason)
    {
        // The list starts with a record in it, so the test notices both a record added from a
        // refused body and a list cleared on failure.
        var kept = new IconAd { id = 42 };
        var into = new List<IconAd> { kept };
        Assert.False(IconAdList.TryParse(body, into, out var error));
        Assert.Contains(reason, error);
        Assert.Same(kept, Assert.Single(into));
    }

    [Fact]
    public void One_record_reads_from_its_own_JSON_and_a_non_object_is_refused()
    {
        // A single record has no list to be dropped from, so faults surface as a FormatException
        // whose message carries the reason.
        var ad = IconAd.CreateIconFromJSON(A);
        Assert.Equal("com.a.one", ad.bundle_id);
        Assert.Contains("must be a JSON object", Assert.Throws<FormatException>(() => IconAd.CreateIconFromJSON("[1]")).Message);
        Assert.Contains("not valid JSON", Assert.Throws<FormatException>(() => IconAd.CreateIconFromJSON("{\"id\":")).Message);
    }

    [Fact]
    public void Filter_keeps_the_order_and_drops_inactive_own_and_unsafe_records_with_a_log_line()
    {
        // One record for each rule: 2 is inactive, 3 is the game's own identifier, 4 would smuggle
        // a second parameter into the store address, and 1 and 5 pass. An underscore, digits and
        // capitals are allowed, as 5 shows.
        var ads = new List<IconAd>
        {
            new() { id = 1, bundle_id = "com.a", active = true },
            new() { id = 2, bundle_id = "com.b", active = false },
            new() { id = 3, bundle_id = "com.deadaxle.game", active = true },
            new() { id = 4, bundle_id = "com.c&id=evil", active = true },
            new() { id = 5, bundle_id = "com.d_e.F9", active = true },
        };
        var log = new List<string>();
        IconAdList.Filter(ads, "com.deadaxle.game", log.Add);
        Assert.Equal(new[] { 1, 5 }, ads.Select(a => a.id));
        // Filter names a record by its id, not its position: this one has id 4 at index 3.
        // Inactive and own records are ordinary and go without a log line, hence the single entry.
        Assert.Contains(log, l => l.Contains("record 4") && l.Contains("not a plain package identifier"));
        Assert.Single(log);
    }

    [Fact]
    public void Filter_keeps_at_most_the_record_limit()
    {
        // Ten records too many, with ids equal to their positions, so the last id left tells that
        // the surplus was cut from the end. The cut is logged once, not once per record.
        var ads = Enumerable.Range(0, PromoSettings.MaxRecords + 10).Select(i => new IconAd { id = i, bundle_id = $"com.app{i}", active = true }).ToList();
        var log = new List<string>();
        IconAdList.Filter(ads, "com.deadaxle.game", log.Add);
        Assert.Equal(PromoSettings.MaxRecords, ads.Count);
        Assert.Equal(PromoSettings.MaxRecords - 1, ads[^1].id);
        Assert.Single(log);
    }

    /// <summary>
    /// Letters outside ASCII fail as well as punctuation. The case ending in a newline guards
    /// against a regular expression closed with $, which in .NET also matches just before a final
    /// newline.
    /// </summary>
    [Theory]
    [InlineData("com.maker.game", true)]
    [InlineData("Com_Maker.Game2", true)]
    [InlineData("", false)]
    [InlineData("com.maker game", false)]
    [InlineData("com.maker&x=1", false)]
    [InlineData("com.maker/../x", false)]
    [InlineData("com.maker#top", false)]
    [InlineData("com.mäker", false)]
    [InlineData("com.maker\n", false)]
    [InlineData("com.maker%20", false)]
    public void Only_plain_package_identifiers_pass(string id, bool plain) => Assert.Equal(plain, IconAd.IsPlainPackageId(id));

    /// <summary>
    /// Two separate defences: StoreAddress escapes whatever it is given, so "a b&amp;c=d" stays a
    /// single id value, and CallIcon returns false for an identifier that is not plain, before the
    /// opener is called.
    /// </summary>
    [Fact]
    public void The_store_address_escapes_the_identifier_and_a_tap_never_opens_an_unsafe_one()
    {
        Assert.Equal("https://play.google.com/store/apps/details?id=com.maker.game", IconAd.StoreAddress("com.maker.game"));
        Assert.EndsWith("/store/apps/details?id=a%20b%26c%3Dd", IconAd.StoreAddress("a b&c=d"));

        var opener = new RecordingUrlOpener();
        Assert.False(new IconAd { bundle_id = "x&y" }.CallIcon(opener));
        Assert.True(new IconAd { bundle_id = "com.ok" }.CallIcon(opener));
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.ok" }, opener.Opened);
    }

    /// <summary>
    /// Unset or blank means the default address; a set value is used with the blanks around it
    /// trimmed.
    /// </summary>
    [Theory]
    [InlineData(null, PromoSettings.DefaultFetchUrl)]
    [InlineData("  ", PromoSettings.DefaultFetchUrl)]
    [InlineData(" http://127.0.0.1:8080/list.json ", "http://127.0.0.1:8080/list.json")]
    public void The_list_address_comes_from_the_environment_when_set(string? env, string expected)
        => Assert.Equal(expected, PromoSettings.FetchUrl(name => name == PromoSettings.FetchUrlVariable ? env : null));

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
}
