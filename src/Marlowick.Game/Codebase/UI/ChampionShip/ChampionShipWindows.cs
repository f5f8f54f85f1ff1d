/*
 * Holds the behaviour of the championship windows, whose objects are built and wired elsewhere.
 * The windows fetch their services and subscribe in OnAwake, fill their content in Initialize and
 * undo their subscriptions in Cleanup. They talk to the rest of the game through the event bus and
 * pass data through the persistent data service: the reel reads the chosen fish there, the results
 * read the winner data, and the pickers store the choice. List items report a tap as a bus event,
 * which their picker window answers.
 */
using System.Globalization;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.ChampionShip;

/// <summary>Lets the player into the championship when the entry can be paid.</summary>
public sealed class ChampionShipRulesWindow : WindowBase
{
    public Button? _buttonStartChampionship;
    private ILoadLevelService? _loadLevelService;
    private IWindowService? _windowService;

    protected override void OnAwake()
    {
        _loadLevelService = AllServices.Container.Single<ILoadLevelService>();
        _windowService = AllServices.Container.Single<IWindowService>();
        // The button has to be wired before OnAwake runs; if it is null here, no listener is
        // attached.
        _buttonStartChampionship?.onClick.AddListener(OnStart);
    }

    protected override void Cleanup() => _buttonStartChampionship?.onClick.RemoveListener(OnStart);

    public void OnStart()
    {
        // Missing persistent data counts as a balance of 0. The balance is compared and nothing is
        // deducted here; exactly the ticket price is enough to enter.
        var coins = AllServices.Container.Single<IPersistentDataService>()?.StoredData.gameData.coinsData.coinsCount ?? 0;
        if (coins < Infrastructure.Constants.CHAMPIONSHIP_TICKET_PRICE) _windowService?.Open(WindowId.NoMoney);
        else _loadLevelService?.LoadLevel(LevelID.ChampionShip);
    }
}

/// <summary>A championship window whose one button leaves the match.</summary>
public abstract class ChampionShipExitingWindow : WindowBase
{
    public Button? _btnExit;

    protected override void OnAwake()
    {
        // Keeps a bus that the base class may already hold and looks one up otherwise.
        _eventBusService ??= AllServices.Container.Single<IEventBusService>();
        _btnExit?.onClick.AddListener(SendExit);
    }

    protected override void Cleanup() => _btnExit?.onClick.RemoveListener(SendExit);

    /// <summary>
    /// Leaving is just announced on the bus; the level change is up to whoever handles the event.
    /// The bus is looked up again if none was found in OnAwake.
    /// </summary>
    private void SendExit() => (_eventBusService ?? AllServices.Container.Single<IEventBusService>())?.SendEvent(EventID.ChampionShipExit);
}

/// <summary>
/// Adds nothing to its base class; the separate type lets the template give this window its own
/// title and layout.
/// </summary>
public sealed class ChampionShipExitWindow : ChampionShipExitingWindow
{
}

public sealed class ChampionShipNoConnectionWindow : ChampionShipExitingWindow
{
}

public sealed class ChampionShipNoWinnerWindow : ChampionShipExitingWindow
{
}

/// <summary>Shown while connecting; closes itself when the own record arrives.</summary>
public sealed class ChampionShipConnectionWindow : ChampionShipExitingWindow
{
    private IEventBusService? _bus;

    protected override void OnAwake()
    {
        // The base call attaches the exit button, so the player can still leave while the
        // connection is being made.
        base.OnAwake();
        _bus = AllServices.Container.Single<IEventBusService>();
        _bus?.SubscribeToEvent(EventID.ChampionShipConnectOk, CloseWindow);
    }

    protected override void Cleanup()
    {
        // The base call is needed here too, or the exit button would keep its listener.
        base.Cleanup();
        _bus?.UnsubscribeFromEvent(EventID.ChampionShipConnectOk, CloseWindow);
    }
}

/// <summary>One fish card of the reel.</summary>
public sealed class ChampionShipFishListItem : Component
{
    public Image? _fishImage;
    private FishStaticData? _fish;

    public void SetFishData(FishStaticData fish)
    {
        _fish = fish;
        if (_fishImage != null) _fishImage.sprite = fish.TropheyColorPhoto;
    }

    /// <summary>
    /// Gives 0 until SetFishData has been called.
    /// </summary>
    public FishID GetFishID() => _fish?._idFish ?? 0;
    public FishStaticData? GetFishData() => _fish;
}

