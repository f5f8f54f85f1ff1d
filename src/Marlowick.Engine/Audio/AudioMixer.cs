namespace Marlowick.Engine.Audio;

/// <summary>
/// A mixer: named groups in a tree under "Master", each with an optional exposed volume parameter in
/// decibels. A source routed to a group is heard at its volume times the gains of the group and its parents.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this level a group is silent.</summary>
    public const float SilenceDecibels = -80f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name)
    {
        this.name = name;
        Master = new AudioMixerGroup(this, "Master", null, null);
        _groups.Add(Master);
    }

    public string name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group whose volume is the exposed parameter <paramref name="volumeParameter"/> (0 dB until set).</summary>
    public AudioMixerGroup AddGroup(string groupName, string? volumeParameter = null, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(this, groupName, parent ?? Master, volumeParameter);
        _groups.Add(g);
        if (volumeParameter != null) _parameters.TryAdd(volumeParameter, 0f);
        return g;
    }

    public AudioMixerGroup? FindGroup(string groupName) => _groups.FirstOrDefault(g => g.name == groupName);

    public IEnumerable<string> ExposedParameters => _parameters.Keys;

    /// <summary>Sets an exposed parameter; false (and nothing changes) for a name the mixer does not expose.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_parameters.ContainsKey(parameter)) return false;
        _parameters[parameter] = value;
        return true;
    }

    public bool GetFloat(string parameter, out float value) => _parameters.TryGetValue(parameter, out value);

    /// <summary>Linear gain of a level in decibels: 10^(dB/20), and 0 from <see cref="SilenceDecibels"/> down.</summary>
    public static float DecibelsToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= SilenceDecibels) return 0f;
        return MathF.Pow(10f, decibels / 20f);
    }

    internal float ParameterGain(string? parameter) =>
        parameter != null && _parameters.TryGetValue(parameter, out var db) ? DecibelsToGain(db) : 1f;

    public override string ToString() => $"AudioMixer({name})";
}

public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? volumeParameter)
    {
        audioMixer = mixer;
        this.name = name;
        Parent = parent;
        VolumeParameter = volumeParameter;
    }

    public AudioMixer audioMixer { get; }
    public string name { get; }
    public AudioMixerGroup? Parent { get; }
    public string? VolumeParameter { get; }

    /// <summary>The linear gain of this group with its parents'.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.Parent) g *= audioMixer.ParameterGain(x.VolumeParameter);
            return g;
        }
    }

    public override string ToString() => $"AudioMixerGroup({audioMixer.name}/{name})";
}
