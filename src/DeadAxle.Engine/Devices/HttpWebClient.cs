using System.Net.Http;

namespace DeadAxle.Engine.Devices;

/// <summary>GETs over HTTP with a time limit and a cap on the body's size.</summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    readonly HttpClient _http;

    public HttpWebClient(TimeSpan? timeout = null)
    {
        _http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(15) };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("DeadAxle/1.0");
    }

    public async Task<WebResponse> GetAsync(string url, long maxBytes, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebResponse(false, 0, Array.Empty<byte>(), $"not a web address: {url}");
        try
        {
            using var resp = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (resp.Content.Headers.ContentLength is long len && len > maxBytes)
                return new WebResponse(false, (int)resp.StatusCode, Array.Empty<byte>(), $"body of {len} bytes is over the limit of {maxBytes}");
            await using var stream = await resp.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                    return new WebResponse(false, (int)resp.StatusCode, Array.Empty<byte>(), $"body is over the limit of {maxBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            bool ok = resp.IsSuccessStatusCode;
            return new WebResponse(ok, (int)resp.StatusCode, buffer.ToArray(), ok ? null : $"HTTP {(int)resp.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException)
        {
            return new WebResponse(false, 0, Array.Empty<byte>(), e.Message);
        }
    }

    public void Dispose() => _http.Dispose();
}
