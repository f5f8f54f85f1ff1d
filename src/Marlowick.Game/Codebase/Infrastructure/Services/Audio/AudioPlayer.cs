/*
 * Plays and stops a scene's sounds by id and keeps two mixer volumes in step with the saved
 * settings. The sources and the mixer are public fields to be filled from outside, after which
 * Construct supplies the services, subscribes to volume changes and applies the current settings.
 * PlaySound, StopSound and StopAllSounds find their source through SourceFor, which throws if that
 * field was left empty. OnDestroy ends the subscription.
 */
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Engine;
using Marlowick.Engine.Audio;

namespace Marlowick.Codebase.Infrastructure.Services.Audio;

/// <summary>
/// The sounds of one scene: a source per <see cref="SoundID"/> and a mixer whose "Background" (nature)
/// and "Foreground" (effects) volumes follow the player's sound settings.
/// </summary>
public sealed class AudioPlayer : Component
{
    /// <summary>
    /// Both constants are passed to the mixer as parameter names, so they must match the names the
    /// mixer uses.
    /// </summary>
    public const string BackgroundSound = "Background";
    public const string ForegroundSound = "Foreground";

    /// <summary>
    /// Should be set before Construct: without a mixer the first volume update returns silently,
    /// and the levels stay unset until the next ChangedSoundVolume event.
    /// </summary>
    public AudioMixer? _audioMixer;
    public AudioSource? _championshipFinalSound;
    public AudioSource? _championshipFishInformationSound;
    public AudioSource? _adsSound;
    public AudioSource? _coinDropSound;
    public AudioSource? _coinSlideSound;
    public AudioSource? _fishCatchSound;
    public AudioSource? _fishReleaseSound;
    public AudioSource? _fishNoCatchSound;
    public AudioSource? _bobberThrowSound;
    public AudioSource? _bobberInWaterSound;
    public AudioSource? _testSoundBackground;
    public AudioSource? _testSoundForeground;
    public AudioSource? _level_1_sound;
    public AudioSource? _level_2_sound;
    public AudioSource? _level_3_sound;
    public AudioSource? _level_4_sound;
    public AudioSource? _level_5_sound;
    public AudioSource? _level_6_sound;
    public AudioSource? _level_asia_1_sound;
    public AudioSource? _level_asia_2_sound;
    public AudioSource? _level_asia_3_sound;
    public AudioSource? _level_asia_4_sound;
    public AudioSource? _level_asia_5_sound;
    public AudioSource? _level_asia_6_sound;

    private IEventBusService? _eventBusService;
    private IPersistentDataService? _persistentDataService;

    /// <summary>
    /// Subscribing covers later changes only, so the handler is also called once directly to apply
    /// the settings already saved. The save must be loaded by then, because the handler reads
    /// StoredData.
    /// </summary>
    public void Construct(IEventBusService eventBusService, IPersistentDataService persistentDataService)
    {
        _eventBusService = eventBusService;
        _persistentDataService = persistentDataService;
        _eventBusService.SubscribeToEvent(EventID.ChangedSoundVolume, OnSoundVolumeChanged);
        OnSoundVolumeChanged();
    }

    public void OnSoundVolumeChanged()
    {
        if (_persistentDataService == null || _audioMixer == null) return;
        var settings = _persistentDataService.StoredData.gameSettingsData;
        // A switched-off group is set to the silence level instead of having its sources stopped,
        // so playing sounds go on unheard and return when it is switched on. The saved volume goes
        // to the mixer unconverted, so it must be on the same decibel scale.
        _audioMixer.SetFloat(BackgroundSound, settings.isUseSoundsNature ? settings.backgroundSoundVolume : AudioMixer.SilenceDecibels);
        _audioMixer.SetFloat(ForegroundSound, settings.isUseSoundsEffects ? settings.foregroundSoundVolume : AudioMixer.SilenceDecibels);
    }

    /// <summary>Starts a sound from its beginning (restarting it when it plays); unknown ids do nothing.</summary>
    public void PlaySound(SoundID soundID)
    {
        // The check covers ids outside the enum, which would make SourceFor throw. A defined id
        // whose source is missing still throws, so a gap in the scene's setup is noticed.
        if (Enum.IsDefined(soundID)) SourceFor(soundID).Play();
    }

    public void StopSound(SoundID soundID)
    {
        if (!Enum.IsDefined(soundID)) return;
        SourceFor(soundID).Stop();
        if (soundID == SoundID.CHAMPIONSHIP_FISH_INFORMATION_SOUND) Debug.Log("STOP SOUND");
    }

