/*
 * Turns a lake identifier into a transition of the game state machine. LoadLevel takes the
 * identifier from its caller and LoadSavedLevel takes it from the stored game data; SceneName then
 * gives the text that LoadLevelState receives as its payload.
 */
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;

namespace Marlowick.Codebase.Infrastructure.Services.LoadLevel;

public interface ILoadLevelService : IService
{
    void LoadLevel(LevelID levelID);
    void LoadSavedLevel();
}

/// <summary>Switches lakes and enters the championship.</summary>
public sealed class LoadLevelService : ILoadLevelService
{
    private readonly GameStateMachine _stateMachine;
    private readonly IPersistentDataService _persistentDataService;

    public LoadLevelService(GameStateMachine gameStateMachine, IPersistentDataService persistentDataService)
    {
        _stateMachine = gameStateMachine;
        _persistentDataService = persistentDataService;
    }

    public void LoadLevel(LevelID levelID)
    {
        // The championship has a state of its own that is entered without a scene name, so it must
        // be told apart before SceneName is used.
        if (levelID == LevelID.ChampionShip) _stateMachine.Enter<LoadChampionShipState>();
        else _stateMachine.Enter<LoadLevelState, string>(SceneName(levelID));
    }

    /// <summary>
    /// The stored selection is read at the moment of the call, so a change to it has to be stored
    /// before this runs.
    /// </summary>
    public void LoadSavedLevel() =>
        _stateMachine.Enter<LoadLevelState, string>(SceneName(_persistentDataService.StoredData.gameData.levelData.selectedLevelID));

    /// <summary>The lake's scene name: its identifier's name, or its number when it has none.</summary>
    public static string SceneName(LevelID levelID) =>
        Enum.IsDefined(levelID) ? levelID.ToString() : ((int)levelID).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
