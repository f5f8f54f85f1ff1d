/*
 * Fills the persistent-data service from the save and moves straight on to LoadCloudDataState, all
 * within one Enter call.
 */
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.StaticData.Windows;

namespace Marlowick.Codebase.Infrastructure.States;

/// <summary>Reads the saved game into the persistent-data service.</summary>
public sealed class LoadStoredDataState : IState
{
    private readonly GameStateMachine _gameStateMachine;
    private readonly IPersistentDataService _persistentDataService;
    private readonly ISaveLoadService _saveLoadService;

    public LoadStoredDataState(GameStateMachine gameStateMachine, IPersistentDataService persistentDataService, ISaveLoadService saveLoadService)
    {
        _gameStateMachine = gameStateMachine;
        _persistentDataService = persistentDataService;
        _saveLoadService = saveLoadService;
    }

    public void Enter()
    {
        // Must come first: the next state reads the selected lake from StoredData.
        LoadStoredData();
        _gameStateMachine.Enter<LoadCloudDataState>();
    }

    /// <summary>
    /// Nothing to undo, as Enter leaves no subscription or curtain behind.
    /// </summary>
    public void Exit()
    {
    }

    private void LoadStoredData()
    {
        _persistentDataService.StoredData = _saveLoadService.LoadStoredData();
        // Starts empty; LoadLevelState clears this same stack on each lake load.
        _persistentDataService.WindowStack = new Stack<WindowId>();
    }
}