/// <summary>A slot-machine reel of every fish that slows down and stops exactly on the server's fish.</summary>
public sealed class ChampionShipFishInformationWindow : WindowBase
{
    /// <summary>
    /// Units the reel moves per update. It starts at 60 and loses 20 after a little more than a
    /// second, twice, so it runs at 60, 40 and then 20. StepDrop has to lead exactly to LastStep,
    /// because landing is tested for equality with it.
    /// </summary>
    public const int FirstStep = 60;
    public const int StepDrop = 20;
    public const int LastStep = 20;
    /// <summary>
    /// A leading card above this height goes to the end of the list. That is far outside the
    /// visible range, so the jump to the bottom is not seen.
    /// </summary>
    public const float TurnOverHeight = 410f;
    /// <summary>Cards further than this from the window's centre are not drawn (the reel's visible window).</summary>
    public const float VisibleHalfHeight = 130f;

    public RectTransform? _container;
    /// <summary>Builds one card under the reel (items are interface rectangles, so they are built in place).</summary>
    public Func<Transform, ChampionShipFishListItem>? _prefabFishItem;
    /// <summary>
    /// Has to be a multiple of LastStep: card heights then stay multiples of 20, and at the final
    /// speed a passing card meets height 0 exactly instead of skipping it.
    /// </summary>
    public float offsetBetweenCard = 220f;
    public AutoSetterText? BackgroundText;
    public AutoSetterText? _fishName;

    private FishID _selectedFishID = FishID.Bream;
    private int _leaderIndex;
    /// <summary>
    /// Current step per update, lowered by OnUpdate; the reel can stop once it equals LastStep.
    /// </summary>
    private int _yValue = FirstStep;
    private float _currentTime;
    private bool _isSpin;
    /// <summary>
    /// Cards in reel order from top to bottom; the order changes as leading cards are moved to the
    /// end.
    /// </summary>
    private readonly List<ChampionShipFishListItem> _listCards = new();
    private IAudioService? _audioService;
    private IStaticDataService? _staticDataService;
    private IEventBusService? _bus;

    public bool IsSpinning => _isSpin;
    public IReadOnlyList<ChampionShipFishListItem> Cards => _listCards;

    /// <summary>The card standing at height 0 once the reel stopped.</summary>
    public ChampionShipFishListItem? Landed => _isSpin ? null : _listCards.FirstOrDefault(c => Height(c) == 0f);

    /// <summary>A card's height on the reel (its anchored position: what the screen shows).</summary>
    public static float Height(Component card) => card.transform is RectTransform r ? r.anchoredPosition.Y : card.transform.localPosition.Y;

    /// <summary>
    /// The counterpart of Height: both have to use the same coordinate for a card, or the reel
    /// would read back something other than it wrote.
    /// </summary>
    private static void SetHeight(Component card, float y)
    {
        if (card.transform is RectTransform r) r.anchoredPosition = new System.Numerics.Vector2(0, y);
        else card.transform.localPosition = new System.Numerics.Vector3(0, y, 0);
    }

    protected override void OnAwake()
    {
        _audioService = AllServices.Container.Single<IAudioService>();
        _staticDataService = AllServices.Container.Single<IStaticDataService>();
        _bus = AllServices.Container.Single<IEventBusService>();
        // The fish is read once, so it must be in the persistent data before the window opens;
        // without the service it is Bream.
        _selectedFishID = AllServices.Container.Single<IPersistentDataService>()?.FishIdForChampionShip ?? FishID.Bream;
        _bus?.SubscribeToEvent(EventID.ChampionShipCloseFishInformationWindow, CloseWindow);
    }

    protected override void Cleanup() => _bus?.UnsubscribeFromEvent(EventID.ChampionShipCloseFishInformationWindow, CloseWindow);

    protected override void Initialize()
    {
        // The fish name would give the result away, so it stays hidden until the reel lands.
        if (BackgroundText != null) BackgroundText.gameObject.SetActive(false);
        var fishes = _staticDataService?.GetFishList() ?? new List<FishStaticData>();
        for (int i = 0; i < fishes.Count; i++)
        {
            // Without an item builder or container the list stays empty, and OnUpdate then does
            // nothing.
            if (_prefabFishItem == null || _container == null) break;
            var item = _prefabFishItem(_container);
            // Stacks the cards downwards from the centre: 0, -220, -440 and so on.
            SetHeight(item, -offsetBetweenCard * i);
            item.SetFishData(fishes[i]);
            _listCards.Add(item);
        }
        _isSpin = true;
        _audioService?.PlaySound(SoundID.CHAMPIONSHIP_FISH_INFORMATION_SOUND);
    }

