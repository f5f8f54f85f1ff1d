/*
 * Runs the lake shop in two steps: the region pop-up, then a carousel over that region's lakes. A
 * region button ends in FillLevelsByCountry, which loads the list, picks the start index and swaps
 * the panels; from then on the arrows, Buy and Apply change the index or the saved data and call
 * FillLevelInfo to redraw everything from them. _levelsData, _index and _selectedLevel belong
 * together: _selectedLevel is the entry at _index, or null when there is none. Which lakes are
 * owned and selected is read from the saved game each time, not cached here.
 */
using System.Globalization;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>
/// The shop's map: a pop-up to pick a region (or the current lake), then a carousel of that region's lakes
/// with photo, stars, name, price, the fish that live there and one control. Buying or applying a lake
/// only changes the saved choice; the lake loads when the player closes the shop.
/// </summary>
public sealed class ShopLocationSelectWindow : WindowBase
{
    public Image? _background;
    public Button? _buttonClosePopup;
    public Button? _buttonWindowBack;
    public Button? _buttonEurope;
    public Button? _buttonAsia;
    public GameObject? _popupWindow;
    public GameObject? _controlWindow;
    public GameObject? _iconLockAsia;
    public Image? _lakePhoto;
    public Button? _buttonPrev;
    public Button? _buttonNext;
    public CurrentLocationButtonUI? _buttonCurrentLevel;
    public Color _colorButtonSelectedCountry = new(1f, 0.8f, 0.3f);
    public RatingUI? _ratingUI;
    public AutoSetterText? _textSetterName;
    public AutoSetterText? _textPrice;
    public FishListUI? _fishListUI;
    public GameObject? _iconApply;
    public GameObject? _iconLock;
    public Button? _buttonBuy;
    public Button? _buttonApply;
    /// <summary>What only makes sense with a lake to show (hidden for an empty region).</summary>
    public GameObject? _lakeContent;

    private IWindowService? _windowService;
    private IStaticDataService? _staticDataService;
    private ILoadLevelService? _loadLevelService;

    private List<LevelStaticData> _levelsData = new();
    /// <summary>
    /// Null until a region has been picked, and again for a region without lakes; Buy and Apply do
    /// nothing then.
    /// </summary>
    private LevelStaticData? _selectedLevel;
    /// <summary>
    /// Stays 0 for an empty list, so check the count before using it as an index.
    /// </summary>
    private int _index;

    public LevelStaticData? Shown => _selectedLevel;
    public int Index => _index;
    public IReadOnlyList<LevelStaticData> Levels => _levelsData;

    protected override void OnAwake()
    {
        var services = AllServices.Container;
        _windowService = services.Single<IWindowService>();
        _staticDataService = services.Single<IStaticDataService>();
        _loadLevelService = services.Single<ILoadLevelService>();
        _buttonClosePopup?.onClick.AddListener(CloseWindowAndOpenShop);
        _buttonWindowBack?.onClick.AddListener(CloseWindowAndOpenShop);
        _buttonEurope?.onClick.AddListener(OnEuropeButtonClick);
        _buttonAsia?.onClick.AddListener(OnAsiaButtonClick);
        _buttonPrev?.onClick.AddListener(OnButtonPrevClick);
        _buttonNext?.onClick.AddListener(OnButtonNextClick);
        if (_buttonCurrentLevel != null) _buttonCurrentLevel.OnButtonClick += OnCurrentLevelClick;
        _buttonBuy?.onClick.AddListener(OnBuyClick);
        _buttonApply?.onClick.AddListener(OnUseClick);
    }

    protected override void Initialize()
    {
        // Needed only once: picking a region hides the pop-up, and nothing in this class shows it
        // again.
        SetCurrentButtonCountryColor();
        SetLockIconAsia();
    }

    protected override void Cleanup()
    {
        // Takes back the handler added in OnAwake, so the button's event no longer holds on to
        // this window.
        if (_buttonCurrentLevel != null) _buttonCurrentLevel.OnButtonClick -= OnCurrentLevelClick;
    }

    private LevelData SavedLevels => _storedData.gameData.levelData;

