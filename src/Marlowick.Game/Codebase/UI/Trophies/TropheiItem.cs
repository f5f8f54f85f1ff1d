using System.Collections;
using System.Globalization;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Trophies;

/// <summary>
/// One species of the trophy list: its photo (in colour once it was ever caught), the weight in the
/// keep-net with a keep-net picture that fills in four steps, and a sale button with the coin value of that
/// weight. A sale pays the value in coins and experience, empties the keep-net entry and flies a coin to the
/// bottom of the screen; the coin displays hear of it when the coin lands.
/// </summary>
public sealed class TropheiItem : Component
{
    public const float CoinFlightSeconds = 1f;

    public RectTransform? CoinImageRT;
    public Sprite? Sadok0;
    public Sprite? Sadok2;
    public Sprite? Sadok7;
    public Sprite? Sadok10;
    public Image? SadokImage;
    public Image? FishImage;
    public Image? CoinImage;
    public TextLabel? TextWeightKG;
    public TextLabel? TextWeightValue;
    public TextLabel? TextSummtValue;
    public Button? ButtonSale;
    /// <summary>The fish photo's button: opens the fish's preview.</summary>
    public Button? ButtonFish;
    /// <summary>The species' name under the photo; optional.</summary>
    public AutoSetterText? TextFishName;
    public AnimationCurve XCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public AnimationCurve YCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public Image? LoadIndictor;
    /// <summary>Where the coin flies, above the other rows (the window's overlay); optional.</summary>
    public RectTransform? FlightOverlay;

    private int _sumSell;
    private Coroutine? progressCoroutine;
    public float currentSumm;

    private IWindowService? _windowService;
    private IPersistentDataService? _persistentDataService;
    private IStaticDataService? _staticDataService;
    private IEventBusService? _eventBusService;
    private IAudioService? _audioService;
    private IGameFactory? _gameFactory;
    private Camera? _uiCamera;

    private FishStaticData? _fishStaticData;
    private int _indexItem;
    private Action<int>? _saleFishAction;
    private bool _isPlayAnimation;

    public FishStaticData? Fish => _fishStaticData;
    public int SumSell => _sumSell;
    public bool IsPlayAnimation => _isPlayAnimation;

    protected override void Awake()
    {
        var s = AllServices.Container;
        _windowService = s.Single<IWindowService>();
        _persistentDataService = s.Single<IPersistentDataService>();
        _staticDataService = s.Single<IStaticDataService>();
        _eventBusService = s.Single<IEventBusService>();
        _audioService = s.Single<IAudioService>();
        _gameFactory = s.Single<IGameFactory>();
        _uiCamera = _gameFactory?.GetUiCamera();
        ButtonSale?.onClick.AddListener(OnButtonSellClick);
        ButtonFish?.onClick.AddListener(FishClick);
    }

    // The coins were paid when the sale began; a window closed in mid-flight must still tell the coin
    // displays, or the heads-up display would go on showing the old balance.
    protected override void OnDestroy()
    {
        if (!_isPlayAnimation) return;
        _isPlayAnimation = false;
        _eventBusService?.SendEvent(EventID.CoinsUpdate);
    }

    public void Init(FishStaticData? fishStaticData, Action<int>? saleFishAction, int indexItem)
    {
        _fishStaticData = fishStaticData;
        _saleFishAction = saleFishAction;
        _indexItem = indexItem;
        TextFishName?.SetText(fishStaticData?.GetLanguage());
        Recalc();
    }

    /// <summary>The coin value of a keep-net weight: grams ÷ 1000 × price in single precision, a half going to the even neighbour.</summary>
    public static float SumFor(float grams, float pricePerKilogram)
    {
        float kilograms = grams / 1000f;
        float raw = kilograms * pricePerKilogram;
        return MathF.Round(raw, MidpointRounding.ToEven);
    }

    /// <summary>The keep-net picture's step for a weight in grams: 0, 2, 7 or 10.</summary>
    public static int SadokStep(float grams) => grams < 2000 ? 0 : grams < 7000 ? 2 : grams < 10000 ? 7 : 10;

    public void Recalc()
    {
        SetShown(TextWeightKG, false);
        SetShown(TextWeightValue, false);
        SetShown(ButtonSale, false);
        SetShown(CoinImage, false);
        if (_fishStaticData == null)
        {
            Debug.Log("FishStaticData = null");
            return;
        }
        var fishData = _persistentDataService?.StoredData.gameData.fishData;
        float sum;
        if (fishData != null && fishData.IsFishExists(_fishStaticData._idFish))
        {
            if (FishImage != null) FishImage.sprite = _fishStaticData._tropheyColorPhoto.Value;
            float w = fishData.GetFishWeight(_fishStaticData._idFish);
            sum = SumFor(w, _fishStaticData._price);
            UpdateSadok(w);
            updateSaleButton(sum);
        }
        else
        {
            if (FishImage != null) FishImage.sprite = _fishStaticData._tropheyBlackPhoto.Value;
            UpdateSadok(0);
            sum = 0;
            _sumSell = 0;
        }
        currentSumm = sum;
        if (FishImage != null) FishImage.transform.localScale = new System.Numerics.Vector3(_fishStaticData._scaleForTrophyList);
    }

