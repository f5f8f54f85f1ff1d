using System.Runtime.InteropServices;
using Marlowick.Engine.Audio;
using Raylib_cs;

namespace Marlowick.Engine.RaylibBackend;

/// <summary>
/// Sound through Raylib's audio device: one float stereo stream that the engine's mixer fills every frame.
/// Where no device opens the game runs silent, and says so once in the log.
/// </summary>
public sealed class RaylibAudioOutput : IAudioBackend
{
    /// <summary>Fills interleaved stereo frames at a sample rate.</summary>
    public delegate void Renderer(Span<float> stereo, int sampleRate);

    public const int SampleRate = 44100;

    /// <summary>Frames per stream buffer: about 46 ms, two buffers in flight.</summary>
    public const int FramesPerBuffer = 2048;

    public const string NoDeviceMessage = "No sound device could be opened; the game runs without sound.";

    private readonly float[] _buffer = new float[FramesPerBuffer * 2];
    private readonly Renderer _render;
    private readonly bool _engineMixer;
    private AudioStream _stream;
    private bool _running;

    /// <summary>An output for the engine's mixer, or for another source of frames (device checks).</summary>
    public RaylibAudioOutput(Renderer? render = null)
    {
        _engineMixer = render == null;
        _render = render ?? AudioMixing.Render;
    }

    /// <summary>Raylib's log level to go back to once the device has been tried (the host's level).</summary>
    public TraceLogLevel HostTraceLevel { get; init; } = TraceLogLevel.Warning;

    public bool IsRunning => _running;

    /// <summary>Stream buffers handed to the device so far.</summary>
    public long BuffersQueued { get; private set; }

    public bool Start()
    {
        if (_running) return true;
        NativeAudioLog.Quiet();
        // The device search reports every failed backend; one line of our own says it better.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(HostTraceLevel);
        if (!Raylib.IsAudioDeviceReady())
        {
            Debug.LogWarning(NoDeviceMessage);
            return false;
        }
        Raylib.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        _running = true;
        if (_engineMixer) AudioMixing.OutputActive = true;
        Fill();
        Fill();
        Raylib.PlayAudioStream(_stream);
        Debug.Log($"Sound output: {SampleRate} Hz stereo");
        return true;
    }

    public void Update()
    {
        if (!_running) return;
        for (int i = 0; i < 4 && Raylib.IsAudioStreamProcessed(_stream); i++) Fill();
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        if (_engineMixer) AudioMixing.OutputActive = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }

    private unsafe void Fill()
    {
        _render(_buffer, SampleRate);
        fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, FramesPerBuffer);
        BuffersQueued++;
    }
}

/// <summary>Keeps the ALSA library from printing its own errors while devices are probed.</summary>
internal static unsafe class NativeAudioLog
{
    private static bool _done;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    public static void Quiet()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            SetErrorHandler(&Ignore);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
