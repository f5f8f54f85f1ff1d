using Marlowick.Engine;
using Marlowick.Engine.Audio;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Tests.Shared;

namespace Marlowick.Engine.Raylib.Tests;

/// <summary>
/// In the window tests' collection: raylib's audio device and windows share process-wide state, and the
/// sandbox changes the environment (setenv), which is not safe while another thread opens a window.
/// </summary>
[Collection(WindowCollection.Name)]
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
        // 1.2 s played in steps of 10 ms: the card takes each step's sound before the next is mixed.
        for (int step = 1; step <= 120; step++)
        {
            output.Update();
            device.PlayUntil(step * 0.01);
        }
        device.PlayFreely();
        output.Stop();
        // 1.2 s of 46 ms buffers at 44.1 kHz, and the two the stream starts with.
        Assert.InRange(output.BuffersQueued, 24, 30);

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
        // The stream is kept fed: the half second carries sound in every 5 ms.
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
