/*
 * Checks HttpWebClient against a TestServer on the loopback: its time limit, and which redirects
 * it follows. Each test registers replies by path, asks for one with GetAsync, and reads Ok, Text
 * or Error from the answer, because a failed request comes back as an answer and not as an
 * exception. The request counts kept by the server show what was really asked for. The deadlines
 * run in real time, so the class belongs to RealTimeCollection.
 */
using System.Diagnostics;
using System.Text;
using DeadAxle.Engine.Devices;

namespace DeadAxle.Game.Tests.Promotion;

[Collection(nameof(RealTimeCollection))]
public sealed class HttpWebClientTests : IDisposable
{
    readonly TestServer _server = new();
    /// <summary>
    /// The limit is part of the error text checked below ("0.3 s"), so change both together.
    /// </summary>
    readonly HttpWebClient _web = new(TimeSpan.FromSeconds(0.3));

    public void Dispose()
    {
        _web.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// A limit on the headers alone would miss both kinds, and one that restarts with each read
    /// would miss a trickle.
    /// </summary>
    public enum SlowBody { Stalls, Trickles }

    [Theory]
    [InlineData(SlowBody.Stalls)]
    [InlineData(SlowBody.Trickles)]
    public async Task A_body_that_stalls_or_trickles_after_its_headers_ends_at_the_whole_response_deadline(SlowBody kind)
    {
        var body = Encoding.UTF8.GetBytes(new string('x', 400));
        _server.Serve("/slow", new Reply(200, body) { StallBody = kind == SlowBody.Stalls, Trickle = kind == SlowBody.Trickles ? TimeSpan.FromMilliseconds(20) : default });
        var clock = Stopwatch.StartNew();
        // The 5 s guard turns a client that hangs into a failed test instead of a stuck run.
        var answer = await _web.GetAsync(_server.Url("/slow"), 1024).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.False(answer.Ok);
        Assert.Contains("no whole answer within 0.3 s", answer.Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"took {clock.Elapsed}");

        // The next request is not held up by the one that gave up.
        _server.Serve("/slow", Reply.Json("[]"));
        Assert.True((await _web.GetAsync(_server.Url("/slow"), 1024)).Ok);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:{port}/x", "redirect to ftp:// refused")]
    [InlineData("file:///etc/passwd", "redirect to file:// refused")]
    [InlineData("gopher://127.0.0.1:{port}/x", "redirect to gopher:// refused")]
    public async Task Redirects_are_followed_only_to_http_and_https(string location, string error)
    {
        _server.Serve("/moved", Reply.Redirect(location.Replace("{port}", _server.Port.ToString())));
        _server.Serve("/x", Reply.Json("[\"followed\"]"));
        var answer = await _web.GetAsync(_server.Url("/moved"), 1024);
        Assert.False(answer.Ok);
        Assert.Contains(error, answer.Error);
        Assert.Equal(0, _server.CountOf("/x")); // never asked as plain HTTP on the other scheme's port
    }

    [Fact]
    public async Task Web_redirects_are_followed_relative_ones_too_and_a_loop_ends()
    {
        _server.Serve("/a", Reply.Redirect(_server.Url("/b"), 301));
        _server.Serve("/b", Reply.Redirect("/c", 307));
        _server.Serve("/c", Reply.Json("[1]"));
        var answer = await _web.GetAsync(_server.Url("/a"), 1024);
        Assert.True(answer.Ok, answer.Error);
        Assert.Equal("[1]", answer.Text);

        _server.Serve("/loop", Reply.Redirect("/loop"));
        var loop = await _web.GetAsync(_server.Url("/loop"), 1024);
        Assert.False(loop.Ok);
        Assert.Contains("redirects", loop.Error);
        // The first request plus MaxRedirects followed ones; the redirect after those is not
        // requested.
        Assert.Equal(HttpWebClient.MaxRedirects + 1, _server.CountOf("/loop"));
    }
}