    protected override void OnUpdate(float deltatime)
    {
        // A landed reel is left alone, and so is one without cards.
        if (!_isSpin || _listCards.Count == 0) return;
        _currentTime += deltatime;
        // The timer restarts after a drop, so each speed lasts about a second; at LastStep the
        // reel keeps its pace until it lands.
        if (_currentTime > 1f && _yValue > LastStep)
        {
            _yValue -= StepDrop;
            _currentTime = 0;
        }
        var lead = _listCards[_leaderIndex];
        // Adds the whole step without scaling it by the frame time, which keeps the heights whole
        // numbers and the comparison with 0 exact.
        SetHeight(lead, Height(lead) + _yValue);
        if (Lands(lead)) return;
        for (int i = _leaderIndex + 1; i < _listCards.Count; i++)
        {
            var before = _listCards[i - 1];
            var card = _listCards[i];
            // The other cards follow the one above them, so the spacing holds and a card that was
            // moved to the end finds its new place at the bottom on the next update.
            SetHeight(card, Height(before) - offsetBetweenCard);
            if (Lands(before) || Lands(card)) return;
        }
        // At the final speed the lead reaches 420 and is moved to the end; the next card, at 200,
        // then leads and rises to 220 on the following update.
        if (Height(lead) > TurnOverHeight)
        {
            _listCards.RemoveAt(_leaderIndex);
            _listCards.Add(lead);
        }
        // Cards are 200 high, so one at height 130 reaches up to 230, the edge of the 460 high
        // reel window. Cards further out are switched off to keep them from showing outside it.
        foreach (var card in _listCards) card.gameObject.SetActive(MathF.Abs(Height(card)) <= VisibleHalfHeight);
    }

    private bool Lands(ChampionShipFishListItem card)
    {
        // Three conditions stop the reel: the final speed, a card exactly in the centre and that
        // card being the chosen fish. The same fish passing the centre at a higher speed is
        // ignored.
        if (_yValue != LastStep || Height(card) != 0f || card.GetFishID() != _selectedFishID) return false;
        // Repeats the visibility step because OnUpdate returns as soon as a card lands and skips
        // its own.
        foreach (var c in _listCards) c.gameObject.SetActive(MathF.Abs(Height(c)) <= VisibleHalfHeight);
        if (BackgroundText != null)
        {
            BackgroundText.gameObject.SetActive(true);
            BackgroundText.SetText(card.GetFishData()?.GetLanguage());
        }
        _audioService?.StopSound(SoundID.CHAMPIONSHIP_FISH_INFORMATION_SOUND);
        _isSpin = false;
        return true;
    }
}

/// <summary>One place of the results.</summary>
public sealed class ChampionShipLeaderListItem : Component
{
    public Image? _avatar;
    public AutoSetterText? _winnerName;
    public AutoSetterText? _weightKg;

    /// <summary>
    /// Grams to kilograms with a decimal point in any language and no unit: 2500 becomes "2.500".
    /// </summary>
    public static string FormatWeight3Digit(float grams) => string.Format(CultureInfo.InvariantCulture, "{0:F3}", grams / 1000f);

    public void Initialize(Texture2D? avatar, string? name, float wightKg)
    {
        // Without a texture the row keeps the picture it was built with.
        if (avatar != null && _avatar != null) _avatar.sprite = PlayerUtils.GetSpriteFromTexture(avatar);
        _winnerName?.SetText(name ?? "");
        _weightKg?.SetText(FormatWeight3Digit(wightKg));
    }
}

/// <summary>The results: the prize shown (500 or 0), the four places in order, confetti on a win.</summary>
public sealed class ChampionShipRecordsWindow : ChampionShipExitingWindow
{
    public AutoSetterText? _rewardText;
    public ChampionShipLeaderListItem? _firstPlace, _secondPlace, _thirdPlace, _fourthPlace;

