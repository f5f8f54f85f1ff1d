/*
 * Starts the cloud service and, once it signals that it is ready, sets up achievements and enters
 * LoadLevelState with the selected lake's scene name. StoredData must be filled beforehand, which
 * LoadStoredDataState does.
 */
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;

namespace Marlowick.Codebase.Infrastructure.States;

/// <summary>Waits for sign-in (and a possible cloud copy), then loads the selected lake.</summary>
public sealed class LoadCloudDataState : IState
{
    private readonly GameStateMachine _gameStateMachine;
    private readonly ICloudPlayService _cloudPlayService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly IAchievementService _achievementService;

    public LoadCloudDataState(GameStateMachine gameStateMachine, ICloudPlayService cloudPlayService, IPersistentDataService persistentDataService,
        IAchievementService achievementService)
    {
        _gameStateMachine = gameStateMachine;
        _cloudPlayService = cloudPlayService;
        _persistentDataService = persistentDataService;
        _achievementService = achievementService;
    }

    public void Enter()
    {
        // Subscribed before InitService, so a signal raised during that very call is not missed.
        _cloudPlayService.OnServiceInit += OnServiceInit;
        _cloudPlayService.InitService();
    }

    /// <summary>
    /// Without this, a later signal would start loading a lake again from whatever state is active.
    /// </summary>
    public void Exit() => _cloudPlayService.OnServiceInit -= OnServiceInit;

    private void OnServiceInit()
    {
        _achievementService.Initialize();
        // Read only after the signal, so a selection changed during initialisation is the one
        // used.
        var level = _persistentDataService.StoredData.gameData.levelData.selectedLevelID;
        _gameStateMachine.Enter<LoadLevelState, string>(LoadLevelService.SceneName(level));
    }
}
