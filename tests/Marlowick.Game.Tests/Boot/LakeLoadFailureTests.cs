/*
 * Breaks the loading of lakes in several ways and checks where the game ends up. Each test first
 * reaches fishing on a healthy first lake, then registers failing scene builders or asks for an
 * unknown scene, and steps the game until it settles. A failed lake leads back to Level_Europe_1;
 * when that one fails as well, the game asks to quit with an exit code and a logged reason.
 */
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Boot;

/// <summary>A lake that cannot be loaded ends its load visibly: named in the log, then the first lake or the end of the run.</summary>
[Collection(GameCollection.Name)]
public sealed class LakeLoadFailureTests
{
    /// <summary>
    /// The first case fails inside the scene builder; the second builds without an exception but
    /// lacks the objects the load looks for afterwards. The string tells the cases apart in test
    /// output.
    /// </summary>
    public static TheoryData<string, Action<Scene>> BrokenScenes => new()
    {
        { "a scene that throws while it is built", _ => throw new InvalidDataException("Lake mesh is damaged.") },
        { "a scene without its tagged objects", scene => _ = new GameObject("Just a rock") },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_lake_that_fails_to_load_falls_back_to_the_first_lake(string name, Action<Scene> broken)
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();
        // Registered after the boot, so the builder for this lake is replaced while the first lake
        // stays intact.
        SceneManager.Register(nameof(LevelID.Level_Europe_3), broken);
        game.Log.Clear();

        GameTestHost.Service<ILoadLevelService>().LoadLevel(LevelID.Level_Europe_3);
        Assert.True(game.RunUntil(() => game.StateMachine.ActiveState is GameLoopState, 10), string.Join("\n", game.Log.Messages));

        Assert.Equal("Level_Europe_1", SceneManager.GetActiveScene().name);
        // The saved selection must move back too, or the save would still point at the lake that
        // failed.
        Assert.Equal(LevelID.Level_Europe_1, GameTestHost.Service<IPersistentDataService>().StoredData.gameData.levelData.selectedLevelID);
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Loading the lake Level_Europe_3 failed: ", StringComparison.Ordinal));
        Assert.False(Application.QuitRequested, name);
    }

    [Fact]
    public void A_lake_that_is_not_registered_falls_back_too()
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();
        game.Log.Clear();

        // Enters the state directly with a scene name, because LoadLevel takes a LevelID and this
        // name is not one.
        game.StateMachine.Enter<LoadLevelState, string>("Level_Nowhere");
        Assert.True(game.RunUntil(() => game.StateMachine.ActiveState is GameLoopState, 10), string.Join("\n", game.Log.Messages));

        Assert.Contains(game.Log.Messages, m => m.StartsWith("Loading the lake Level_Nowhere failed: Scene 'Level_Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void When_not_even_the_first_lake_loads_the_run_ends_with_the_reason()
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();
        // The first lake has already been loaded once; breaking it now affects the fallback, which
        // has to build it again.
        SceneManager.Register(nameof(LevelID.Level_Europe_1), _ => throw new InvalidDataException("Lake mesh is damaged."));
        SceneManager.Register(nameof(LevelID.Level_Europe_3), _ => throw new InvalidDataException("Lake mesh is damaged."));

        GameTestHost.Service<ILoadLevelService>().LoadLevel(LevelID.Level_Europe_3);
        Assert.True(game.RunUntil(() => Application.QuitRequested, 10), string.Join("\n", game.Log.Messages));

        Assert.Equal(LoadLevelState.CannotLoadExitCode, Application.exitCode);
        Assert.Contains(game.Log.Messages, m => m == "The game cannot go on: the lake Level_Europe_1 cannot be loaded (Lake mesh is damaged.)");
    }
}
