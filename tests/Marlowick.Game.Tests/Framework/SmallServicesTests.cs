/*
 * Covers the small game services and helpers: shake detection, vibration, random draws, level
 * switching, number formatting and layer setting. Most classes build a bare headless host and
 * create the service by hand, while the level tests boot the whole game through GameTestHost. The
 * engine, analytics log and vibration device are reached through static members, so the classes
 * share one collection that does not run in parallel, and the shake and vibration tests clear the
 * static records they read.
 */
using System.Globalization;
using System.Numerics;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.ShakeDetector;
using Marlowick.Codebase.Infrastructure.Services.Vibro;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Engine;
using Marlowick.Platform;

namespace Marlowick.Game.Tests.Framework;

[Collection(GameCollection.Name)]
public sealed class ShakeDetectorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PersistentDataService _data = new() { StoredData = SaveLoadService.GetDefaultStoredData() };
    private readonly EventBusService _bus = new();
    private readonly ShakeDetectorService _detector;
    private readonly List<string> _seen = new();

    public ShakeDetectorTests()
    {
        AnalyticsPlatform.Clear();
        _detector = new ShakeDetectorService(_data, _bus, new LOGService(_data));
        // The handler stores the analytics events logged up to the moment of the click, so one
        // entry in the list proves both that the click came and what was logged before it.
        _bus.SubscribeToEvent(EventID.MainButtonClick, () => _seen.Add("click after " + string.Join(",", AnalyticsPlatform.LoggedEvents)));
        _host.RunFor(1); // past the quiet start
    }

    public void Dispose() => AnalyticsPlatform.Clear();

    /// <summary>Runs frames of 1/60 s with the detector checked in each; the listed frames carry the acceleration.</summary>
    private int Strikes(Vector3 shake, int frames, params int[] shakeFrames)
    {
        // Acceleration is set before the step and the detector runs after it, so each check sees
        // that frame's input and time. Other frames carry 1 g straight down, the reading at rest.
        // The result is the total seen since the test began, not the strikes of this call alone.
        for (int f = 0; f < frames; f++)
        {
            Input.Feed.Acceleration = shakeFrames.Contains(f) ? shake : new Vector3(0, 0, -1);
            _host.Step();
            _detector.Update();
        }
        return _seen.Count;
    }

    [Theory]
    [InlineData(0, 6, 1)]  // 0.1 s apart
    [InlineData(0, 11, 1)]
    [InlineData(0, 12, 2)] // 0.2 s apart, counted in whole frames
    [InlineData(0, 30, 2)]
    public void Shakes_closer_than_a_fifth_of_a_second_count_once(int first, int second, int strikes)
    {
        Assert.Equal(strikes, Strikes(new Vector3(4, 0, 0), 40, first, second));
    }

    [Fact]
    public void Shakes_every_fifth_of_a_second_all_count_wherever_they_fall_in_a_long_run()
    {
        // Twelve frames of 1/60 s sum to a hair under or over 0.2 s depending on when they fall.
        var missed = new List<int>();
        // Shakes fall on frames 0, 12, 24 and so on, each exactly twelve frames after the last.
        // Passing -1 as the shake frame matches no frame, so the other calls only let time pass.
        // Comparing the count before and after names the exact frame of a missed shake.
        for (int frame = 0; frame < 20_000; frame++)
        {
            int before = _seen.Count;
            Strikes(new Vector3(5, 0, 0), 1, frame % 12 == 0 ? 0 : -1);
            if (frame % 12 == 0 && _seen.Count == before) missed.Add(frame);
        }
        Assert.True(missed.Count == 0, $"{missed.Count} shakes missed, first at frames {string.Join(", ", missed.Take(5))}");
    }

    [Fact]
    public void Two_tenths_apart_still_counts_twice_after_hours_of_play()
    {
        // At 18,000 s a single-precision time resolves only about 0.002 s, enough to tip a
        // comparison against 0.2 s. The result must still be 2 this late in a session.
        _host.Clock.Advance(5 * 3600);
        Assert.Equal(2, Strikes(new Vector3(0, 5, 0), 20, 0, 12));
    }

    /// <summary>
    /// The length of the whole vector counts, not the largest axis, and its sign does not matter:
    /// 2.6 on two axes gives 3.68 and strikes, although neither axis reaches 3.6 alone.
    /// </summary>
    [Theory]
    [InlineData(3.6f, 0, 0, 1)]
    [InlineData(0, -3.6f, 0, 1)]
    [InlineData(3.59f, 0, 0, 0)]
    [InlineData(2.5f, 2.5f, 0, 0)]  // 3.54 g
    [InlineData(2.6f, 2.6f, 0, 1)]  // 3.68 g
    [InlineData(0, 0, -1, 0)]       // lying still
    public void A_magnitude_of_at_least_3_6_g_counts(float x, float y, float z, int strikes)
    {
        Assert.Equal(strikes, Strikes(new Vector3(x, y, z), 2, 0));
    }

    [Fact]
    public void With_the_accelerometer_setting_off_nothing_is_reported_or_logged()
    {
        // The setting changes after the detector was built, so the detector has to read it from
        // the shared data while running and cannot keep a copy from its constructor.
        _data.StoredData.gameSettingsData.isUseAccelerometer = false;
        Assert.Equal(0, Strikes(new Vector3(9, 9, 9), 60, Enumerable.Range(0, 60).ToArray()));
        Assert.Empty(AnalyticsPlatform.LoggedEvents);
    }

    [Fact]
    public void Each_strike_is_logged_to_analytics_before_the_click_is_sent()
    {
        Strikes(new Vector3(5, 0, 0), 1, 0);
        Assert.Equal(new[] { "click after use_accelerometer" }, _seen);
    }

    [Fact]
    public void The_interval_runs_in_real_time_even_when_the_game_is_stopped()
    {
        // With a time scale of 0 game time stands still, so the second shake can only count if the
        // interval is measured in unscaled time.
        Time.timeScale = 0;
        Assert.Equal(2, Strikes(new Vector3(5, 0, 0), 20, 0, 12));
    }

    [Fact]
    public void Shakes_in_the_first_fifth_of_a_second_after_start_are_ignored()
    {
        // A second host and detector are needed because the constructor has already run the first
        // pair past the quiet start. The new detector uses the same bus, so its clicks still land
        // in the list. Eleven frames make 0.183 s and are ignored; the twelfth reaches 0.2 s and
        // strikes, with the shake held throughout.
        var host = new HeadlessHost();
        var detector = new ShakeDetectorService(_data, _bus, new LOGService(_data));
        Input.Feed.Acceleration = new Vector3(5, 0, 0);
        for (int f = 0; f < 11; f++)
        {
            host.Step();
            detector.Update();
        }
        Assert.Empty(_seen);
        host.Step();
        detector.Update();
        Assert.Single(_seen);
    }
}

