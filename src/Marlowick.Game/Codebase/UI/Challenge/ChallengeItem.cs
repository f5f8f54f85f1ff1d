/*
 * Carries a challenge reward from the tap to the saved coin total, leaving the rules of each
 * challenge to its subclass. Awake fetches the services, and InitUI, written by the subclass,
 * shows the current state. For a reward, the subclass sets _isButtonBlocked and starts
 * CoinAnimationCoroutine; when the coin lands, CoinStopAnimation pays and AfterPayment saves,
 * redraws and unblocks.
 */
using System.Collections;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Challenge;

/// <summary>
/// What the two challenge items share: the caption, message, button and price labels, the button that is
/// blocked for a while after a tap, and the reward coin that flies to the bottom of the screen.
/// </summary>
public abstract class ChallengeItem : Component
{
    public const float BlockSeconds = 3f;
    public const float CoinFlightSeconds = 1f;

    public AutoSetterText? _captionSetterText;
    public AutoSetterText? _messageSetterText;
    public AutoSetterText? _buttonSetterText;
    public AutoSetterText? _priceSetterText;
    public LanguageStaticData? _captionWord;
    public LanguageStaticData? _messageWord;
    public LanguageStaticData? _completedWord;
    public LanguageStaticData? _buttonStartWord;
    public LanguageStaticData? _buttonTakeWord;
    public Color _buttonDoneColor = new(0.22f, 0.66f, 0.31f);
    public Image? _imagePrice;
    public RectTransform? _coinImageRT;
    public Image? _coinImage;
    public AnimationCurve _xCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public AnimationCurve _yCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    /// <summary>Where the coin flies, above the window's card; optional.</summary>
    public RectTransform? _flightOverlay;

    protected IPersistentDataService? _persistentDataService;
    protected IEventBusService? _eventBusService;
    protected IGameFactory? _gameFactory;
    protected IAudioService? _audioService;
    protected ISaveLoadService? _saveLoadService;
    protected bool _isButtonBlocked;

    public bool IsButtonBlocked => _isButtonBlocked;

    /// <summary>The item's button.</summary>
    protected abstract Button? ActionButton { get; }

    protected Data.GameSettingsData Settings => _persistentDataService!.StoredData.gameSettingsData;

    protected override void Awake()
    {
        var s = AllServices.Container;
        _persistentDataService = s.Single<IPersistentDataService>();
        _eventBusService = s.Single<IEventBusService>();
        _gameFactory = s.Single<IGameFactory>();
        _audioService = s.Single<IAudioService>();
        _saveLoadService = s.Single<ISaveLoadService>();
        // Runs last, so an override can already use the shared services.
        OnAwake();
    }

    protected virtual void OnAwake() { }

    protected override void Update()
    {
        var button = ActionButton;
        // The flag reaches the button only at the next Update, so click handlers must test
        // _isButtonBlocked themselves.
        if (button != null && button.gameObject.activeInHierarchy) button.interactable = !_isButtonBlocked;
    }

    /// <summary>
    /// Start it with StartCoroutine; a plain call only creates the iterator and blocks nothing.
    /// </summary>
    public IEnumerator TemporaryBlockButton()
    {
        _isButtonBlocked = true;
        yield return new WaitForSeconds(BlockSeconds);
        _isButtonBlocked = false;
    }

    protected void SetButton(LanguageStaticData? word, Color color)
    {
        var button = ActionButton;
        if (button == null) return;
        button.gameObject.SetActive(true);
        _imagePrice?.gameObject.SetActive(true);
        _buttonSetterText?.SetText(word);
        if (button.targetGraphic != null) button.targetGraphic.color = color;
    }

    protected void HideButton()
    {
        ActionButton?.gameObject.SetActive(false);
        _imagePrice?.gameObject.SetActive(false);
    }

    public IEnumerator CoinAnimationCoroutine()
    {
        _coinImage?.gameObject.SetActive(true);
        if (_coinImageRT == null)
        {
            // Without a coin image there is no flight, but landing still runs, so the player is
            // paid and the button is freed.
            Landed();
            yield break;
        }
        yield return CoinFlight.Fly(_coinImageRT, CoinFlight.BottomCentre, _gameFactory?.GetUiCamera(), _xCurve, _yCurve, CoinFlightSeconds,
            onArrive: Landed, overlay: _flightOverlay);

        void Landed()
        {
            _coinImage?.gameObject.SetActive(false);
            CoinStopAnimation();
        }
    }

    /// <summary>
    /// Overrides should end with AfterPayment, or a button blocked for the flight stays blocked.
    /// </summary>
    public abstract void CoinStopAnimation();

    /// <summary>
    /// Changes only the total in memory: Pay(200) on 50 coins leaves 250. AfterPayment must follow
    /// to announce and save it.
    /// </summary>
    protected void Pay(int coins)
    {
        _persistentDataService!.StoredData.gameData.coinsData.coinsCount += coins;
    }

    /// <summary>
    /// Call it after both the coins and the challenge state have changed. The save then holds the
    /// two together, and InitUI draws the new state: in ChallengeItemAmberhold, state 2 hides the
    /// button before it is unblocked.
    /// </summary>
    protected void AfterPayment()
    {
        _audioService?.PlaySound(SoundID.COIN_SLIDE_SOUND);
        _eventBusService?.SendEvent(EventID.CoinsUpdate);
        _saveLoadService?.SaveStoredData();
        InitUI();
        _isButtonBlocked = false;
    }

    public abstract void InitUI();

    /// <summary>
    /// Falls back to an empty string when the language service or its text is null.
    /// </summary>
    protected string GetText(LanguageStaticData? word) =>
        AllServices.Container.Single<Infrastructure.Services.Language.ILanguageService>()?.GetText(word) ?? "";
}
