using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using DeadAxle.Engine.Core;

namespace DeadAxle.Desktop.AudioOut;

/// <summary>
/// The sound device: a stereo float stream fed from the engine's mixer on the main thread, a buffer
/// at a time as the device drains them. With no device the game runs silent and says so once.
/// </summary>
sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 44100;
    const int BufferFrames = 2048;
    readonly World _world;
    readonly float[] _buffer = new float[BufferFrames * 2];
    AudioStream _stream;
    bool _open;

    AudioOutput(World world, AudioStream stream) { _world = world; _stream = stream; _open = true; }

    /// <summary>Frames sent to the device so far.</summary>
    public long FramesWritten { get; private set; }

    public static AudioOutput? Open(World world)
    {
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            world.Log.Warn("No sound device: the game runs silent.");
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        var output = new AudioOutput(world, stream);
        // Two buffers of silence to start, so the first frame's mix is not late.
        Raylib.PlayAudioStream(stream);
        world.Audio.DeviceAttached = true;
        return output;
    }

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    /// <summary>ALSA prints every failed probe for a card; the one line we log says it all.</summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Refills whatever the device has drained (a bounded number, so a fast sink cannot hold the frame).</summary>
    public void Pump()
    {
        if (!_open) return;
        for (int i = 0; i < 3 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _world.Audio.Mix(_buffer, BufferFrames, SampleRate);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            FramesWritten += BufferFrames;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _world.Audio.DeviceAttached = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