[Collection(GameCollection.Name)]
public sealed class VibrationTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_vibration_event_plays_the_short_pattern_only_when_allowed(bool allowed, int patterns)
    {
        _ = new HeadlessHost();
        // The reset comes before the service is built, so the later check shows that its
        // constructor initialised the device. That holds in both cases, even with vibration
        // switched off.
        VibrationDevice.Reset();
        var data = new PersistentDataService { StoredData = SaveLoadService.GetDefaultStoredData() };
        data.StoredData.gameSettingsData.isVibration = allowed;
        var bus = new EventBusService();
        _ = new VibroService(bus, data);
        Assert.True(VibrationDevice.Initialised);

        bus.SendEvent(EventID.Vibration);
        Assert.Equal(patterns, VibrationDevice.PatternsPlayed);
        VibrationDevice.Reset();
    }
}

[Collection(GameCollection.Name)]
public sealed class RandomServiceTests
{
    private readonly RandomService _random = new();

    /// <summary>
    /// The fixed seed makes each test draw the same numbers on every run, so the statistical checks
    /// cannot fail by chance from one run to the next.
    /// </summary>
    public RandomServiceTests() => _ = new HeadlessHost(seed: 7);

    /// <summary>
    /// Declared out of order, with gaps and a negative value, so that declaration order, numeric
    /// order and the raw values all differ.
    /// </summary>
    private enum Sparse
    {
        C = 30,
        A = -5,
        B = 10,
    }

    [Fact]
    public void NextBool_gives_even_odds()
    {
        int trues = Enumerable.Range(0, 20000).Count(_ => _random.NextBool());
        // For 20,000 fair draws the standard deviation is about 71, so the allowed 300 either way
        // is a little over four deviations.
        Assert.InRange(trues, 9700, 10300);
    }

    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(0, 1, 0)]
    public void Next_with_no_room_gives_the_lower_bound(int min, int max, int expected)
    {
        Assert.Equal(expected, _random.Next(min, max));
    }

    [Fact]
    public void Integer_draws_exclude_the_upper_bound_and_floats_include_both()
    {
        var ints = Enumerable.Range(0, 3000).Select(_ => _random.Next(1, 4)).ToHashSet();
        Assert.Equal(new[] { 1, 2, 3 }, ints.Order());
        Assert.Equal(2.5f, _random.NextFloat(2.5f, 2.5f));
        Assert.All(Enumerable.Range(0, 3000).Select(_ => _random.NextFloat(-1f, 1f)), v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void Enum_list_and_position_draws_use_the_engine_generator_in_a_fixed_way()
    {
        // The generator is seeded here and again below with the same value, and the expected
        // results are then drawn directly from it. This only matches if the service makes the same
        // draws in the same order: 50 enum picks, one list pick, then x, y and z. An extra or
        // reordered draw in the service shifts everything after it.
        EngineRandom.InitState(11);
        var picks = Enumerable.Range(0, 50).Select(_ => _random.NextFromEnum<Sparse>()).ToList();
        var list = new List<string> { "a", "b", "c", "d" };
        var fromList = _random.NextFromList(list);
        var pos = _random.NextPosition(0, 1, 10, 20, -5, -4);

        EngineRandom.InitState(11);
        // The index runs over the members by signed value: -5, 10, 30. Enum.GetValues would not
        // give this order, since it sorts by unsigned value and puts -5 last.
        var byIndex = new[] { Sparse.A, Sparse.B, Sparse.C };
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => byIndex[EngineRandom.Range(0, 3)]), picks);
        Assert.Equal(list[EngineRandom.Range(0, 4)], fromList);
        Assert.Equal(new Vector3(EngineRandom.Range(0f, 1f), EngineRandom.Range(10f, 20f), EngineRandom.Range(-5f, -4f)), pos);
        Assert.Equal(3, picks.Distinct().Count());
    }
}

