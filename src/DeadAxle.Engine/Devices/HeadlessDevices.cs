/*
 * Stands in for real devices with plain in-memory objects, so code written against the device
 * interfaces can run without disk, network, browser or display. Settings live in a dictionary, web
 * requests fail at once, and opened addresses and haptic pulses are appended to lists that a
 * caller can read back. The classes share no state with one another. RecordingUrlOpener borrows
 * its address check from SystemUrlOpener, so both accept the same addresses.
 */
namespace DeadAxle.Engine.Devices;

public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    public bool HasKey(string key) => _values.ContainsKey(key);
    /// <summary>
    /// A value comes back only as the kind it was stored as: after SetFloat("a", 1f), GetInt("a",
    /// 7) gives 7, not 1.
    /// </summary>
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) && v.IsInt(out var i) ? i : fallback;
    public float GetFloat(string key, float fallback = 0f) => _values.TryGetValue(key, out var v) && v.IsFloat(out var f) ? f : fallback;
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) && v.IsText(out var s) ? s : fallback;
    public void SetInt(string key, int value) => _values[key] = StoredValue.Of(value);
    public void SetFloat(string key, float value) => _values[key] = StoredValue.Of(value);
    /// <summary>
    /// Null is stored as empty text, so HasKey turns true and GetString returns "" rather than the
    /// caller's fallback.
    /// </summary>
    public void SetString(string key, string value) => _values[key] = StoredValue.Of(value ?? "");
    public IReadOnlyDictionary<string, object> Snapshot() => StoredValue.ToObjects(_values);
    public void Flush() { }
}

public sealed class OfflineWebClient : IWebClient
{
    /// <summary>
    /// The task is already complete and the token is not consulted, so a cancelled call also gets
    /// this response.
    /// </summary>
    public Task<WebResponse> GetAsync(string url, long maxBytes, CancellationToken cancel = default)
        => Task.FromResult(new WebResponse(false, 0, Array.Empty<byte>(), "offline"));
}

public sealed class FixedNetworkStatus : INetworkStatus
{
    public FixedNetworkStatus(bool online) { IsOnline = online; }
    public bool IsOnline { get; set; }
}

/// <summary>Keeps the addresses asked for instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url)
    {
        if (!SystemUrlOpener.IsWebAddress(url)) return false;
        Opened.Add(url);
        return true;
    }
}

public sealed class RecordingHaptics : IHaptics
{
    public List<string> Played { get; } = new();
    public void Pulse(HapticPulse kind) => Played.Add(kind.ToString());
    public void Vibrate(int milliseconds) => Played.Add($"vibrate {milliseconds}");
}

public sealed class HeadlessScreen : IScreenSettings
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FullScreen { get; private set; }
    public void SetResolution(int width, int height, bool fullScreen) { Width = width; Height = height; FullScreen = fullScreen; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public int TargetFrameRate { get; set; } = -1;
    public bool NeverSleep { get; set; }
}
