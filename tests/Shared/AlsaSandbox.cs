using System.Diagnostics;
using System.Runtime.InteropServices;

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
/// or a stand-in sound card that writes what it plays into a pipe which the test reads at the pace of real
/// 48 kHz 16-bit stereo hardware.
/// </summary>
public sealed class AlsaSandbox : IDisposable
{
    public const int DeviceRate = 48000;
    public const int BytesPerFrame = 4;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlowick-alsa-" + Guid.NewGuid().ToString("N"));
    private readonly string? _previous = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
    private readonly MemoryStream _captured = new();
    private Thread? _reader;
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

    private void StartReader()
    {
        using (var mk = Process.Start(new ProcessStartInfo("mkfifo", Pipe) { UseShellExecute = false })!) mk.WaitForExit();
        if (!File.Exists(Pipe)) throw new InvalidOperationException("mkfifo failed");
        _reader = new Thread(ReadPaced) { IsBackground = true, Name = "Stand-in sound card" };
        _reader.Start();
    }

    /// <summary>Reads the pipe no faster than the hardware would play it (the null device itself never waits).</summary>
    private void ReadPaced()
    {
        var buffer = new byte[4096];
        var clock = Stopwatch.StartNew();
        long total = 0;
        while (!_stop)
        {
            using var pipe = new FileStream(Pipe, FileMode.Open, FileAccess.Read);
            int n;
            while (!_stop && (n = pipe.Read(buffer, 0, buffer.Length)) > 0)
            {
                lock (_captured) _captured.Write(buffer, 0, n);
                total += n;
                double ahead = (double)total / (DeviceRate * BytesPerFrame) - clock.Elapsed.TotalSeconds;
                if (ahead > 0.02) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
    }

    /// <summary>Left channel of everything the device was given, as 16-bit samples.</summary>
    public short[] CapturedLeft()
    {
        byte[] bytes;
        lock (_captured) bytes = _captured.ToArray();
        var left = new short[bytes.Length / BytesPerFrame];
        for (int i = 0; i < left.Length; i++) left[i] = BitConverter.ToInt16(bytes, i * BytesPerFrame);
        return left;
    }

    public void Dispose()
    {
        _stop = true;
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
            _reader.Join(TimeSpan.FromSeconds(5));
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