    public void StopAllSounds()
    {
        // Goes through every defined id, so each needs a case in SourceFor and an assigned source,
        // even if the scene never plays it. The first gap throws and leaves the sources after it
        // running. A new SoundID therefore needs a field, a case and a source together.
        foreach (var id in Enum.GetValues<SoundID>()) SourceFor(id).Stop();
    }

    /// <summary>
    /// Plays the background sample only; the foreground one is started through PlaySound with its
    /// own id.
    /// </summary>
    public void PlayTestSound() => Required(_testSoundBackground, nameof(_testSoundBackground)).Play();

    /// <summary>The source that plays a sound.</summary>
    public AudioSource SourceFor(SoundID soundID) => soundID switch
    {
        SoundID.CHAMPIONSHIP_FINAL_SOUND => Required(_championshipFinalSound, nameof(_championshipFinalSound)),
        SoundID.CHAMPIONSHIP_FISH_INFORMATION_SOUND => Required(_championshipFishInformationSound, nameof(_championshipFishInformationSound)),
        SoundID.COIN_DROP_SOUND => Required(_coinDropSound, nameof(_coinDropSound)),
        SoundID.COIN_SLIDE_SOUND => Required(_coinSlideSound, nameof(_coinSlideSound)),
        SoundID.FISH_CATCH_SOUND => Required(_fishCatchSound, nameof(_fishCatchSound)),
        SoundID.FISH_RELEASE_SOUND => Required(_fishReleaseSound, nameof(_fishReleaseSound)),
        SoundID.FISH_NO_CATCH_SOUND => Required(_fishNoCatchSound, nameof(_fishNoCatchSound)),
        SoundID.LEVEL_1_SOUND => Required(_level_1_sound, nameof(_level_1_sound)),
        SoundID.LEVEL_2_SOUND => Required(_level_2_sound, nameof(_level_2_sound)),
        SoundID.LEVEL_3_SOUND => Required(_level_3_sound, nameof(_level_3_sound)),
        SoundID.LEVEL_4_SOUND => Required(_level_4_sound, nameof(_level_4_sound)),
        SoundID.LEVEL_5_SOUND => Required(_level_5_sound, nameof(_level_5_sound)),
        SoundID.LEVEL_6_SOUND => Required(_level_6_sound, nameof(_level_6_sound)),
        SoundID.BOBBER_THROW_SOUND => Required(_bobberThrowSound, nameof(_bobberThrowSound)),
        SoundID.BOBBER_IN_WATER_SOUND => Required(_bobberInWaterSound, nameof(_bobberInWaterSound)),
        SoundID.TEST_SOUND_BACKGROUND => Required(_testSoundBackground, nameof(_testSoundBackground)),
        SoundID.TEST_SOUND_FOREGROUND => Required(_testSoundForeground, nameof(_testSoundForeground)),
        SoundID.ADS_SOUND => Required(_adsSound, nameof(_adsSound)),
        SoundID.LEVEL_ASIA_1_SOUND => Required(_level_asia_1_sound, nameof(_level_asia_1_sound)),
        SoundID.LEVEL_ASIA_2_SOUND => Required(_level_asia_2_sound, nameof(_level_asia_2_sound)),
        SoundID.LEVEL_ASIA_3_SOUND => Required(_level_asia_3_sound, nameof(_level_asia_3_sound)),
        SoundID.LEVEL_ASIA_4_SOUND => Required(_level_asia_4_sound, nameof(_level_asia_4_sound)),
        SoundID.LEVEL_ASIA_5_SOUND => Required(_level_asia_5_sound, nameof(_level_asia_5_sound)),
        SoundID.LEVEL_ASIA_6_SOUND => Required(_level_asia_6_sound, nameof(_level_asia_6_sound)),
        _ => throw new ArgumentOutOfRangeException(nameof(soundID), soundID, "No such sound."),
    };

    /// <summary>
    /// Names the object and the empty field in the error, which a plain null reference would not.
    /// The callers' nameof keeps that field name right when a field is renamed.
    /// </summary>
    private AudioSource Required(AudioSource? source, string field) =>
        source ?? throw new InvalidOperationException($"The audio player '{gameObject.name}' has no source in {field}.");

    /// <summary>
    /// Passes the same method that Construct subscribed, so the bus does not keep calling a
    /// destroyed player. The null check covers a player destroyed before Construct ran.
    /// </summary>
    protected override void OnDestroy() => _eventBusService?.UnsubscribeFromEvent(EventID.ChangedSoundVolume, OnSoundVolumeChanged);
}
