/*
 * Brings up the championship scene behind the curtain and hands its objects to the game factory.
 * Enter starts the load and OnLoaded carries on from there: camera and UI root, then HUD, player
 * cards and players, then saved data and audio. The last step enters ChampionShipLoopState, and
 * that transition calls Exit, which lifts the curtain. A missing camera or tagged object throws
 * InvalidOperationException before the loop is entered.
 */
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Logic;
using Marlowick.Codebase.UI.ChampionShip;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.States;

/// <summary>Loads the championship lake and enters the championship loop.</summary>
public sealed class LoadChampionShipState : IState
{
    public const string SceneName = "ChampionShip";

    private readonly GameStateMachine _stateMachine;
    private readonly SceneLoader _sceneLoader;
    /// <summary>
    /// Shown in Enter and hidden in Exit, so it covers the whole time this state is active.
    /// </summary>
    private readonly LoadingCurtain _curtain;
    /// <summary>
    /// Receives the camera, cards and players found in the scene, and supplies the readers that
    /// want the saved data.
    /// </summary>
    private readonly IGameFactory _gameFactory;
    private readonly IPersistentDataService _persistentDataService;
    private readonly IStaticDataService _staticDataService;
    private readonly IUIFactory _uiFactory;
    private readonly IRandomService _randomService;
    private readonly IAudioService _audioService;
    private readonly IEventBusService _eventBusService;

    public LoadChampionShipState(GameStateMachine stateMachine, SceneLoader sceneLoader, LoadingCurtain curtain, IGameFactory gameFactory,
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

    /// <summary>The tags the championship scene must carry, each on one object.</summary>
    public static readonly string[] RequiredTags =
    {
        Constants.UI_CAMERA_TAG,
        Constants.PLAYER_CARD1_TAG, Constants.PLAYER_CARD2_TAG, Constants.PLAYER_CARD3_TAG, Constants.PLAYER_CARD_MYSELF_TAG,
        Constants.CHAMPIONSHIP_PLAYER_1_TAG, Constants.CHAMPIONSHIP_PLAYER_2_TAG, Constants.CHAMPIONSHIP_PLAYER_3_TAG,
        Constants.CHAMPIONSHIP_PLAYER_MYSELF_TAG,
    };

    /// <summary>
    /// Replaced on each load, since the state object outlives the scene its camera belongs to.
    /// </summary>
    private Camera? _uiCamera;

    /// <summary>
    /// The curtain goes up first so the scene change happens behind it. The rest of the work waits
    /// in OnLoaded, which the loader gets as its callback.
    /// </summary>
    public void Enter()
    {
        _curtain.Show();
        _eventBusService.SendEvent(EventID.AdsHideBanner);
        _sceneLoader.Load(SceneName, OnLoaded);
    }

    public void Exit() => _curtain.Hide();

    private void OnLoaded()
    {
        // Runs before the full tag check in InitGameWorld, so a missing UI camera is reported
        // alone and stops the load before the HUD is made.
        _uiCamera = Tagged(Constants.UI_CAMERA_TAG).GetComponent<Camera>()
            ?? throw new InvalidOperationException($"The object tagged \"{Constants.UI_CAMERA_TAG}\" has no camera.");
        _gameFactory.SetUiCamera(_uiCamera);
        _uiFactory.CreateUIRoot(_uiCamera);
        InitGameWorld();
        // Comes after InitGameWorld so that readers registered while the world is built are
        // included. ToList takes a snapshot: a reader that changes the list inside LoadData cannot
        // break the loop, but one added then is not loaded in this pass.
        foreach (var reader in _gameFactory.SavedDataReaders.ToList())
            reader.LoadData(_persistentDataService.StoredData);
        _audioService.CreateAudioServiceRoot();
        // Must stay last, because it triggers Exit and uncovers the scene.
        _stateMachine.Enter<ChampionShipLoopState>();
    }

    private void InitGameWorld()
    {
        // Created before the tag search, so any tagged objects the HUD adds are counted.
        _gameFactory.CreateChampionShipHud();
        // Every tag is looked for before anything is registered: a missing one is named, not met halfway.
        var missing = RequiredTags.Where(t => GameObject.FindWithTag(t) == null).ToList();
        // Names all the absent tags at once: with cards 1 and 2 both missing, a single exception
        // lists the two, separated by a comma.
        if (missing.Count > 0)
            throw new InvalidOperationException(
                $"Scene \"{SceneName}\" has no object tagged {string.Join(", ", missing.Select(t => "\"" + t + "\""))}.");
        var card1 = Tagged(Constants.PLAYER_CARD1_TAG);
        var card2 = Tagged(Constants.PLAYER_CARD2_TAG);
        var card3 = Tagged(Constants.PLAYER_CARD3_TAG);
        var cardMySelf = Tagged(Constants.PLAYER_CARD_MYSELF_TAG);
        // The "is { }" pattern is a null test. A tagged card without the component is passed over
        // without an error and its setter is not called, unlike a missing tag, which throws.
        if (card1.GetComponent<ChampionShipPlayerCardUI>() is { } c1) _gameFactory.SetPlayerCard1(c1);
        if (card2.GetComponent<ChampionShipPlayerCardUI>() is { } c2) _gameFactory.SetPlayerCard2(c2);
        if (card3.GetComponent<ChampionShipPlayerCardUI>() is { } c3) _gameFactory.SetPlayerCard3(c3);
        if (cardMySelf.GetComponent<ChampionShipPlayerCardUI>() is { } cm) _gameFactory.SetPlayerCardMySelf(cm);
        var player1 = Tagged(Constants.CHAMPIONSHIP_PLAYER_1_TAG);
        var player2 = Tagged(Constants.CHAMPIONSHIP_PLAYER_2_TAG);
        var player3 = Tagged(Constants.CHAMPIONSHIP_PLAYER_3_TAG);
        var playerMySelf = Tagged(Constants.CHAMPIONSHIP_PLAYER_MYSELF_TAG);
        // Same rule for the players: one without a ChampionShipPlayer is skipped while the others
        // are still registered.
        if (player1.GetComponent<ChampionShipPlayer>() is { } p1) _gameFactory.SetPlayer1(p1);
        if (player2.GetComponent<ChampionShipPlayer>() is { } p2) _gameFactory.SetPlayer2(p2);
        if (player3.GetComponent<ChampionShipPlayer>() is { } p3) _gameFactory.SetPlayer3(p3);
        if (playerMySelf.GetComponent<ChampionShipPlayer>() is { } pm) _gameFactory.SetPlayerMySelf(pm);
        // Each entry puts bait and bobber back to these two, so choices from an earlier
        // championship do not carry over. This happens before the readers get the saved data.
        _persistentDataService.BaitIDChampionShip = BaitID.Bread;
        _persistentDataService.BobberIdChampionShip = BobberID.Barrel;
    }

    /// <summary>
    /// Never returns null, so callers can use the result directly.
    /// </summary>
    private static GameObject Tagged(string tag) =>
        GameObject.FindWithTag(tag) ?? throw new InvalidOperationException($"Scene \"{SceneName}\" has no object tagged \"{tag}\".");
}
