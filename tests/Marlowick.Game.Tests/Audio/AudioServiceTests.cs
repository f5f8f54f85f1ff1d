/*
 * Checks the game's audio service against a booted game: which ambience a lake gets, how the
 * stored sound settings reach the mixer, and what starting and stopping sounds does. Boot runs the
 * game until fishing begins, by which time the service has built its AudioPlayer, and Playing
 * lists the sounds whose sources are running. Most tests call the service and then inspect the
 * player's sources; the settings tests change the stored data and then send the change event or
 * build a new player. The last test covers the time after a scene load has destroyed the player.
 */
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Level;
using Marlowick.Engine;
using Marlowick.Engine.Audio;

namespace Marlowick.Game.Tests.Audio;

[Collection(GameCollection.Name)]
public sealed class AudioServiceTests
{
    /// <summary>
    /// The caller owns the returned game and has to dispose it. A missing player throws here, so
    /// that a test does not fail later on a null.
    /// </summary>
    private static (GameTestHost Game, AudioService Service, AudioPlayer Player) Boot()
    {
        var game = new GameTestHost();
        game.RunUntilFishing();
        var service = (AudioService)GameTestHost.Service<IAudioService>();
        return (game, service, service.Player ?? throw new InvalidOperationException("No audio player after loading the lake."));
    }

    /// <summary>
    /// Asks for the source of each defined sound, in enum order, so the result can be compared
    /// directly with an expected list.
    /// </summary>
    private static List<SoundID> Playing(AudioPlayer player) =>
        Enum.GetValues<SoundID>().Where(id => player.SourceFor(id).isPlaying).ToList();

    [Fact]
    public void Loading_a_lake_builds_a_player_and_starts_the_lake_ambience()
    {
        var (game, _, player) = Boot();
        // Declared only to have the game disposed when the test ends.
        using var _ = game;
        Assert.Equal(new[] { SoundID.LEVEL_1_SOUND }, Playing(player));
        Assert.True(player.SourceFor(SoundID.LEVEL_1_SOUND).loop);
        Assert.All(Enum.GetValues<SoundID>(), id => Assert.NotNull(player.SourceFor(id).clip));
    }

    /// <summary>
    /// The championship, and level numbers without an ambience of their own such as 0 and 40, fall
    /// back to the first lake's sound.
    /// </summary>
    [Theory]
    [InlineData(LevelID.Level_Europe_1, SoundID.LEVEL_1_SOUND)]
    [InlineData(LevelID.Level_Europe_2, SoundID.LEVEL_2_SOUND)]
    [InlineData(LevelID.Level_Europe_3, SoundID.LEVEL_3_SOUND)]
    [InlineData(LevelID.Level_Europe_4, SoundID.LEVEL_4_SOUND)]
    [InlineData(LevelID.Level_Europe_5, SoundID.LEVEL_5_SOUND)]
    [InlineData(LevelID.Level_Europe_6, SoundID.LEVEL_6_SOUND)]
    [InlineData(LevelID.Level_Asia_1, SoundID.LEVEL_ASIA_1_SOUND)]
    [InlineData(LevelID.Level_Asia_2, SoundID.LEVEL_ASIA_2_SOUND)]
    [InlineData(LevelID.Level_Asia_3, SoundID.LEVEL_ASIA_3_SOUND)]
    [InlineData(LevelID.Level_Asia_4, SoundID.LEVEL_ASIA_4_SOUND)]
    [InlineData(LevelID.Level_Asia_5, SoundID.LEVEL_ASIA_5_SOUND)]
    [InlineData(LevelID.Level_Asia_6, SoundID.LEVEL_ASIA_6_SOUND)]
    [InlineData(LevelID.ChampionShip, SoundID.LEVEL_1_SOUND)]
    [InlineData((LevelID)0, SoundID.LEVEL_1_SOUND)]
    [InlineData((LevelID)40, SoundID.LEVEL_1_SOUND)]
    public void Each_lake_plays_its_own_ambience(LevelID level, SoundID expected)
    {
        var (game, service, player) = Boot();
        using var _ = game;
        // Booting has already started the first lake's ambience; stopping it first means that
        // whatever plays afterwards comes from the next call.
        service.StopAllSound();
        service.PlayLevelBackgroundSound(level);
        Assert.Equal(new[] { expected }, Playing(player));
    }

