/*
 * Plays the more-games panel from start to finish: ServerIconAD fetches a list and its icons from
 * a local HTTP server, and the menu's placements show them. Each test serves replies through a
 * PromoRig, loads scene 0 with Start, and lets frames run with Run or RunUntil until a state is
 * reached. It then taps objects by name and checks the placements, the opened addresses, the log
 * and the server's request counts. Replies have to be registered before Start, because the first
 * look at the list comes right away. Seconds given to Run are game time, which the rig holds still
 * while the list is on the wire.
 */
using DeadAxle.Game.Services.Promotion;

namespace DeadAxle.Game.Tests.Promotion;

[Collection(nameof(RealTimeCollection))]
public class ServerIconADTests
{
    [Fact]
    public void A_good_list_shows_its_icons_and_a_tap_opens_the_escaped_store_page()
    {
        using var rig = new PromoRig(placements: 4);
        // Called for its icons, 8, 9 and 10 pixels wide; the list it serves is replaced below by
        // one that mixes in three records to be dropped.
        rig.ServeApps(3);
        rig.Server.Serve("/own.png", Reply.Png(Png.Solid(4, 4, 0, 0, 0)));
        rig.Server.Serve("/off.png", Reply.Png(Png.Solid(4, 4, 0, 0, 0)));
        rig.Server.Serve("/evil.png", Reply.Png(Png.Solid(4, 4, 0, 0, 0)));
        rig.Server.Serve(PromoRig.ListPath, Reply.Json(PromoRig.List(
            PromoRig.Record(100, "com.maker.app0", rig.Server.Url("/icon0.png")),
            PromoRig.Record(7, "com.deadaxle.game", rig.Server.Url("/own.png")),
            PromoRig.Record(101, "com.maker.app1", rig.Server.Url("/icon1.png")),
            PromoRig.Record(8, "com.maker.off", rig.Server.Url("/off.png"), active: false),
            PromoRig.Record(9, "com.evil&x=1", rig.Server.Url("/evil.png")),
            PromoRig.Record(102, "com.maker.app2", rig.Server.Url("/icon2.png")))));
        rig.Start();

        // All is true for an empty list, so without adsFetched the wait would end before the list
        // had arrived.
        Assert.True(rig.RunUntil(() => rig.Fetcher!.fetchedAds.All(a => a.ready) && rig.Fetcher.adsFetched));
        var f = rig.Fetcher!;
        Assert.Equal(new[] { 100, 101, 102 }, f.fetchedAds.Select(a => a.id));
        // Each icon has its own width, so this order proves that every record got its own image
        // and not that of a neighbour.
        Assert.Equal(new[] { 8, 9, 10 }, f.fetchedAds.Select(a => a.myTexture!.Width));
        Assert.Equal(0.5f, f.fetchedAds[0].spriteRunTime!.Pivot.X);
        // 9 is the record's id; it stands at position 4 in the list.
        Assert.Contains("record 9 dropped", rig.Log);
        // Dropped records must not cost a download either. Counts cannot be negative, so a sum of
        // 0 means that none of the three was requested.
        Assert.Equal(0, rig.Server.CountOf("/own.png") + rig.Server.CountOf("/off.png") + rig.Server.CountOf("/evil.png"));
        // Three records, four placements: the first three are revealed, the panel stays shut.
        Assert.Equal(new[] { true, true, true, false }, rig.Menu!.Placements.Select(p => p.GameObject.ActiveSelf));
        Assert.False(rig.Menu.AdsPanel.ActiveSelf);

        rig.Tap("MoreGamesClicked");
        Assert.True(rig.Menu.AdsPanel.ActiveInHierarchy);
        Assert.False(rig.Menu.MoreGamesButton.GameObject.ActiveSelf);
        // Icons appear on the placements' own polling, not at the tap, so they get up to three
        // game seconds.
        Assert.True(rig.RunUntil(() => rig.ShownIcons().Count == 3, 3f));
        Assert.Equal(new[] { 0, 1, 2 }, rig.ShownIcons());
        Assert.Same(f.fetchedAds[1].myTexture, rig.Menu.Placements[1].image!.Texture);
        Assert.Equal(3, f.attachedObjects.Count);

        rig.Tap("onclick1");
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.maker.app1" }, rig.Opener.Opened);

        rig.Tap("CancelMoreGames");
        Assert.False(rig.Menu.AdsPanel.ActiveSelf);
        Assert.True(rig.Tappable("MoreGamesClicked"));
        // Opening the panel hides the banner and closing it brings the banner back, once each.
        Assert.Equal(new[] { "hide", "show" }, rig.Banner);

        // The list is fetched once per run.
        rig.Run(30f);
        Assert.Equal(1, rig.Server.CountOf(PromoRig.ListPath));
        Assert.Equal(1, rig.Server.CountOf("/icon0.png"));
    }

