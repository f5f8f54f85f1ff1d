using System.Diagnostics;
using System.Runtime.InteropServices;
using Marlowick.Engine;
using Marlowick.Engine.Audio;

namespace Marlowick.Tests.Shared;

/// <summary>Runs where ALSA can be loaded (Linux); elsewhere it is skipped with the reason.</summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    public SoundDeviceFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The sound device checks use ALSA, which only Linux has.";
        else if (!NativeLibrary.TryLoad("libasound.so.2", out _)) Skip = "libasound.so.2 is not installed.";
    }
}

/// <summary>
/// Points ALSA, for this process, at a configuration of the test's own: either a device that does not exist,
/// or a stand-in sound card that writes what it plays into a pipe which the test reads. The stand-in card
/// plays only as much as the test lets it (<see cref="PlayUntil"/>, or the game's clock through
/// <see cref="PacedByGameTime"/>): the sound it takes is what the game produced for the time played, however
/// fast or slow the machine is.
/// </summary>
public sealed class AlsaSandbox : IDisposable
{
    public const int DeviceRate = 48000;
    public const int BytesPerFrame = 4;

    /// <summary>How long the test waits for the stand-in card to take the sound it is let play before it gives up (a hang guard).</summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(20);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(IntPtr fd, int command, int argument);

    private const int SetPipeSize = 1031;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlowick-alsa-" + Guid.NewGuid().ToString("N"));
    private readonly string? _previous = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
    private readonly MemoryStream _captured = new();
    private readonly object _gate = new();
    private Thread? _reader;
    private long _allowed;
    private long _read;
    private bool _free;
    private volatile bool _stop;

    private AlsaSandbox(string config)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "asound.conf");
        File.WriteAllText(path, config.Replace("@DIR@", _dir));
        SetEnv("ALSA_CONFIG_PATH", path, 1);
    }

    public static AlsaSandbox WithoutDevice() => new("pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");

    public static AlsaSandbox WithCapturingDevice()
    {
        var sandbox = new AlsaSandbox($$"""
            pcm.!default {
              type plug
              slave { pcm "capture" format S16_LE rate {{DeviceRate}} channels 2 }
            }
            pcm.capture {
              type file
              slave.pcm { type null }
              file "@DIR@/device.pipe"
              format "raw"
            }
            """);
        sandbox.StartReader();
        return sandbox;
    }

    private string Pipe => Path.Combine(_dir, "device.pipe");

    /// <summary>Frames the stand-in card has played so far.</summary>
    public long FramesPlayed
    {
        get
        {
            lock (_gate) return _read / BytesPerFrame;
        }
    }

    /// <summary>
    /// Lets the stand-in card play until <paramref name="seconds"/> after it opened, and waits until it has:
    /// the card is then never ahead of the player's time (but for the few milliseconds its pipe holds) nor behind.
    /// </summary>
    public void PlayUntil(double seconds)
    {
        long target = (long)(seconds * DeviceRate) * BytesPerFrame;
        lock (_gate)
        {
            if (target <= _allowed) return;
            _allowed = target;
            Monitor.PulseAll(_gate);
            while (_read < _allowed && !_free && !_stop)
                if (!Monitor.Wait(_gate, HangGuard))
                    throw new TimeoutException($"The stand-in sound card took only {_read / BytesPerFrame} of {_allowed / BytesPerFrame} frames.");
        }
    }

    /// <summary>Lets the card play as fast as it takes sound (before its device closes, so that it never waits for the test).</summary>
    public void PlayFreely()
    {
        lock (_gate)
        {
            _free = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// A sound output whose frames let the stand-in card play exactly as long as the game's clock has run
    /// since the output started; closing the output lets the card go.
    /// </summary>
    public IAudioBackend PacedByGameTime(IAudioBackend output) => new GameTimedOutput(this, output);

    private sealed class GameTimedOutput(AlsaSandbox device, IAudioBackend output) : IAudioBackend
    {
        private double _start;
        private bool _running;

        public bool Start()
        {
            _start = Time.unscaledTimeAsDouble;
            _running = output.Start();
            return _running;
        }

        public void Update()
        {
            output.Update();
            if (_running) device.PlayUntil(Time.unscaledTimeAsDouble - _start);
        }

        public void Stop()
        {
            device.PlayFreely();
            output.Stop();
        }
    }

    private void StartReader()
    {
        using (var mk = Process.Start(new ProcessStartInfo("mkfifo", Pipe) { UseShellExecute = false })!) mk.WaitForExit();
        if (!File.Exists(Pipe)) throw new InvalidOperationException("mkfifo failed");
        _reader = new Thread(ReadAllowed) { IsBackground = true, Name = "Stand-in sound card" };
        _reader.Start();
    }

    /// <summary>Reads the pipe no further than the card is let play (the null device itself never waits).</summary>
    private void ReadAllowed()
    {
        var buffer = new byte[4096];
        while (!_stop)
        {
            using var pipe = new FileStream(Pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            // A small pipe keeps the card close to the time it is let play.
            Fcntl(pipe.SafeFileHandle.DangerousGetHandle(), SetPipeSize, 4096);
            while (!_stop)
            {
                int want;
                lock (_gate)
                {
                    while (!_free && !_stop && _read >= _allowed) Monitor.Wait(_gate);
                    want = _free || _stop ? buffer.Length : (int)Math.Min(buffer.Length, _allowed - _read);
                }
                int n = pipe.Read(buffer, 0, want);
                if (n <= 0) break;
                lock (_gate)
                {
                    _captured.Write(buffer, 0, n);
                    _read += n;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>Left channel of everything the device was given, as 16-bit samples.</summary>
    public short[] CapturedLeft()
    {
        byte[] bytes;
        lock (_gate) bytes = _captured.ToArray();
        var left = new short[bytes.Length / BytesPerFrame];
        for (int i = 0; i < left.Length; i++) left[i] = BitConverter.ToInt16(bytes, i * BytesPerFrame);
        return left;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stop = true;
            Monitor.PulseAll(_gate);
        }
        if (_reader != null && _reader.IsAlive)
        {
            // A reader waiting for the next writer is let go by opening the pipe once.
            try
            {
                using var unblock = new FileStream(Pipe, FileMode.Open, FileAccess.Write);
            }
            catch (IOException)
            {
            }
            _reader.Join(HangGuard);
        }
        if (_previous == null) UnsetEnv("ALSA_CONFIG_PATH");
        else SetEnv("ALSA_CONFIG_PATH", _previous, 1);
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
