/*
 * Fetches a URL into a WebResponse, turning bad addresses, network errors, timeouts and
 * cancellation into failed responses instead of exceptions. GetAsync requests one hop at a time
 * and hands the first answer that is not a redirect to ReadBody, which collects the bytes under
 * the size cap. Calls share one HttpClient until Dispose, while each call has its own deadline.
 */
using System.Net;
using System.Net.Http;

namespace DeadAxle.Engine.Devices;

/// <summary>
/// GETs over HTTP with a deadline on the whole response (headers and body, so a body that stalls or
/// trickles ends too), a cap on the body's size, and redirects followed only to http and https.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    public const int MaxRedirects = 5;
    readonly HttpClient _http;
    readonly TimeSpan _deadline;

    public HttpWebClient(TimeSpan? deadline = null)
    {
        _deadline = deadline ?? TimeSpan.FromSeconds(15);
        // Redirects are followed here, so each hop's scheme is checked before it is asked.
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("DeadAxle/1.0");
    }

    public async Task<WebResponse> GetAsync(string url, long maxBytes, CancellationToken cancel = default)
    {
        if (!IsWebAddress(url, out var uri))
            return new WebResponse(false, 0, Array.Empty<byte>(), $"not a web address: {url}");
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The clock starts once, before the first hop, so redirects and the body share one
        // allowance instead of renewing it.
        deadline.CancelAfter(_deadline);
        try
        {
            // hop counts the redirects already followed: 0 to 4 may follow another, and a redirect
            // at hop 5 fails, so at most six requests go out.
            for (int hop = 0; ; hop++)
            {
                // Returning at the headers leaves the body unread, which lets ReadBody stop early;
                // by default HttpClient would buffer it all first.
                using var resp = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                if (IsRedirect(resp.StatusCode))
                {
                    var to = resp.Headers.Location;
                    if (to == null) return Failed(resp, "a redirect without a location");
                    // Must come before the scheme test, because Uri.Scheme throws on a relative
                    // address.
                    if (!to.IsAbsoluteUri) to = new Uri(uri, to);
                    if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps)
                        return Failed(resp, $"redirect to {to.Scheme}:// refused (only http and https are followed)");
                    if (hop == MaxRedirects) return Failed(resp, $"more than {MaxRedirects} redirects");
                    uri = to;
                    continue;
                }
                return await ReadBody(resp, maxBytes, deadline.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The caller's token is not cancelled here, so the deadline ended the call.
            return new WebResponse(false, 0, Array.Empty<byte>(), $"no whole answer within {_deadline.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            // The caller's own cancellation also lands here, so it yields a failed response with
            // status 0.
            return new WebResponse(false, 0, Array.Empty<byte>(), e.Message);
        }
    }

    static async Task<WebResponse> ReadBody(HttpResponseMessage resp, long maxBytes, CancellationToken cancel)
    {
        // A declared length only allows an early refusal; it may be absent, so the loop below
        // counts the bytes as well.
        if (resp.Content.Headers.ContentLength is long len && len > maxBytes)
            return Failed(resp, $"body of {len} bytes is over the limit of {maxBytes}");
        await using var stream = await resp.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Tested before writing, so the buffer never exceeds the cap; a body of exactly
            // maxBytes passes.
            if (buffer.Length + n > maxBytes) return Failed(resp, $"body is over the limit of {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        bool ok = resp.IsSuccessStatusCode;
        // An error status keeps its body: a 404 returns its bytes with "HTTP 404" as the reason.
        return new WebResponse(ok, (int)resp.StatusCode, buffer.ToArray(), ok ? null : $"HTTP {(int)resp.StatusCode}");
    }

    static WebResponse Failed(HttpResponseMessage resp, string why) => new(false, (int)resp.StatusCode, Array.Empty<byte>(), why);

    static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
        or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    static bool IsWebAddress(string url, out Uri uri)
        => Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void Dispose() => _http.Dispose();
}
