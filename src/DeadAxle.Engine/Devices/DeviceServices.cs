namespace DeadAxle.Engine.Devices;

/// <summary>The saved key-value store. Writes are seen at once; <see cref="Flush"/> puts them on disk.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key, int fallback = 0);
    float GetFloat(string key, float fallback = 0f);
    string GetString(string key, string fallback = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    /// <summary>Every key with its value (int, float or string), for reports and tools.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
    /// <summary>Writes pending changes durably; a no-op when nothing changed.</summary>
    void Flush();
}

public sealed record WebResponse(bool Ok, int Status, byte[] Body, string? Error)
{
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>Web requests; answers come back on a worker thread and must be posted to the main one.</summary>
public interface IWebClient
{
    Task<WebResponse> GetAsync(string url, long maxBytes, CancellationToken cancel = default);
}

public interface INetworkStatus
{
    bool IsOnline { get; }
}

/// <summary>Opens an external web address in the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>False when the address was refused (not http or https) or could not be opened.</summary>
    bool Open(string url);
}

public enum HapticPulse { Light, Medium, Heavy, Success, Failure, Selection }

public interface IHaptics
{
    void Pulse(HapticPulse kind);
    void Vibrate(int milliseconds);
}

public enum ScreenOrientation { LandscapeLeft, LandscapeRight, Portrait, AutoRotation }

/// <summary>Screen settings the game asks for; the host applies what a desktop window can.</summary>
public interface IScreenSettings
{
    int Width { get; }
    int Height { get; }
    void SetResolution(int width, int height, bool fullScreen);
    ScreenOrientation Orientation { get; set; }
    int TargetFrameRate { get; set; }
    bool NeverSleep { get; set; }
}

/// <summary>Every service the platform gives the game, each replaceable by the host or a test.</summary>
public sealed class DeviceServices
{
    public required IKeyValueStore Store { get; set; }
    public required IWebClient Web { get; set; }
    public required INetworkStatus Network { get; set; }
    public required IUrlOpener Opener { get; set; }
    public required IHaptics Haptics { get; set; }
    public required IScreenSettings Screen { get; set; }
    /// <summary>The wall clock, for waits that must not follow game time (network retries, saving again).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    /// <summary>The application's own store identifier.</summary>
    public string ApplicationId { get; set; } = "com.deadaxle.game";

    /// <summary>In-memory services: nothing leaves the process.</summary>
    public static DeviceServices Headless(bool online = true) => new()
    {
        Store = new MemoryKeyValueStore(),
        Web = new OfflineWebClient(),
        Network = new FixedNetworkStatus(online),
        Opener = new RecordingUrlOpener(),
        Haptics = new RecordingHaptics(),
        Screen = new HeadlessScreen(),
    };
}
