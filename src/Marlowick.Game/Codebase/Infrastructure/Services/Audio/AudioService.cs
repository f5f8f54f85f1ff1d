using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Level;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Services.Audio;

public interface IAudioService : IService
{
    void CreateAudioServiceRoot();
    void PlaySound(SoundID soundID);
    void StopAllSound();
    void StopSound(SoundID soundID);
    void PlayLevelBackgroundSound(LevelID level);
}

/// <summary>All live sound: one audio player per loaded scene, sounds addressed by <see cref="SoundID"/>.</summary>
public sealed class AudioService : IAudioService
{
    private AudioPlayer? _audioPlayer;
    private readonly IAssets _assets;
    private readonly IEventBusService _eventBusService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly IStaticDataService _staticDataService;

    public AudioService(IAssets assets, IEventBusService eventBusService, IPersistentDataService persistentDataService, IStaticDataService staticDataService)
    {
        _assets = assets;
        _eventBusService = eventBusService;
        _persistentDataService = persistentDataService;
        _staticDataService = staticDataService;
    }

    /// <summary>The newest player (null once its scene is gone).</summary>
    public AudioPlayer? Player => _audioPlayer != null ? _audioPlayer : null;

    public void CreateAudioServiceRoot()
    {
        var prefab = _staticDataService.GetPrefabSettingsData()?.AudioPlayerPrefab.Value ?? Templates.Find(AudioPlayerTemplate.Name)
            ?? throw new InvalidOperationException("There is no audio player template.");
        var player = _assets.Instantiate(prefab).GetComponent<AudioPlayer>()
            ?? throw new InvalidOperationException($"The template '{prefab.Name}' carries no audio player.");
        _audioPlayer = player;
        _audioPlayer.Construct(_eventBusService, _persistentDataService);
    }

    // A scene load destroys the player with its scene; until the next one is built, calls do nothing.
    public void PlaySound(SoundID soundID)
    {
        if (_audioPlayer != null) _audioPlayer.PlaySound(soundID);
    }

    public void StopAllSound()
    {
        if (_audioPlayer != null) _audioPlayer.StopAllSounds();
    }

    public void StopSound(SoundID soundID)
    {
        if (_audioPlayer != null) _audioPlayer.StopSound(soundID);
    }

    public void PlayLevelBackgroundSound(LevelID level) => PlaySound(BackgroundSoundFor(level));

    /// <summary>The ambience of a lake: its own for the European lakes 2 to 6 and the Asian lakes, else the first lake's.</summary>
    public static SoundID BackgroundSoundFor(LevelID level) => level switch
    {
        >= LevelID.Level_Europe_2 and <= LevelID.Level_Europe_6 => SoundID.LEVEL_2_SOUND + (level - LevelID.Level_Europe_2),
        >= LevelID.Level_Asia_1 and <= LevelID.Level_Asia_6 => SoundID.LEVEL_ASIA_1_SOUND + (level - LevelID.Level_Asia_1),
        _ => SoundID.LEVEL_1_SOUND,
    };
}