    protected override void Initialize()
    {
        var data = AllServices.Container.Single<IPersistentDataService>()?.ChampionShipWinnerData;
        var audio = AllServices.Container.Single<IAudioService>();
        var bus = AllServices.Container.Single<IEventBusService>();
        // With no result data the prize and the rows stay as they were built, and the exit button
        // still works.
        if (data == null) return;
        if (data.isMySefWinner)
        {
            // The prize is shown here but not added to the player's coins.
            _rewardText?.SetText(Infrastructure.Constants.CHAMPIONSHIP_WIN_REWARD_COINS.ToString(CultureInfo.InvariantCulture));
            audio?.PlaySound(SoundID.CHAMPIONSHIP_FINAL_SOUND);
            bus?.SendEvent(EventID.ChampionShipShowConfetti);
        }
        else
        {
            _rewardText?.SetText("0");
            audio?.PlaySound(SoundID.FISH_NO_CATCH_SOUND);
        }
        // The places are taken over as the data names them; nothing is sorted here, so the order
        // must be settled before the window opens.
        _firstPlace?.Initialize(data.avatarFirst, data.nameFirst, data.firstWeight);
        _secondPlace?.Initialize(data.avatarSecond, data.nameSecond, data.secondWeight);
        _thirdPlace?.Initialize(data.avatarThree, data.nameThree, data.threeWeight);
        _fourthPlace?.Initialize(data.avatarFour, data.nameFour, data.fourWeight);
    }
}

/// <summary>One bait of the picker.</summary>
public sealed class ChampionShipSelectBaitItem : Component
{
    public Image? _baitImage;
    public GameObject? _selected;
    public AutoSetterText? _baitName;
    public Button? _button;
    private BaitStaticData? _baitStaticData;
    private IEventBusService? _eventBusService;

    protected override void Awake() => _eventBusService = AllServices.Container.Single<IEventBusService>();

    // Items are built in place, after their Awake: the button is known from Start on.
    protected override void Start() => _button?.onClick.AddListener(OnClick);

    protected override void OnDestroy() => _button?.onClick.RemoveListener(OnClick);

    public void Initialize(BaitStaticData bait)
    {
        _baitStaticData = bait;
        if (_baitImage != null) _baitImage.sprite = bait._baitSprite.Value;
        // The name is in the bait's own language data; the mark is cleared last, so a caller that
        // wants this item marked has to do so after Initialize.
        _baitName?.SetText(bait.GetLanguage());
        SetSelected(false);
    }

    /// <summary>
    /// An item that has not been given a bait answers Unknow.
    /// </summary>
    public BaitID GetBaitID() => _baitStaticData?._IDBait ?? BaitID.Unknow;

    public void SetSelected(bool selected)
    {
        if (_selected != null) _selected.SetActive(selected);
    }

    /// <summary>
    /// Reads the ring's active state, which is the single place where the selection is kept.
    /// </summary>
    public bool IsSelected => _selected != null && _selected.activeSelf;

    public void OnClick()
    {
        // Sends the identifier rather than storing it; the picker window listens for it, marks the
        // item, saves the choice and closes.
        if (_baitStaticData != null) _eventBusService?.SendEvent(EventID.ChampionShipSelectBait, _baitStaticData._IDBait);
    }
}

/// <summary>One bobber of the picker.</summary>
public sealed class ChampionShipSelectBobberItem : Component
{
    public Image? _bobberImage;
    public GameObject? _selected;
    public AutoSetterText? _bobberName;
    public Button? _button;
    private BobberStaticData? _bobberStaticData;
    private IEventBusService? _eventBusService;

    protected override void Awake() => _eventBusService = AllServices.Container.Single<IEventBusService>();

    // Items are built in place, after their Awake: the button is known from Start on.
    protected override void Start() => _button?.onClick.AddListener(OnClick);

    protected override void OnDestroy() => _button?.onClick.RemoveListener(OnClick);

    public void Initialize(BobberStaticData bobber)
    {
        // Kept for the click and for GetBobberID; until it is set a click does nothing and the
        // identifier is 0.
        _bobberStaticData = bobber;
        // Uses the bobber's championship picture, which it provides through a method of its own.
        if (_bobberImage != null) _bobberImage.sprite = bobber.GetChampionShipSprite();
        _bobberName?.SetText(bobber.GetLanguage());
        SetSelected(false);
    }

    public BobberID GetBobberID() => _bobberStaticData?._idBobber ?? 0;

    public void SetSelected(bool selected)
    {
        if (_selected != null) _selected.SetActive(selected);
    }

    public bool IsSelected => _selected != null && _selected.activeSelf;

    public void OnClick()
    {
        if (_bobberStaticData != null) _eventBusService?.SendEvent(EventID.ChampionShipSelectBobber, _bobberStaticData._idBobber);
    }
}

