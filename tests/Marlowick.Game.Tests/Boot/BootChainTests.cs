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
}