    [Theory]
    [InlineData(true, true, -12f, -3f)]
    [InlineData(true, false, -12f, -80f)]
    [InlineData(false, true, -80f, -3f)]
    [InlineData(false, false, -80f, -80f)]
    public void The_sound_switches_set_the_two_mixer_volumes(bool nature, bool effects, float background, float foreground)
    {
        var (game, _, player) = Boot();
        using var _ = game;
        var settings = GameTestHost.Service<IPersistentDataService>().StoredData.gameSettingsData;
        settings.backgroundSoundVolume = -12f;
        settings.foregroundSoundVolume = -3f;
        settings.isUseSoundsNature = nature;
        settings.isUseSoundsEffects = effects;

        // Changing the stored settings does nothing to the mixer by itself; this event is what
        // makes the new values take hold. A switch that is off sends -80 in place of the stored
        // volume.
        GameTestHost.Service<IEventBusService>().SendEvent(EventID.ChangedSoundVolume);

        var mixer = player._audioMixer!;
        Assert.True(mixer.GetFloat(AudioPlayer.BackgroundSound, out var bg));
        Assert.True(mixer.GetFloat(AudioPlayer.ForegroundSound, out var fg));
        Assert.Equal(background, bg);
        Assert.Equal(foreground, fg);
        // Checks that the mixer values reach the sources: -12 dB is a gain of about 0.251 and -3
        // dB about 0.708, while -80 is silence. The ambience and the background test sound follow
        // the nature switch, the catch sound the effects switch.
        Assert.Equal(nature ? MathF.Pow(10, -12f / 20) : 0f, player.SourceFor(SoundID.LEVEL_1_SOUND).EffectiveGain, 4);
        Assert.Equal(nature ? MathF.Pow(10, -12f / 20) : 0f, player.SourceFor(SoundID.TEST_SOUND_BACKGROUND).EffectiveGain, 4);
        Assert.Equal(effects ? MathF.Pow(10, -3f / 20) : 0f, player.SourceFor(SoundID.FISH_CATCH_SOUND).EffectiveGain, 4);
    }

    [Fact]
    public void A_new_player_takes_the_stored_volumes_at_once()
    {
        var (game, service, _) = Boot();
        using var _ = game;
        var settings = GameTestHost.Service<IPersistentDataService>().StoredData.gameSettingsData;
        settings.isUseSoundsNature = false;
        settings.foregroundSoundVolume = -20f;
        // No change event is sent, so the new player can only have these values by reading the
        // settings as it is created. It replaces the one from Boot, hence the fresh look at
        // service.Player below.
        service.CreateAudioServiceRoot();
        var mixer = service.Player!._audioMixer!;
        mixer.GetFloat(AudioPlayer.BackgroundSound, out var bg);
        mixer.GetFloat(AudioPlayer.ForegroundSound, out var fg);
        Assert.Equal(-80f, bg);
        Assert.Equal(-20f, fg);
    }

    [Fact]
    public void Playing_a_sound_that_plays_starts_it_again_and_unknown_sounds_are_ignored()
    {
        var (game, service, player) = Boot();
        using var _ = game;
        service.PlaySound(SoundID.COIN_SLIDE_SOUND);
        game.RunFor(0.5);
        var source = player.SourceFor(SoundID.COIN_SLIDE_SOUND);
        Assert.InRange(source.time, 0.4f, 0.6f);

        service.PlaySound(SoundID.COIN_SLIDE_SOUND);
        // Exactly 0 because no frame has run since the second call; the play count shows that the
        // sound was started anew and not merely left running.
        Assert.Equal(0f, source.time);
        Assert.Equal(2, source.PlayCount);

        var before = Playing(player);
        service.PlaySound((SoundID)24);
        service.PlaySound((SoundID)(-1));
        service.StopSound((SoundID)99);
        // Numbers that name no known sound must neither throw nor change which sources are
        // playing.
        Assert.Equal(before, Playing(player));
    }