/// <summary>The bait picker: every bait, the chosen one marked; a choice is stored and closes the picker.</summary>
public sealed class ChampionShipSelectBaitWindow : WindowBase
{
    public RectTransform? _content;
    public Func<Transform, ChampionShipSelectBaitItem>? _itemPrefab;
    private readonly List<ChampionShipSelectBaitItem> _lstItems = new();
    private IEventBusService? _bus;

    public IReadOnlyList<ChampionShipSelectBaitItem> Items => _lstItems;

    protected override void OnAwake()
    {
        _bus = AllServices.Container.Single<IEventBusService>();
        // The type argument has to match the value the items send and the one used to unsubscribe
        // in Cleanup.
        _bus?.SubscribeToEvent<BaitID>(EventID.ChampionShipSelectBait, OnSelect);
    }

    protected override void Cleanup() => _bus?.UnsubscribeFromEvent<BaitID>(EventID.ChampionShipSelectBait, OnSelect);

    protected override void Initialize()
    {
        var data = AllServices.Container.Single<IPersistentDataService>();
        var baits = AllServices.Container.Single<IStaticDataService>()?.GetListBaits() ?? new List<BaitStaticData>();
        foreach (var bait in baits)
        {
            if (_itemPrefab == null || _content == null) break;
            var item = _itemPrefab(_content);
            item.Initialize(bait);
            // Follows Initialize, which clears the mark. Without persistent data the comparison is
            // false and no bait is marked.
            item.SetSelected(bait._IDBait == data?.BaitIDChampionShip);
            _lstItems.Add(item);
        }
        // Runs after the loop because the rows and their centring depend on the total number of
        // items.
        ChampionShipWindowTemplates.LayOutList(_lstItems.Select(i => i.transform).ToList());
    }

    private void OnSelect(BaitID id)
    {
        // Clears the old mark and sets the new one in a single pass, so at most the items with
        // this identifier are marked.
        foreach (var item in _lstItems) item.SetSelected(item.GetBaitID() == id);
        var data = AllServices.Container.Single<IPersistentDataService>();
        // Stored before closing, so the next time the picker opens it marks this bait.
        if (data != null) data.BaitIDChampionShip = id;
        CloseWindow();
    }
}

/// <summary>The bobber picker, like the bait picker.</summary>
public sealed class ChampionShipSelectBobberWindow : WindowBase
{
    public RectTransform? _content;
    public Func<Transform, ChampionShipSelectBobberItem>? _itemPrefab;
    private readonly List<ChampionShipSelectBobberItem> _lstItems = new();
    private IEventBusService? _bus;

    public IReadOnlyList<ChampionShipSelectBobberItem> Items => _lstItems;

    protected override void OnAwake()
    {
        _bus = AllServices.Container.Single<IEventBusService>();
        // Listens for BobberID under its own event, so a bait choice does not reach this window.
        _bus?.SubscribeToEvent<BobberID>(EventID.ChampionShipSelectBobber, OnSelect);
    }

    protected override void Cleanup() => _bus?.UnsubscribeFromEvent<BobberID>(EventID.ChampionShipSelectBobber, OnSelect);

    protected override void Initialize()
    {
        var data = AllServices.Container.Single<IPersistentDataService>();
        var bobbers = AllServices.Container.Single<IStaticDataService>()?.GetListBobbers() ?? new List<BobberStaticData>();
        foreach (var bobber in bobbers)
        {
            // If the builder or the container is missing, no items are made and LayOutList gets an
            // empty list, which it accepts.
            if (_itemPrefab == null || _content == null) break;
            var item = _itemPrefab(_content);
            item.Initialize(bobber);
            // The stored choice is marked after Initialize, which leaves the item unmarked.
            item.SetSelected(bobber._idBobber == data?.BobberIdChampionShip);
            _lstItems.Add(item);
        }
        ChampionShipWindowTemplates.LayOutList(_lstItems.Select(i => i.transform).ToList());
    }

    private void OnSelect(BobberID id)
    {
        // Marks the choice, stores it and closes; without persistent data the window still closes
        // but the choice is not kept.
        foreach (var item in _lstItems) item.SetSelected(item.GetBobberID() == id);
        var data = AllServices.Container.Single<IPersistentDataService>();
        if (data != null) data.BobberIdChampionShip = id;
        CloseWindow();
    }
}
