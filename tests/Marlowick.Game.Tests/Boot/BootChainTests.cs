/*
 * Follows the game from boot to fishing on the first lake, once through the log and once frame by
 * frame. The first test checks that the expected state and scene messages appear in order. The
 * second polls the loading check that GameSetup hands out and records which state was active
 * before each step, which shows when loading counts as finished.
 */
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Boot;

[Collection(GameCollection.Name)]
public sealed class BootChainTests
{
    [Fact]
    public void Boot_walks_the_loading_chain_into_the_first_lake()
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();

        var lines = game.Log.Messages.ToList();
        string[] expected =
        {
            "Scene loaded: Initial", "State: BootstrapState", "State: LoadStoredDataState", "State: LoadCloudDataState",
            "State: LoadLevelState (Level_Europe_1)", "Scene loaded: Level_Europe_1", "State: GameLoopState",
        };
        // Each search starts after the previous hit, so other messages may lie between the
        // expected ones, but a missing or early one gives an index that is not above this and
        // fails.
        int at = -1;
        foreach (var e in expected)
        {
            int i = lines.FindIndex(at + 1, l => l == e);
            Assert.True(i > at, $"'{e}' missing or out of order in:\n{string.Join("\n", lines)}");
            at = i;
        }
        Assert.Equal("Level_Europe_1", SceneManager.GetActiveScene().name);
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
    }

    [Fact]
    public void The_game_is_loading_from_its_boot_until_it_has_lived_one_frame_on_the_first_lake()
    {
        using var game = new GameTestHost(boot: false);
        // Nothing booted: nothing to wait for.
        Assert.False(GameSetup.LoadingFirstScreen());

        game.Boot();
        Assert.True(GameSetup.LoadingFirstScreen());
        var loading = GameSetup.UntilFirstScreenBuilt();
        var stepped = new List<Type>();
        // The cap of 600 steps turns a load that hangs into a failed assertion below instead of an
        // endless loop.
        while (loading() && stepped.Count < 600)
        {
            // Noted before the step, so the list holds the state in which each frame began.
            stepped.Add(game.StateMachine.ActiveState!.GetType());
            game.Step();
        }

        Assert.IsType<GameLoopState>(game.StateMachine.ActiveState);
        Assert.False(GameSetup.LoadingFirstScreen());
        Assert.Contains(typeof(LoadCloudDataState), stepped);
        Assert.Contains(typeof(LoadLevelState), stepped);
        // One frame of fishing, in which the heads-up display builds itself, and no more.
        Assert.Equal(typeof(GameLoopState), stepped[^1]);
        // A second entry would mean that loading was still reported after the first frame of
        // fishing.
        Assert.Single(stepped, t => t == typeof(GameLoopState));
        Assert.Equal("Level_Europe_1", SceneManager.GetActiveScene().name);
    }
}
