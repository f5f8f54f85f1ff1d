/*
 * Checks scene loading and the loading curtain on a headless engine that is stepped by hand, so
 * each test decides how many frames pass. xUnit builds a new class instance for each test, and the
 * host field is initialised first, so the scenes, runner and curtain are created on that test's
 * own host. Loading and fading both carry on over later frames, which is why tests assert once
 * straight after the call and again after stepping.
 */
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Scenes;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Framework;

/// <summary>A routine runner that stands in for the entry object.</summary>
public sealed class TestRunner : Component, ICoroutineRunner
{
}

[Collection(GameCollection.Name)]
public sealed class SceneLoaderTests
{
    private readonly HeadlessHost _host = new();
    private readonly SceneLoader _loader;

    public SceneLoaderTests()
    {
        // Each scene builds one object with its own name, so GameObject.Find can later tell which
        // scene stands.
        SceneManager.Register("Here", _ => new GameObject("HereObject"));
        SceneManager.Register("There", _ => new GameObject("ThereObject"));
        SceneManager.LoadScene("Here");
        var runner = new GameObject("Runner").AddComponent<TestRunner>();
        // The runner is created while Here is active but has to outlive it, because the loader's
        // routine runs on it while the scenes change.
        EngineObject.DontDestroyOnLoad(runner);
        _loader = new SceneLoader(runner);
    }

    [Fact]
    public void Loading_the_active_scene_calls_back_at_once_without_loading()
    {
        var here = GameObject.Find("HereObject");
        int calls = 0;
        _loader.Load("Here", () => calls++);
        Assert.Equal(1, calls);
        Assert.True(here != null);
        _loader.Load("Here");
        _host.StepFrames(2);
        Assert.Equal(1, calls);
        Assert.True(here != null);
    }

    [Fact]
    public void Loading_another_scene_calls_back_on_a_later_frame_once_it_stands()
    {
        string? activeAtCallback = null;
        int frameAtCallback = -1;
        // The callback only records what it sees. The starting values null and -1 mean "not called
        // yet", which lets the next assertion prove that Load returned before the callback ran.
        _loader.Load("There", () =>
        {
            activeAtCallback = SceneManager.GetActiveScene().name;
            frameAtCallback = Time.frameCount;
        });
        Assert.Null(activeAtCallback);
        _host.Step();
        Assert.Equal("There", activeAtCallback);
        Assert.Equal(1, frameAtCallback);
        Assert.NotNull(GameObject.Find("ThereObject"));
        Assert.Null(GameObject.Find("HereObject"));

        _loader.Load("Here");
        _host.Step();
        Assert.Equal("Here", SceneManager.GetActiveScene().name);
    }
}

[Collection(GameCollection.Name)]
public sealed class LoadingCurtainTests
{
    private readonly HeadlessHost _host = new();
    private readonly LoadingCurtain _curtain = InitialScene.BuildCurtain();

    /// <summary>Steps until the curtain is gone; returns the number of times its opacity dropped and the game time taken.</summary>
    private (int Drops, double Seconds) FadeOut()
    {
        var group = _curtain._curtain!;
        float last = group.alpha;
        int drops = 0;
        double start = Time.timeAsDouble;
        // The limit of 600 frames, 10 s at 1/60 s each, is far above a normal fade of about a
        // second. A curtain that stays active therefore ends in a failed assertion and not in an
        // endless loop.
        for (int frame = 0; frame < 600 && _curtain.gameObject.activeSelf; frame++)
        {
            _host.Step();
            if (group.alpha < last - 1e-6f) drops++;
            last = group.alpha;
        }
        Assert.False(_curtain.gameObject.activeSelf, "the curtain never went away");
        return (drops, Time.timeAsDouble - start);
    }

    [Fact]
    public void Show_covers_the_screen_at_full_opacity_with_the_loader_on()
    {
        // All three properties start opposite to the expected result, so Show has to set each one
        // itself.
        _curtain._curtain!.alpha = 0.2f;
        _curtain._loader!.SetActive(false);
        _curtain.gameObject.SetActive(false);
        _curtain.Show();
        Assert.True(_curtain.gameObject.activeSelf);
        Assert.True(_curtain._loader.activeSelf);
        Assert.Equal(1f, _curtain._curtain.alpha);
    }

    [Fact]
    public void Hide_turns_the_loader_off_at_once_and_fades_in_34_steps_of_0_03()
    {
        _curtain.Show();
        _curtain.Hide();
        Assert.False(_curtain._loader!.activeSelf);
        Assert.Equal(0.97f, _curtain._curtain!.alpha, 4); // the first step is taken inside Hide

        var (drops, seconds) = FadeOut();
        // 1 / 0.03 is 33.3, so 33 steps leave 0.01 and a 34th is needed to reach zero.
        Assert.Equal(34, 1 + drops); // one step inside Hide, the rest every 0.03 game seconds
        Assert.True(seconds >= 33 * 0.03, $"faded in {seconds} s");
    }

    [Fact]
    public void A_second_hide_during_a_fade_fades_twice_as_fast()
    {
        _curtain.Show();
        _curtain.Hide();
        _curtain.Hide();
        Assert.Equal(0.94f, _curtain._curtain!.alpha, 4);
        var (_, twice) = FadeOut();

        _curtain.Show();
        _curtain.Hide();
        var (_, once) = FadeOut();
        // Both hides take their first step at once and then run side by side, 0.06 per interval.
        // The remaining 0.94 needs 16 intervals against 33 for a single fade, and 16 / 33 is about
        // 0.48.
        Assert.InRange(twice / once, 0.45, 0.55);
    }

    [Fact]
    public void Hiding_a_curtain_that_is_already_gone_does_nothing()
    {
        _curtain.Show();
        _curtain.Hide();
        FadeOut();
        _curtain.Hide();
        _host.StepFrames(5);
        Assert.False(_curtain.gameObject.activeSelf);
    }

    [Fact]
    public void The_curtain_survives_scene_loads()
    {
        SceneManager.Register("Any", _ => { });
        SceneManager.LoadScene("Any");
        Assert.True(_curtain != null);
    }
}
