/*
 * Builds the object that plays the game's sounds and teaches the resource system to read its WAV
 * clips. Register runs first and leaves Build behind under the template name, which
 * AudioService.CreateAudioServiceRoot looks up when the prefab settings name no player. Build then
 * makes one child source per SoundID, takes its clip, looping and mixer group from ClipName,
 * IsAmbience and IsNature, and hands it to the player through Assign. A new SoundID therefore
 * needs an entry in both ClipName and Assign.
 */
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Engine;
using Marlowick.Engine.Audio;

namespace Marlowick.Codebase.Infrastructure.Services.Audio;

/// <summary>
/// The "AudioPlayer" template: 24 sources with the game's clips from "Sounds/", lake ambiences looping
/// into the "Background" group, everything else into "Foreground". Also lets the resources read WAV files.
/// </summary>
public sealed class AudioPlayerTemplate : IContentModule
{
    public const string Name = "AudioPlayer";
    public const string SoundsFolder = "Sounds";

    public int Order => 5;

    /// <summary>The clip file of every sound, below <see cref="SoundsFolder"/>.</summary>
    public static string ClipName(SoundID id) => id switch
    {
        SoundID.CHAMPIONSHIP_FINAL_SOUND => "championship-final",
        SoundID.CHAMPIONSHIP_FISH_INFORMATION_SOUND => "championship-fish-information",
        SoundID.COIN_DROP_SOUND => "coin-drop",
        SoundID.COIN_SLIDE_SOUND => "coin-slide",
        SoundID.FISH_CATCH_SOUND => "fish-catch",
        SoundID.FISH_RELEASE_SOUND => "fish-release",
        SoundID.FISH_NO_CATCH_SOUND => "fish-no-catch",
        >= SoundID.LEVEL_1_SOUND and <= SoundID.LEVEL_6_SOUND => $"lake-europe-{id - SoundID.LEVEL_1_SOUND + 1}",
        SoundID.BOBBER_THROW_SOUND => "bobber-throw",
        SoundID.BOBBER_IN_WATER_SOUND => "bobber-in-water",
        SoundID.TEST_SOUND_BACKGROUND => "test-background",
        SoundID.TEST_SOUND_FOREGROUND => "test-foreground",
        SoundID.ADS_SOUND => "ads",
        >= SoundID.LEVEL_ASIA_1_SOUND and <= SoundID.LEVEL_ASIA_6_SOUND => $"lake-asia-{id - SoundID.LEVEL_ASIA_1_SOUND + 1}",
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "No such sound."),
    };

    /// <summary>
    /// The two ranges rely on the six European and the six Asian lake sounds each having
    /// consecutive enum values. "and" binds tighter than "or", so no brackets are needed around the
    /// ranges.
    /// </summary>
    public static bool IsAmbience(SoundID id) =>
        id is >= SoundID.LEVEL_1_SOUND and <= SoundID.LEVEL_6_SOUND or >= SoundID.LEVEL_ASIA_1_SOUND and <= SoundID.LEVEL_ASIA_6_SOUND;

    /// <summary>Nature sounds (the nature switch silences them); the rest are effects.</summary>
    public static bool IsNature(SoundID id) => IsAmbience(id) || id == SoundID.TEST_SOUND_BACKGROUND;

    public void Register()
    {
        // The loader goes in before the template, so it is in place whenever Build asks for a
        // clip.
        Resources.RegisterLoader(AudioClip.FromWavFile, ".wav");
        Templates.Register(Name, Build);
    }

    private static void Build(GameObject root)
    {
        // The mixer belongs to this one player: each run of Build makes a new mixer with its own
        // two groups.
        var mixer = new AudioMixer("GameMixer");
        var background = mixer.AddGroup(AudioPlayer.BackgroundSound, AudioPlayer.BackgroundSound);
        var foreground = mixer.AddGroup(AudioPlayer.ForegroundSound, AudioPlayer.ForegroundSound);
        var player = root.AddComponent<AudioPlayer>();
        player._audioMixer = mixer;
        foreach (var id in Enum.GetValues<SoundID>())
        {
            // The child carries the enum name, so a source can be found under the player by its
            // SoundID.
            var go = new GameObject(id.ToString(), root.transform);
            var source = go.AddComponent<AudioSource>();
            // ClipName counts lakes from 1: LEVEL_3_SOUND lies 2 above LEVEL_1_SOUND, which gives
            // "Sounds/lake-europe-3". It runs before LoadClip is entered, so the exception for an
            // unmapped id is not caught there and ends the build.
            source.clip = LoadClip(SoundsFolder + "/" + ClipName(id));
            source.loop = IsAmbience(id);
            // A source stays quiet until the player is asked for its sound; otherwise all of them
            // could start together when the object is created.
            source.playOnAwake = false;
            // The group follows IsNature, not the loop flag: TEST_SOUND_BACKGROUND goes to the
            // background group although it does not loop.
            source.outputAudioMixerGroup = IsNature(id) ? background : foreground;
            Assign(player, id, source);
        }
    }

    /// <summary>A clip, or none when its file cannot be read: that sound stays silent and the game goes on.</summary>
    private static AudioClip? LoadClip(string path)
    {
        // Only failures to read the file or its format are turned into a missing clip; any other
        // exception passes through to Build, so programming errors still show.
        try
        {
            return Resources.Load<AudioClip>(path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The sound {path} cannot be read and stays silent: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Stores the source in the player field that belongs to the sound. The switch has no default,
    /// so an id without a case gets a child object but no field that refers to it.
    /// </summary>
    private static void Assign(AudioPlayer p, SoundID id, AudioSource s)
    {
        switch (id)
        {
            case SoundID.CHAMPIONSHIP_FINAL_SOUND: p._championshipFinalSound = s; break;
            case SoundID.CHAMPIONSHIP_FISH_INFORMATION_SOUND: p._championshipFishInformationSound = s; break;
            case SoundID.COIN_DROP_SOUND: p._coinDropSound = s; break;
            case SoundID.COIN_SLIDE_SOUND: p._coinSlideSound = s; break;
            case SoundID.FISH_CATCH_SOUND: p._fishCatchSound = s; break;
            case SoundID.FISH_RELEASE_SOUND: p._fishReleaseSound = s; break;
            case SoundID.FISH_NO_CATCH_SOUND: p._fishNoCatchSound = s; break;
            case SoundID.LEVEL_1_SOUND: p._level_1_sound = s; break;
            case SoundID.LEVEL_2_SOUND: p._level_2_sound = s; break;
            case SoundID.LEVEL_3_SOUND: p._level_3_sound = s; break;
            case SoundID.LEVEL_4_SOUND: p._level_4_sound = s; break;
            case SoundID.LEVEL_5_SOUND: p._level_5_sound = s; break;
            case SoundID.LEVEL_6_SOUND: p._level_6_sound = s; break;
            case SoundID.BOBBER_THROW_SOUND: p._bobberThrowSound = s; break;
            case SoundID.BOBBER_IN_WATER_SOUND: p._bobberInWaterSound = s; break;
            case SoundID.TEST_SOUND_BACKGROUND: p._testSoundBackground = s; break;
            case SoundID.TEST_SOUND_FOREGROUND: p._testSoundForeground = s; break;
            case SoundID.ADS_SOUND: p._adsSound = s; break;
            case SoundID.LEVEL_ASIA_1_SOUND: p._level_asia_1_sound = s; break;
            case SoundID.LEVEL_ASIA_2_SOUND: p._level_asia_2_sound = s; break;
            case SoundID.LEVEL_ASIA_3_SOUND: p._level_asia_3_sound = s; break;
            case SoundID.LEVEL_ASIA_4_SOUND: p._level_asia_4_sound = s; break;
            case SoundID.LEVEL_ASIA_5_SOUND: p._level_asia_5_sound = s; break;
            case SoundID.LEVEL_ASIA_6_SOUND: p._level_asia_6_sound = s; break;
        }
    }
}