    public void UpdateSadok(float WeightCatched)
    {
        if (WeightCatched > 0)
        {
            SetShown(TextWeightKG, true);
            SetShown(TextWeightValue, true);
            if (TextWeightValue != null) TextWeightValue.text = FormatWeight(WeightCatched / 1000f);
        }
        if (SadokImage != null)
        {
            SadokImage.sprite = SadokStep(WeightCatched) switch
            {
                0 => Sadok0,
                2 => Sadok2,
                7 => Sadok7,
                _ => Sadok10,
            };
        }
    }

    public void updateSaleButton(float SumSell)
    {
        if (SumSell > 0)
        {
            SetShown(ButtonSale, true);
            if (TextSummtValue != null) TextSummtValue.text = FormatSumm(SumSell);
        }
        _sumSell = (int)SumSell;
    }

    public static string FormatWeight(float kilograms) => string.Format(CultureInfo.CurrentCulture, "{0:F1}", kilograms);

    public static string FormatSumm(float sum) => string.Format(CultureInfo.CurrentCulture, "{0}", (int)sum);

    public void SellFish()
    {
        if (_isPlayAnimation || _fishStaticData == null || _persistentDataService == null) return;
        var gameData = _persistentDataService.StoredData.gameData;
        gameData.coinsData.coinsCount += _sumSell;
        gameData.xp += _sumSell;
        gameData.fishData.SaleFish(_fishStaticData._idFish);
        StartCoroutine(StartCoinAnimation());
    }

    public IEnumerator StartCoinAnimation()
    {
        _isPlayAnimation = true;
        SetShown(CoinImage, true);
        if (CoinImageRT == null)
        {
            EndCoinAnimation();
            yield break;
        }
        yield return CoinFlight.Fly(CoinImageRT, CoinFlight.BottomCentre, _uiCamera, XCurve, YCurve, CoinFlightSeconds,
            returnToStart: true, onArrive: EndCoinAnimation, overlay: FlightOverlay);
    }

    private void EndCoinAnimation()
    {
        SetShown(CoinImage, false);
        _eventBusService?.SendEvent(EventID.CoinsUpdate);
        _audioService?.PlaySound(SoundID.COIN_SLIDE_SOUND);
        Recalc();
        _isPlayAnimation = false;
    }

    public void OnButtonSellClick() => _saleFishAction?.Invoke(_indexItem);

    public void FishClick()
    {
        if (_fishStaticData == null || _persistentDataService == null) return;
        _persistentDataService.FishIdForPreview = _fishStaticData._idFish;
        _windowService?.Open(WindowId.FishPreview);
    }

    public void ShowLoadProgress()
    {
        if (currentSumm <= 0) return;
        SetShown(ButtonSale, false);
        SetShown(LoadIndictor, true);
        progressCoroutine = StartCoroutine(LoadingProgress());
    }

    public void HideLoadProgress()
    {
        if (currentSumm <= 0) return;
        SetShown(ButtonSale, true);
        SetShown(LoadIndictor, false);
        if (progressCoroutine != null) StopCoroutine(progressCoroutine);
        progressCoroutine = null;
    }

    /// <summary>The value the load indicator sweeps through (it runs past both ends; the picture shows 0 to 1).</summary>
    public float LoadingValue { get; private set; }

    public IEnumerator LoadingProgress()
    {
        bool clockwise = true;
        LoadingValue = 0.1f;
        Show();
        while (true)
        {
            yield return new WaitForSeconds(0.1f);
            if (clockwise)
            {
                if (LoadingValue <= 1) LoadingValue += 0.1f;
                else clockwise = false;
            }
            else
            {
                if (LoadingValue >= 0) LoadingValue -= 0.1f;
                else clockwise = true;
            }
            Show();
        }

        void Show()
        {
            if (LoadIndictor == null) return;
            LoadIndictor.type = ImageType.Filled;
            LoadIndictor.fillMethod = FillMethod.Radial360;
            LoadIndictor.fillClockwise = clockwise;
            LoadIndictor.fillAmount = LoadingValue;
        }
    }

    /// <summary>Starts the coin flight alone (for trying the curves out).</summary>
    public void testCoinAnimation() => StartCoroutine(StartCoinAnimation());

    private static void SetShown(Component? c, bool shown)
    {
        if (c != null && EngineObject.IsAlive(c)) c.gameObject.SetActive(shown);
    }
}