[Collection(GameCollection.Name)]
public sealed class LoadLevelTests
{
    /// <summary>
    /// Identifiers without a named member give their number as text, as Enum.ToString does, and do
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(LevelID.Level_Europe_1, "Level_Europe_1")]
    [InlineData(LevelID.Level_Asia_2, "Level_Asia_2")]
    [InlineData(LevelID.Level_Europe_6, "Level_Europe_6")]
    [InlineData((LevelID)99, "99")]
    [InlineData((LevelID)(-1), "-1")]
    public void A_lake_loads_under_the_name_of_its_identifier(LevelID id, string scene)
    {
        Assert.Equal(scene, LoadLevelService.SceneName(id));
    }

    [Fact]
    public void Switching_lakes_enters_the_lake_state_and_the_championship_its_own_state()
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();
        var service = GameTestHost.Service<ILoadLevelService>();

        service.LoadLevel(LevelID.Level_Europe_3);
        // The state is already active when LoadLevel returns; only the loading itself needs
        // further frames, which the next wait steps through.
        Assert.IsType<LoadLevelState>(game.StateMachine.ActiveState);
        Assert.Contains("State: LoadLevelState (Level_Europe_3)", game.Log.Messages);
        game.RunUntilFishing();
        Assert.Equal("Level_Europe_3", SceneManager.GetActiveScene().name);

        service.LoadLevel(LevelID.ChampionShip);
        Assert.IsType<LoadChampionShipState>(game.StateMachine.ActiveState);
        Assert.DoesNotContain(game.Log.Messages, m => m.StartsWith("State: LoadLevelState (ChampionShip", StringComparison.Ordinal));
        Assert.True(game.RunUntil(() => game.StateMachine.ActiveState is ChampionShipLoopState, 10));

        service.LoadSavedLevel();
        // The saved level is still Level_Europe_1, so visiting Level_Europe_3 and the championship
        // did not change what LoadSavedLevel opens.
        Assert.Contains("State: LoadLevelState (Level_Europe_1)", game.Log.Messages);
        game.RunUntilFishing();
        Assert.Equal("Level_Europe_1", SceneManager.GetActiveScene().name);
    }
}

[Collection(GameCollection.Name)]
public sealed class UtilsTests
{
    public UtilsTests() => _ = new HeadlessHost();

    private static string In(string culture, Func<string> format)
    {
        var saved = CultureInfo.CurrentCulture;
        // The culture must be set while the delegate runs, since formatting reads it at that
        // moment. The finally block puts the old one back even if formatting throws, so it cannot
        // leak into later tests.
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            return format();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("en-US", 1.5f, "1.500", "1.50")]
    [InlineData("de-DE", 1.5f, "1,500", "1,50")]
    [InlineData("ru-RU", 12.3456f, "12,346", "12,35")]
    [InlineData("en-GB", 0f, "0.000", "0.00")]
    [InlineData("fr-FR", 1234.5f, "1234,500", "1234,50")]
    public void Weights_use_the_device_number_format_with_fixed_decimals(string culture, float weight, string three, string two)
    {
        Assert.Equal(three, In(culture, () => MarlowickUtils.FormatWeight3Digit(weight)));
        Assert.Equal(two, In(culture, () => MarlowickUtils.FormatWeight2Digit(weight)));
    }

    /// <summary>
    /// Truncation differs from rounding and from flooring here: 12.9 gives 12, and -12.9 gives -12
    /// and not -13. A value that truncates to zero loses its sign, so -0.5 gives "0".
    /// </summary>
    [Theory]
    [InlineData(12.9f, "12")]
    [InlineData(-0.5f, "0")]
    [InlineData(-12.9f, "-12")]
    [InlineData(123456f, "123456")]
    public void Sums_are_truncated_toward_zero_without_grouping(float sum, string text)
    {
        Assert.Equal(text, In("en-US", () => MarlowickUtils.FormatSumm(sum)));
    }

    [Fact]
    public void Layers_are_set_on_the_whole_hierarchy()
    {
        var root = new GameObject("Model");
        var a = new GameObject("A", root.transform);
        var deep = new GameObject("Deep", a.transform);
        // The inactive grandchild checks that the walk goes below the first level and does not
        // skip switched-off objects.
        deep.SetActive(false);
        var b = new GameObject("B", root.transform);
        int shop = LayerMask.NameToLayer("ShopItem");

        MarlowickUtils.SetLayerRecursively(root, shop);
        Assert.All(new[] { root, a, deep, b }, g => Assert.Equal(shop, g.layer));
        // A null root is accepted; the call passes simply by not throwing.
        MarlowickUtils.SetLayerRecursively(null, shop);
    }
}