    /// <summary>
    /// Null when the service is missing or the catalogue has no entry for the saved lake; no region
    /// button is tinted then, and the current-lake button does nothing.
    /// </summary>
    private LevelCountry? SelectedRegion() => _staticDataService?.ForLevel(SavedLevels.selectedLevelID)?.GetLevelCountry();

    private void SetCurrentButtonCountryColor()
    {
        var button = SelectedRegion() switch
        {
            LevelCountry.Europe => _buttonEurope,
            LevelCountry.Asia => _buttonAsia,
            _ => null,
        };
        if (button?.targetGraphic is { } graphic) graphic.color = _colorButtonSelectedCountry;
    }

    /// <summary>The Asia button carries a lock picture until the last European lake is owned; it still opens the carousel.</summary>
    private void SetLockIconAsia() => _iconLockAsia?.SetActive(!SavedLevels.IsLevelExists(LevelID.Level_Europe_6));

    public void OnEuropeButtonClick() => FillLevelsByCountry(LevelCountry.Europe);

    public void OnAsiaButtonClick() => FillLevelsByCountry(LevelCountry.Asia);

    public void OnCurrentLevelClick()
    {
        // Enum.IsDefined turns away a number that no LevelCountry member carries, so the pop-up
        // stays open instead of leading to a region that does not exist.
        if (SelectedRegion() is { } region && Enum.IsDefined(region)) FillLevelsByCountry(region);
    }

    public void FillLevelsByCountry(LevelCountry levelCountry)
    {
        _levelsData = _staticDataService?.GetLevelsForCountry(levelCountry) ?? new List<LevelStaticData>();
        // Starts on the selected lake if it is in this region. FindIndex gives -1 for a lake of
        // the other region or an empty list, and Math.Max turns that into 0: the third lake
        // selected gives 2, a lake elsewhere gives 0.
        _index = Math.Max(0, _levelsData.FindIndex(l => l.GetLevelID() == SavedLevels.selectedLevelID));
        ClosePopUpAndShowControl();
        FillLevelInfo();
    }

    private void ClosePopUpAndShowControl()
    {
        _popupWindow?.SetActive(false);
        _controlWindow?.SetActive(true);
    }

    /// <summary>
    /// Redraws the whole carousel page from _levelsData and _index. Call it after any change to the
    /// list, the index, the owned lakes or the selection, since the control, background and arrows
    /// are refreshed only through here.
    /// </summary>
    private void FillLevelInfo()
    {
        if (_levelsData.Count > 0)
        {
            _lakeContent?.SetActive(true);
            _selectedLevel = _levelsData[_index];
            if (_lakePhoto != null) _lakePhoto.sprite = _selectedLevel.GetElementSprite();
            _ratingUI?.SetRaiting(_selectedLevel.GetElementRating());
            _textSetterName?.SetText(_selectedLevel.GetLanguage());
            _textPrice?.SetText(_selectedLevel.GetElementPrice().ToString(CultureInfo.InvariantCulture));
            _fishListUI?.FillList(_selectedLevel.GetLevelID());
            UpdateBackground();
            UpdateControl();
        }
        else
        {
            // A region without lakes: nothing to show, nothing to buy or apply.
            _selectedLevel = null;
            _lakeContent?.SetActive(false);
            HideControls();
        }
        // Runs for both branches, so an empty region hides the arrows too.
        UpdateButtonsVisible();
    }

    public void OnButtonPrevClick()
    {
        if (_index <= 0) return;
        _index--;
        FillLevelInfo();
    }

    public void OnButtonNextClick()
    {
        // Also covers the empty list: 0 is not below -1, so the index stays put.
        if (_index >= _levelsData.Count - 1) return;
        _index++;
        FillLevelInfo();
    }

    public void OnBuyClick()
    {
        if (_selectedLevel == null) return;
        var coins = _storedData.gameData.coinsData;
        int price = _selectedLevel.GetElementPrice();
        // A balance equal to the price is enough: 500 coins buy a lake that costs 500. With less,
        // the no-money window opens and neither coins nor lakes change.
        if (coins.coinsCount < price)
        {
            _windowService?.Open(WindowId.NoMoney);
            return;
        }
        coins.ReduceCoins(price);
        // Sent after the coins are taken, so a listener that reads the balance gets the new one.
        _eventBusService?.SendEvent(EventID.CoinsUpdate);
        // The lake is recorded as owned before it is selected, so the redraw in OnUseClick already
        // sees both.
        SavedLevels.AddLevel(_selectedLevel.GetLevelID());
        OnUseClick();
    }

