using System.Diagnostics;
using System.Runtime.InteropServices;
using Marlowick.Engine;
using Marlowick.Engine.Audio;
using Marlowick.Engine.RaylibBackend;

namespace Marlowick.Engine.Raylib.Tests;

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
internal sealed class AlsaSandbox : IDisposable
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

[Collection(SoundDeviceCollection.Name)]
public sealed class SoundDeviceTests
{
    [SoundDeviceFact]
    public void What_the_game_mixes_reaches_the_sound_device_as_a_steady_tone()
    {
        using var device = AlsaSandbox.WithCapturingDevice();
        double phase = 0;
        var output = new RaylibAudioOutput((stereo, rate) =>
        {
            for (int i = 0; i + 1 < stereo.Length; i += 2)
            {
                float v = 0.5f * MathF.Sin((float)phase);
                stereo[i] = v;
                stereo[i + 1] = v;
                phase += 2 * Math.PI * 440 / rate;
            }
        });

        Assert.True(output.Start(), "the stand-in device did not open");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.2)
        {
            output.Update();
            Thread.Sleep(10);
        }
        output.Stop();
        Assert.InRange(output.BuffersQueued, 20, 40); // about 1.2 s of 46 ms buffers: the stream was kept fed

        var left = device.CapturedLeft();
        int start = Array.FindIndex(left, s => Math.Abs((int)s) > 1000);
        Assert.True(start >= 0, $"only silence reached the device ({left.Length} frames)");
        var tone = left.Skip(start).Take(AlsaSandbox.DeviceRate / 2).ToArray();
        Assert.Equal(AlsaSandbox.DeviceRate / 2, tone.Length);

        // A sine of amplitude 0.5; Raylib's centre panning takes about 3 dB off each side.
        double rms = Math.Sqrt(tone.Average(s => (double)s * s));
        double expected = 0.5 * 32767 / Math.Sqrt(2) / Math.Sqrt(2);
        Assert.InRange(rms, expected * 0.85, expected * 1.15);
        int crossings = 0;
        for (int i = 1; i < tone.Length; i++)
            if ((tone[i - 1] < 0) != (tone[i] < 0)) crossings++;
        double hz = crossings / 2.0 / 0.5;
        Assert.InRange(hz, 430, 450);
        // No gaps: every 5 ms of the tone carries sound.
        for (int at = 0; at + 240 <= tone.Length; at += 240)
            Assert.True(tone.Skip(at).Take(240).Max(s => Math.Abs((int)s)) > 5000, $"a gap at {at * 1000 / AlsaSandbox.DeviceRate} ms");
    }

    [SoundDeviceFact]
    public void Without_a_sound_device_the_game_runs_silent_and_says_so_once()
    {
        using var device = AlsaSandbox.WithoutDevice();
        using var log = new LogCapture();
        var output = new RaylibAudioOutput();

        Assert.False(output.Start());
        output.Update();
        output.Stop();

        Assert.Equal(1, log.Messages.Count(m => m == RaylibAudioOutput.NoDeviceMessage));
        Assert.False(output.IsRunning);
        Assert.False(AudioMixing.OutputActive);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundDeviceCollection
{
    public const string Name = "Sound device";
}