    /// <summary>
    /// The smaller of the two numbers decides. An empty list is still a fetched one: adsFetched
    /// turns true, yet the panel refuses to open and its button stays where it was.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3)]
    [InlineData(5, 3, 3)]
    [InlineData(0, 4, 0)]
    public void As_many_placements_are_revealed_as_there_are_records(int records, int placements, int revealed)
    {
        using var rig = new PromoRig(placements);
        rig.ServeApps(records);
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Fetcher!.adsFetched && rig.Fetcher.fetchedAds.All(a => a.ready)));
        Assert.Equal(revealed, rig.Menu!.Placements.Count(p => p.GameObject.ActiveSelf));

        rig.Tap("MoreGamesClicked");
        Assert.Equal(records > 0, rig.Menu.AdsPanel.ActiveSelf);
        if (records == 0)
        {
            Assert.True(rig.Tappable("MoreGamesClicked"));
            return;
        }
        Assert.True(rig.RunUntil(() => rig.ShownIcons().Count == revealed, 3f));
    }

    public enum Outage { Offline, ServerError, Stall, BodyStall, BodyTrickle, BadJson, NotAnArray, OversizedBody }

    [Theory]
    [InlineData(Outage.Offline, 80f, "")]
    [InlineData(Outage.ServerError, 25f, "webRequest.isNetworkError HTTP 500")]
    [InlineData(Outage.Stall, 25f, "webRequest.isNetworkError")]
    [InlineData(Outage.BodyStall, 25f, "webRequest.isNetworkError no whole answer")]
    [InlineData(Outage.BodyTrickle, 25f, "webRequest.isNetworkError no whole answer")]
    [InlineData(Outage.BadJson, 25f, "refused: the list is not valid JSON")]
    [InlineData(Outage.NotAnArray, 25f, "refused: the list must be a JSON array")]
    [InlineData(Outage.OversizedBody, 25f, "over the limit")]
    public void A_list_that_cannot_be_had_is_asked_for_again_after_growing_waits_and_arrives_once_it_can(Outage outage, float seconds, string logged)
    {
        // The short limit ends the stalled and trickling requests quickly in real time. It does
        // not blur the gaps measured below, because neither game time nor the rig's clock moves
        // during a list request.
        using var rig = new PromoRig(placements: 2, listTimeout: 0.3);
        var good = rig.ServeApps(2);
        switch (outage)
        {
            case Outage.Offline: rig.Network.Online = false; break;
            case Outage.ServerError: rig.Server.Serve(PromoRig.ListPath, Reply.Code(500)); break;
            case Outage.Stall: rig.Server.Serve(PromoRig.ListPath, Reply.Stalled); break;
            case Outage.BodyStall: rig.Server.Serve(PromoRig.ListPath, Reply.Json(good) with { StallBody = true }); break;
            case Outage.BodyTrickle: rig.Server.Serve(PromoRig.ListPath, Reply.Json(good) with { Trickle = TimeSpan.FromMilliseconds(50) }); break;
            // Cutting seven characters ends the body inside the key "hit_link" of the last record,
            // so the JSON breaks off in an open string.
            case Outage.BadJson: rig.Server.Serve(PromoRig.ListPath, Reply.Json(good[..^7])); break;
            case Outage.NotAnArray: rig.Server.Serve(PromoRig.ListPath, Reply.Json("{\"apps\":" + good + "}")); break;
            // Two bytes over the limit. Apart from its size this is a valid, empty list, so
            // nothing but the limit can refuse it.
            case Outage.OversizedBody: rig.Server.Serve(PromoRig.ListPath, Reply.Json("[" + new string(' ', (int)PromoSettings.MaxListBytes) + "]")); break;
        }
        rig.Start();
        rig.Run(seconds);

        var url = rig.Server.Url(PromoRig.ListPath);
        // Offline, no request goes out, so the looks are counted by how often the network state
        // was read; otherwise by the times at which requests were sent.
        var looks = outage == Outage.Offline ? rig.Network.Asked : rig.Web.TimesOf(url);
        // Looks fall on frames, so the gaps are a fraction of a second off and are rounded to
        // whole seconds.
        var gaps = looks.Zip(looks.Skip(1), (a, b) => (int)Math.Round(b - a)).ToList();
        // Each wait is one second longer than the last, up to 10. Online, looks come at 0, 1, 3,
        // 6, 10, 15 and 21 s, and the next at 28 lies beyond the 25 s run. Offline, the waits add
        // up to 75 s, and one more would pass 80.
        int[] expected = outage == Outage.Offline
            ? new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 10 }
            : new[] { 1, 2, 3, 4, 5, 6 };
        Assert.Equal(expected, gaps);
        Assert.Equal(outage == Outage.Offline ? 0 : expected.Length + 1, rig.Server.CountOf(PromoRig.ListPath));
        Assert.Contains(logged, rig.Log);
        Assert.False(rig.Fetcher!.adsFetched);
        Assert.Empty(rig.Fetcher.fetchedAds);

        // The placements poll at the same interval as the fetcher looks.
        Assert.Equal(outage == Outage.Offline ? 10 : 7, rig.Fetcher.waitTime);

        // Nothing was lost: once the list can be had, it arrives at the next look.
        rig.Network.Online = true;
        rig.Server.Serve(PromoRig.ListPath, Reply.Json(good));
        // 15 s is longer than the longest wait of 10 s, so the next look falls inside it whatever
        // the outage was.
        Assert.True(rig.RunUntil(() => rig.Fetcher.fetchedAds.Count == 2 && rig.Fetcher.fetchedAds.All(a => a.ready), 15f));
        rig.Tap("MoreGamesClicked");
        Assert.True(rig.RunUntil(() => rig.ShownIcons().Count == 2, 15f));
    }

    public enum BadIcon { Missing, Truncated, TooWide, TooBig, Garbage, Stalled, BodyStalled }

    [Theory]
    [InlineData(BadIcon.Missing, "www.isNetworkError || www.isHttpError HTTP 404")]
    [InlineData(BadIcon.Truncated, "refused: image data could not be decoded")]
    [InlineData(BadIcon.TooWide, "refused: image of 2000 x 8 is over the limit of 1024 x 1024")]
    [InlineData(BadIcon.TooBig, "www.isNetworkError || www.isHttpError body of")]
    [InlineData(BadIcon.Garbage, "refused: not an image")]
    [InlineData(BadIcon.Stalled, "www.isNetworkError || www.isHttpError")]
    [InlineData(BadIcon.BodyStalled, "www.isNetworkError || www.isHttpError no whole answer")]
    public void A_bad_icon_is_refused_once_its_placement_stays_empty_and_deaf_and_the_others_show(BadIcon kind, string logged)
    {
        // Only the two stalling kinds need a short limit; the rest keep 5 s so that a slow machine
        // does not turn their answer into a timeout.
        using var rig = new PromoRig(placements: 2, iconTimeout: kind is BadIcon.Stalled or BadIcon.BodyStalled ? 0.5 : 5);
        var good = Png.Solid(12, 12, 10, 20, 30);
        Reply bad = kind switch
        {
            BadIcon.Missing => Reply.Code(404),
            BadIcon.Truncated => Reply.Png(good[..(good.Length - 20)]),
            BadIcon.TooWide => Reply.Png(Png.Solid(2000, 8, 1, 1, 1)),
            BadIcon.TooBig => Reply.Png(new byte[PromoSettings.MaxIconBytes + 1]),
            BadIcon.Garbage => Reply.Png("<html>oops</html>"u8.ToArray()),
            BadIcon.BodyStalled => Reply.Png(good) with { StallBody = true },
            _ => Reply.Stalled,
        };
        rig.Server.Serve("/bad.png", bad);
        rig.Server.Serve("/good.png", Reply.Png(good));
        rig.Server.Serve(PromoRig.ListPath, Reply.Json(PromoRig.List(
            PromoRig.Record(1, "com.maker.bad", rig.Server.Url("/bad.png")),
            PromoRig.Record(2, "com.maker.good", rig.Server.Url("/good.png")))));
        rig.Start();

        // Waiting for the log line first makes sure that the refusal has happened before the panel
        // is opened.
        Assert.True(rig.RunUntil(() => rig.Log.Contains(logged), 10f), rig.Describe());
        rig.Tap("MoreGamesClicked");
        Assert.True(rig.RunUntil(() => rig.ShownIcons().SequenceEqual(new[] { 1 }), 5f), rig.Describe());
        // Eight more seconds give a repeated request time to show up. Unlike the list, a failed
        // icon is not asked for again, so the count below stays at 1.
        rig.Run(8f);
        var f = rig.Fetcher!;
        Assert.False(f.fetchedAds[0].ready);
        Assert.Null(f.fetchedAds[0].myTexture);
        Assert.Equal(new[] { 1 }, rig.ShownIcons());
        Assert.Equal(1, rig.Server.CountOf("/bad.png"));

        // A tap on the empty placement does nothing.
        Assert.False(rig.Tappable("onclick0"));
        rig.Tap("onclick0");
        Assert.Empty(rig.Opener.Opened);
        rig.Tap("onclick1");
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.maker.good" }, rig.Opener.Opened);
    }

    [Fact]
    public void An_icon_that_arrives_while_the_panel_is_shut_shows_when_it_opens_again()
    {
        // The server holds the icon back until this completes. Freezing has to be off, or game
        // time would stand still for the pending download and Run would end in its 20 s real-time
        // TimeoutException.
        var release = new TaskCompletionSource();
        using var rig = new PromoRig(placements: 1) { FreezeWhileDownloading = false };
        rig.Server.Serve("/slow.png", new Reply(200, Png.Solid(9, 9, 5, 5, 5), "image/png") { Gate = release.Task });
        rig.Server.Serve(PromoRig.ListPath, Reply.Json(PromoRig.List(PromoRig.Record(1, "com.maker.slow", rig.Server.Url("/slow.png")))));
        rig.Start();
        // adsFetched speaks of the list alone; it is true here while the icon is still on its way.
        Assert.True(rig.RunUntil(() => rig.Fetcher!.adsFetched));

        rig.Tap("MoreGamesClicked");
        rig.Run(2.5f);
        Assert.Empty(rig.ShownIcons());
        rig.Tap("CancelMoreGames");

        // Released after the panel was shut, so the icon becomes ready with no open panel to show
        // it; reopening must pick it up.
        release.SetResult();
        Assert.True(rig.RunUntil(() => rig.Fetcher!.fetchedAds[0].ready, 10f));
        rig.Tap("MoreGamesClicked");
        Assert.True(rig.RunUntil(() => rig.ShownIcons().Count == 1, 3f));
    }

    [Fact]
    public void The_fetcher_survives_scene_loads_alone_and_drives_the_panel_of_a_menu_built_again()
    {
        using var rig = new PromoRig(placements: 3);
        rig.ServeApps(2);
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Fetcher!.fetchedAds.Count == 2 && rig.Fetcher.fetchedAds.All(a => a.ready)));
        var first = rig.Fetcher!;
        Assert.Same(first, ServerIconAD.For(rig.World));

        // The first call leads from the menu to the garage, the second back to a newly built menu.
        // The short runs give the scene load its frames.
        first.SwitchScene();
        rig.Run(0.1f);
        Assert.Equal("1_CarSelection", rig.World.Scenes.ActiveName);
        Assert.Same(first, rig.Fetcher);
        Assert.False(first.IsDestroyed);

        first.SwitchScene();
        rig.Run(0.1f);
        Assert.Equal("0_MainMenu", rig.World.Scenes.ActiveName);
        Assert.Equal(2, rig.MenuBuilds);
        var all = new List<ServerIconAD>();
        rig.World.FindAll(all, includeInactive: true);
        Assert.Same(first, Assert.Single(all));
        // The rebuilt menu brought a fetcher of its own, which gave way to the surviving one. Code
        // that needs the live fetcher must therefore ask ServerIconAD.For and not keep the one
        // from the menu.
        Assert.True(rig.Menu!.Fetcher.IsDestroyed);

        // The new menu's panel opens with the icons fetched on the first visit; nothing is fetched again.
        Assert.Equal(new[] { true, true, false }, rig.Menu.Placements.Select(p => p.GameObject.ActiveSelf));
        rig.Tap("MoreGamesClicked");
        Assert.True(rig.Menu.AdsPanel.ActiveSelf);
        Assert.True(rig.RunUntil(() => rig.ShownIcons().Count == 2, 3f));
        rig.Tap("CancelMoreGames");
        Assert.False(rig.Menu.AdsPanel.ActiveSelf);
        Assert.Equal(1, rig.Server.CountOf(PromoRig.ListPath));
    }

    [Theory]
    [InlineData(0, "1_CarSelection")]
    [InlineData(1, "0_MainMenu")]
    [InlineData(2, "0_MainMenu")]
    public void SwitchScene_goes_to_the_garage_from_the_menu_and_to_the_menu_from_anywhere_else(int from, string to)
    {
        using var rig = new PromoRig();
        // Offline, no list request is sent, so nothing but the scene change is going on.
        rig.Network.Online = false;
        rig.Start();
        var fetcher = rig.Fetcher!;
        // The fetcher was taken in scene 0 and lives through this load, so SwitchScene is called
        // on the same object in each case.
        if (from != 0) { rig.World.Scenes.LoadNow(from); Assert.Equal(from, rig.World.Scenes.ActiveIndex); }
        fetcher.SwitchScene();
        rig.World.Frame(PromoRig.Dt);
        Assert.Equal(to, rig.World.Scenes.ActiveName);
    }

    [Fact]
    public void The_waits_between_looks_are_real_time_so_fast_frames_do_not_hammer_a_failing_server()
    {
        // Splits the two clocks that normally move together: game time runs on while the wall
        // clock moves only by Advance.
        using var rig = new PromoRig(placements: 2) { WallClockFollowsGame = false };
        var good = rig.ServeApps(2);
        rig.Server.Serve(PromoRig.ListPath, Reply.Code(500));
        rig.Start();
        rig.Run(20f); // twenty game seconds in an instant of the wall clock
        Assert.Equal(1, rig.Server.CountOf(PromoRig.ListPath));

        rig.Clock.Advance(1);
        // Waiting for the request to end matters: the failing answer has to be handled, and the
        // second wait begun, before the good list is served and the clock moves on. That wait is 2
        // s, which the next Advance covers exactly.
        Assert.True(rig.RunUntil(() => rig.Server.CountOf(PromoRig.ListPath) == 2 && !rig.Fetcher!.ListRequestPending, 1f), rig.Describe());
        rig.Server.Serve(PromoRig.ListPath, Reply.Json(good));
        rig.Clock.Advance(2);
        Assert.True(rig.RunUntil(() => rig.Fetcher!.adsFetched, 1f), rig.Describe());
    }

    [Fact]
    public void A_list_with_broken_records_shows_the_good_ones_and_names_the_dropped()
    {
        using var rig = new PromoRig(placements: 4);
        rig.ServeApps(2);
        var a = PromoRig.Record(100, "com.maker.app0", rig.Server.Url("/icon0.png"));
        var b = PromoRig.Record(101, "com.maker.app1", rig.Server.Url("/icon1.png"));
        // Put together from bytes because FF and FE never occur in valid UTF-8 and a string could
        // not carry them. The broken records stand at positions 1 and 2, between the good ones at
        // 0 and 3.
        byte[] body = [.. "["u8, .. System.Text.Encoding.UTF8.GetBytes(a), .. ",{\"id\":7,\"bundle_id\":\"com.bad"u8, 0xFF, 0xFE,
            .. "\",\"active\":true},{\"id\":\"8\",\"active\":true},"u8, .. System.Text.Encoding.UTF8.GetBytes(b), .. "]"u8];
        rig.Server.Serve(PromoRig.ListPath, new Reply(200, body, "application/json"));
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Fetcher!.fetchedAds.Count == 2 && rig.Fetcher.fetchedAds.All(x => x.ready), 10f), rig.Describe());
        rig.Tap("MoreGamesClicked");
        // Placements are filled from the kept records without gaps, so the good record from
        // position 3 shows in placement 1.
        Assert.True(rig.RunUntil(() => rig.ShownIcons().SequenceEqual(new[] { 0, 1 }), 5f), rig.Describe());
        Assert.Contains("record 1 dropped: a field holds text that is not valid UTF-8", rig.Log);
        Assert.Contains("record 2 dropped: \"id\" must be a whole number", rig.Log);
        Assert.DoesNotContain(rig.World.Log.Recent, l => l.Contains("Exception"));
    }

    [Fact]
    public void A_list_address_that_is_not_a_web_address_is_reported_and_never_requested()
    {
        using var rig = new PromoRig(fetchUrl: "file:///etc/passwd");
        rig.Start();
        rig.Run(5f);
        // Checked at the rig's web client and not at the server, which would not see a request for
        // a file address in any case.
        Assert.Empty(rig.Web.Sent);
        Assert.Contains("is not an http or https address", rig.Log);
    }
}
