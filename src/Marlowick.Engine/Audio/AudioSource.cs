namespace Marlowick.Engine.Audio;

/// <summary>
/// Plays a clip. While it plays its position moves on in real time: the sound output advances it as it
/// mixes, and without an output the frame loop does (so a silent game keeps the same playing state).
/// A one-shot clip stops at its end; a looping clip starts over. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private double _position;
    private bool _playing;
    private bool _paused;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    /// <summary>Plays as soon as the source is enabled.</summary>
    public bool playOnAwake { get; set; }
    public float volume
    {
        get => _volume;
        set => _volume = MathEx.Clamp01(value);
    }
    private float _volume = 1f;

    /// <summary>Playback speed (2 plays an octave higher in half the time).</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(value, 0.05f, 4f);
    }
    private float _pitch = 1f;

    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    public bool isPlaying => _playing && !_paused && clip != null;

    /// <summary>Position in the clip, in seconds.</summary>
    public float time
    {
        get => clip == null ? 0f : (float)(_position / clip.frequency);
        set => _position = clip == null ? 0 : Math.Clamp(value, 0, clip.length) * clip.frequency;
    }

    /// <summary>Position in the clip, in frames.</summary>
    public int timeSamples => (int)_position;

    /// <summary>How many times <see cref="Play"/> started the clip (for diagnostics and tests).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts the clip from its beginning; a clip that is playing restarts.</summary>
    public void Play()
    {
        _position = 0;
        _playing = true;
        _paused = false;
        PlayCount++;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>The gain this source is heard with: its volume times its mixer group's gain (0 when muted).</summary>
    public float EffectiveGain => mute ? 0f : _volume * (outputAudioMixerGroup?.Gain ?? 1f);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (!AudioMixing.OutputActive) Advance(Time.unscaledDeltaTime * (double)(clip?.frequency ?? 0) * _pitch);
    }

    /// <summary>Moves the position on by some frames of the clip, ending or wrapping at the clip's end.</summary>
    internal void Advance(double frames)
    {
        if (!isPlaying || frames <= 0) return;
        int length = clip!.samples;
        if (length == 0)
        {
            Stop();
            return;
        }
        _position += frames;
        if (_position < length) return;
        if (loop) _position %= length;
        else Stop();
    }

    internal double Position => _position;
}