    [Theory]
    [InlineData(SoundID.CHAMPIONSHIP_FISH_INFORMATION_SOUND, true)]
    [InlineData(SoundID.LEVEL_ASIA_3_SOUND, false)]
    [InlineData(SoundID.FISH_CATCH_SOUND, false)]
    public void Stopping_a_sound_stops_only_it_and_only_the_fish_reveal_is_logged(SoundID id, bool logged)
    {
        var (game, service, player) = Boot();
        using var _ = game;
        service.PlaySound(id);
        // A second sound, there to show that stopping the first leaves others alone.
        service.PlaySound(SoundID.BOBBER_THROW_SOUND);
        // Drops the lines logged while booting and starting sounds, so that the count below covers
        // the stop alone.
        game.Log.Clear();

        service.StopSound(id);

        Assert.False(player.SourceFor(id).isPlaying);
        Assert.True(player.SourceFor(SoundID.BOBBER_THROW_SOUND).isPlaying);
        Assert.Equal(logged ? 1 : 0, game.Log.Messages.Count(m => m == "STOP SOUND"));
    }

    [Fact]
    public void Stopping_all_sounds_silences_every_source_without_the_stop_line()
    {
        var (game, service, player) = Boot();
        using var _ = game;
        foreach (var id in Enum.GetValues<SoundID>()) service.PlaySound(id);
        game.Log.Clear();
        service.StopAllSound();
        Assert.Empty(Playing(player));
        // The sound whose single stop is logged was playing too, so its absence here shows that
        // stopping everything leaves that line out.
        Assert.DoesNotContain("STOP SOUND", game.Log.Messages);
    }

    [Fact]
    public void Without_a_sound_device_one_shots_end_after_their_length_and_ambiences_go_round()
    {
        var (game, service, player) = Boot();
        using var _ = game;
        // With no output active nothing calls for mixed samples, so the frames run below are what
        // moves the sources on.
        Assert.False(AudioMixing.OutputActive);
        service.PlaySound(SoundID.BOBBER_IN_WATER_SOUND);
        var splash = player.SourceFor(SoundID.BOBBER_IN_WATER_SOUND);
        var ambience = player.SourceFor(SoundID.LEVEL_1_SOUND);
        float length = splash.clip!.length;

        game.RunFor(length * 0.5);
        Assert.True(splash.isPlaying);
        // The extra tenth of a second takes the splash safely past its end.
        game.RunFor(length * 0.5 + 0.1);
        Assert.False(splash.isPlaying);

        game.RunFor(ambience.clip!.length + 0.5);
        Assert.True(ambience.isPlaying);
        // By now the ambience has run for more than its whole length, so a position this close to
        // the start means it has gone round.
        Assert.InRange(ambience.time, 0.2f, 1.5f);
    }

    [Fact]
    public void Calls_after_a_scene_load_destroyed_the_player_do_nothing()
    {
        var (game, service, player) = Boot();
        using var _ = game;
        SceneManager.LoadScene("Level_Europe_2");
        // The variable still holds its object; the engine's own comparison reports a destroyed
        // object as null, which Assert.Null would not notice.
        Assert.True(player == null);
        game.Log.Clear();

        service.PlaySound(SoundID.FISH_CATCH_SOUND);
        service.StopSound(SoundID.CHAMPIONSHIP_FISH_INFORMATION_SOUND);
        service.StopAllSound();
        service.PlayLevelBackgroundSound(LevelID.Level_Asia_2);
        GameTestHost.Service<IEventBusService>().SendEvent(EventID.ChangedSoundVolume);
        // Runs a frame so that anything the calls put off would show up in the log as well.
        game.Step();

        Assert.Null(service.Player);
        Assert.Empty(game.Log.Messages);
    }
}
