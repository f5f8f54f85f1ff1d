/*
 * Shows the catch held in the persistent data and turns the player's decision into an event.
 * Initialize reads the catch, connects both buttons, fills the labels and lets the base class hide
 * the game controls. Either button ends in the inherited Answer, which brings the controls back,
 * sends the event and closes the window. The static text methods hold the number formats for
 * weight, length and price.
 */
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>The landed fish: name, weight, length and value; keep it in the keep-net or release it.</summary>
public sealed class CatchedFishInfoWindow : CatchWindow
{
    public AutoSetterText? _fishName;
    public TextLabel? _fishLength;
    public TextLabel? _fishWeight;
    public TextLabel? _price;
    public Button? _buttonFreeFish;
    public Button? _buttonGetFish;
    /// <summary>The fish's picture, when the catalogue has one (optional).</summary>
    public Image? _fishImage;

    private CatchedFishData? _catchedFishData;
    private IStaticDataService? _staticDataService;

    public static string WeightText(float kilograms) => MarlowickUtils.FormatWeight2Digit(kilograms) + " kg";

    /// <summary>
    /// The cast drops the fraction instead of rounding, so 47.9 reads "47 cm".
    /// </summary>
    public static string LengthText(float length) => string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0}", (int)length) + " cm";

    public static string PriceText(float coins) => MarlowickUtils.FormatSumm(coins);

    protected override void OnAwake()
    {
        _staticDataService = AllServices.Container.Single<IStaticDataService>();
        // The base fetches the game factory; without it the controls would be neither hidden nor
        // brought back.
        base.OnAwake();
    }

    protected override void Initialize()
    {
        _catchedFishData = _persistanceDataService?.CatchedFishData;
        _buttonGetFish?.onClick.AddListener(OnGetFishClick);
        _buttonFreeFish?.onClick.AddListener(OnFreeFishClick);
        FillData();
        base.Initialize();
    }

    private void FillData()
    {
        // With no catch the labels keep their text, and both buttons still work.
        if (_catchedFishData == null) return;
        // The species gives the name and picture, the catch itself the figures. If the species
        // isn't found, weight, length and price still appear and the picture is hidden.
        var fish = _staticDataService?.ForFish(_catchedFishData.GetFishID());
        _fishName?.SetText(fish?.GetLanguage());
        if (_fishWeight != null) _fishWeight.text = WeightText(_catchedFishData.GetWeight());
        if (_fishLength != null) _fishLength.text = LengthText(_catchedFishData.GetLength());
        if (_price != null) _price.text = PriceText(_catchedFishData.GetSummCatch());
        if (_fishImage != null)
        {
            var photo = fish?.TropheyColorPhoto;
            _fishImage.sprite = photo;
            // The object is switched off when there is no photo, so no blank image is drawn.
            _fishImage.gameObject.SetActive(photo != null);
        }
    }

    private void OnGetFishClick() => Answer(EventID.GetCathedFish);

    private void OnFreeFishClick() => Answer(EventID.FreeFish);
}