    /// <summary>Makes the shown lake the chosen one; it loads when the shop closes. Saved when a window closes.</summary>
    public void OnUseClick()
    {
        if (_selectedLevel == null) return;
        SavedLevels.selectedLevelID = _selectedLevel.GetLevelID();
        // The index has not moved, so the same lake is drawn again, now with the in-use icon and
        // the selected background.
        FillLevelInfo();
    }

    private void UpdateBackground()
    {
        if (_background == null || _selectedLevel == null) return;
        // Without a sprite the background shows as a plain area of the colour set next.
        _background.sprite = null;
        _background.color = IsLevelSelected(_selectedLevel) ? Constants.SHOP_ITEM_SELECTED_BACKGROUND_COLOR : Constants.SHOP_ITEM_DEFAULT_BACKGROUND_COLOR;
    }

    private void UpdateControl()
    {
        HideControls();
        if (_selectedLevel == null) return;
        // The first match wins, so the order matters. A selected lake shows the in-use icon even
        // though it may be owned as well, and an owned lake gets Apply even if the one before it
        // is not owned. Only a lake that is neither can be locked or for sale.
        var shown = IsLevelSelected(_selectedLevel) ? _iconApply
            : IsLevelAvailable(_selectedLevel) ? _buttonApply?.gameObject
            : IsLevelLocked(_selectedLevel) ? _iconLock
            : _buttonBuy?.gameObject;
        shown?.SetActive(true);
    }

    private void HideControls()
    {
        _iconApply?.SetActive(false);
        _iconLock?.SetActive(false);
        _buttonBuy?.gameObject.SetActive(false);
        _buttonApply?.gameObject.SetActive(false);
    }

    private void UpdateButtonsVisible()
    {
        bool any = _levelsData.Count > 0;
        // With three lakes, index 0 shows only Next, 1 shows both and 2 only Previous; a single
        // lake shows neither.
        _buttonPrev?.gameObject.SetActive(any && _index > 0);
        _buttonNext?.gameObject.SetActive(any && _index < _levelsData.Count - 1);
    }

    public bool IsLevelSelected(LevelStaticData level) => level.GetLevelID() == SavedLevels.selectedLevelID;

    public bool IsLevelAvailable(LevelStaticData level) => SavedLevels.IsLevelExists(level.GetLevelID());

    /// <summary>
    /// Lakes unlock in shop order across both regions: a lake is locked while the one before it is not owned.
    /// The championship lake is never owned, so it stays out of the chain.
    /// </summary>
    public bool IsLevelLocked(LevelStaticData level)
    {
        var chain = LockChain(_staticDataService);
        int i = chain.IndexOf(level.GetLevelID());
        // 0 is the first lake and -1 a lake outside the chain; neither is locked. In a chain A, B,
        // C with only A owned, B can be bought and C is locked.
        if (i <= 0) return false;
        return !SavedLevels.IsLevelExists(chain[i - 1]);
    }

    /// <summary>
    /// Where keeps the order of GetLevelsID, so the order of that catalogue decides what unlocks
    /// what. ToList makes a new list, so changing the result does not touch the catalogue's.
    /// Without a catalogue the chain is empty and no lake is locked.
    /// </summary>
    public static List<LevelID> LockChain(IStaticDataService? catalogue) =>
        catalogue?.GetLevelsID().Where(id => id != LevelID.ChampionShip).ToList() ?? new List<LevelID>();

    /// <summary>
    /// Both the pop-up's close button and the carousel's back button lead here. The IsClosed check
    /// keeps a second click from opening another shop window while this one is going away.
    /// </summary>
    public void CloseWindowAndOpenShop()
    {
        if (IsClosed) return;
        _windowService?.Open(WindowId.ShopWithoutAnimation);
        CloseWindow();
    }
}
