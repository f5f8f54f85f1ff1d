using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.States;

/// <summary>Loads one lake scene behind the curtain, builds what the fishing loop needs and enters it.</summary>
public sealed class LoadLevelState : IPayLoadedState<string>
{
    private readonly GameStateMachine _stateMachine;
    private readonly SceneLoader _sceneLoader;
    private readonly LoadingCurtain _curtain;
    private readonly IGameFactory _gameFactory;
    private readonly IPersistentDataService _persistentDataService;
    private readonly IStaticDataService _staticDataService;
    private readonly IUIFactory _uiFactory;
    private readonly IRandomService _randomService;
    private readonly IAudioService _audioService;
    private readonly IEventBusService _eventBusService;
    private Camera? _uiCamera;

    public LoadLevelState(GameStateMachine stateMachine, SceneLoader sceneLoader, LoadingCurtain curtain, IGameFactory gameFactory,
        IPersistentDataService persistentDataService, IStaticDataService staticDataService, IUIFactory uiFactory, IRandomService randomService,
        IAudioService audioService, IEventBusService eventBusService)
    {
        _stateMachine = stateMachine;
        _sceneLoader = sceneLoader;
        _curtain = curtain;
        _gameFactory = gameFactory;
        _persistentDataService = persistentDataService;
        _staticDataService = staticDataService;
        _uiFactory = uiFactory;
        _randomService = randomService;
        _audioService = audioService;
        _eventBusService = eventBusService;
    }

    public void Enter(string sceneName)
    {
        Debug.Log("Loading lake " + sceneName);
        _sceneName = sceneName;
        _curtain.Show();
        // Windows do not survive the scene change, so neither does the way back through them.
        _persistentDataService.WindowStack?.Clear();
        try
        {
            _gameFactory.SetCurrentLevel(_persistentDataService.StoredData.gameData.levelData.selectedLevelID);
            _sceneLoader.Load(sceneName, OnLoaded, e => LoadFailed(sceneName, e));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LoadFailed(sceneName, e);
        }
    }

    /// <summary>The lake every game owns; a lake that cannot be loaded falls back to it.</summary>
    public const LevelID FallbackLevel = LevelID.Level_Europe_1;

    /// <summary>Exit code of a run that ends because not even the first lake loads.</summary>
    public const int CannotLoadExitCode = 3;

    private string _sceneName = "";

    /// <summary>
    /// A load that fails never leaves the game waiting behind the curtain: the error is named, and the game
    /// falls back to the first lake, or, when that one fails too, ends with the reason.
    /// </summary>
    private void LoadFailed(string sceneName, Exception e)
    {
        Debug.LogError($"Loading the lake {sceneName} failed: {e.Message}");
        if (sceneName != FallbackLevel.ToString())
        {
            var levels = _persistentDataService.StoredData.gameData.levelData;
            Debug.LogWarning($"Falling back to {FallbackLevel}");
            levels.AddLevel(FallbackLevel);
            levels.selectedLevelID = FallbackLevel;
            // Still this state, behind the same curtain: load the first lake instead.
            Enter(FallbackLevel.ToString());
            return;
        }
        _curtain.Hide();
        Debug.LogError($"The game cannot go on: the lake {sceneName} cannot be loaded ({e.Message})");
        Application.Quit(CannotLoadExitCode);
    }

    public void Exit() => _curtain.Hide();

    /// <summary>The tags a lake scene must carry, each on exactly one object.</summary>
    public static readonly string[] RequiredTags =
    {
        Constants.UI_CAMERA_TAG, Constants.FISHING_MAIN_OBJECT_TAG, Constants.ANCHOR_FOR_FLOAT_TAG, Constants.FISH_CONTAINER_TAG,
        Constants.FLOAT_CONTAINER_TAG, Constants.HOOK_CONTAINER_TAG, Constants.LINE_CONTAINER_TAG,
    };

    private void OnLoaded()
    {
        try
        {
            BuildLake();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            LoadFailed(_sceneName, e);
            return;
        }
        _stateMachine.Enter<GameLoopState>();
    }

    private void BuildLake()
    {
        CheckSceneTags();
        InitUICamera();
        _uiFactory.CreateUIRoot(_uiCamera);
        InitGameWorld();
        InformProgressReaders();
        _audioService.CreateAudioServiceRoot();
        _audioService.PlayLevelBackgroundSound(_gameFactory.GetCurrentLevel());
        _eventBusService.SendEvent(EventID.ChangedNotification);
    }

    private void InitUICamera()
    {
        _uiCamera = Tagged(Constants.UI_CAMERA_TAG).GetComponent<Camera>()
            ?? throw new InvalidOperationException($"The object tagged \"{Constants.UI_CAMERA_TAG}\" has no camera.");
        _gameFactory.SetUiCamera(_uiCamera);
    }

    private void InitGameWorld()
    {
        _gameFactory.CreateHud();
        _gameFactory.SetFishingMainObject(Tagged(Constants.FISHING_MAIN_OBJECT_TAG));
        _gameFactory.SetAnchorForFloat(Tagged(Constants.ANCHOR_FOR_FLOAT_TAG).transform);
        _gameFactory.SetFishContainer(Tagged(Constants.FISH_CONTAINER_TAG).transform);
        _gameFactory.SetFloatContainer(Tagged(Constants.FLOAT_CONTAINER_TAG).transform);
        _gameFactory.SetHookContainer(Tagged(Constants.HOOK_CONTAINER_TAG).transform);
        _gameFactory.SetLineContainer(Tagged(Constants.LINE_CONTAINER_TAG).transform);
        _gameFactory.InitBobber();
        _gameFactory.InitFishLine();
        _gameFactory.InitHook();
        _gameFactory.InitBait();
    }

    private void InformProgressReaders()
    {
        foreach (var reader in _gameFactory.SavedDataReaders.ToList())
            reader.LoadData(_persistentDataService.StoredData);
    }

    /// <summary>
    /// A lake without one of its tagged objects cannot be fished: say which before anything is built,
    /// rather than fail on a missing object halfway through.
    /// </summary>
    private static void CheckSceneTags()
    {
        var scene = SceneManager.GetActiveScene().name;
        var missing = RequiredTags.Where(t => GameObject.FindWithTag(t) == null).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException($"Scene \"{scene}\" has no object tagged {string.Join(", ", missing.Select(t => "\"" + t + "\""))}.");
        var doubled = RequiredTags.Where(t => GameObject.FindGameObjectsWithTag(t).Length > 1).ToList();
        if (doubled.Count > 0)
            throw new InvalidOperationException($"Scene \"{scene}\" has more than one object tagged {string.Join(", ", doubled.Select(t => "\"" + t + "\""))}.");
    }

    /// <summary>The one object of the lake scene carrying the tag.</summary>
    private static GameObject Tagged(string tag) =>
        GameObject.FindWithTag(tag) ?? throw new InvalidOperationException(
            $"Scene \"{SceneManager.GetActiveScene().name}\" has no object tagged \"{tag}\".");
}
