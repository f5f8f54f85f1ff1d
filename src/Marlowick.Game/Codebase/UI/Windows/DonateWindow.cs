/*
 * Runs the coin shop through the event bus and the purchase service. OnAwake connects the buttons
 * and the reward event, Initialize announces the window and fills in prices and buttons, and
 * Cleanup announces the closing and leaves the bus. One index decides which pack is on view; the
 * arrows change it and UpdateBuyButtons redraws from it. A purchase is only passed on to the
 * service, whereas a video's reward is added to the stored coins right here.
 */
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Purchase;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>
/// The coin window: the store's three coin packs in a three-position carousel, and a rewarded video that
/// pays 20 coins. The store and the ad service do the waiting and the crediting of bought packs.
/// </summary>
public sealed class DonateWindow : WindowBase
{
    public const int RewardCoins = 20;

    public Button? _buttonShowAds;
    public Button? _buttonPrev;
    public Button? _buttonNext;
    public Button? _buttonBuy100Coins;
    public Button? _buttonBuy500Coins;
    public Button? _buttonBuy1000Coins;
    public LanguageStaticData? _worbBuy;
    public AutoSetterText? _text100Coins;
    public AutoSetterText? _text500Coins;
    public AutoSetterText? _text1000Coins;

    private IPurchaseService? _purchaseService;
    /// <summary>
    /// Stays within 1..3: 1 shows the 100 coin pack, 2 the 500 and 3 the 1000. The window opens on
    /// the smallest.
    /// </summary>
    private int _indexBuy = 1;

    public int IndexBuy => _indexBuy;

    protected override void OnAwake()
    {
        var services = AllServices.Container;
        _eventBusService = services.Single<IEventBusService>();
        _purchaseService = services.Single<IPurchaseService>();
        _eventBusService?.SubscribeToEvent<RewardForID>(EventID.AdsRewarded, OnRewarded);
        _buttonShowAds?.onClick.AddListener(OnButtonShowAdsClick);
        _buttonBuy100Coins?.onClick.AddListener(Buy100Coins);
        _buttonBuy500Coins?.onClick.AddListener(Buy500Coins);
        _buttonBuy1000Coins?.onClick.AddListener(Buy1000Coins);
        _buttonPrev?.onClick.AddListener(OnButtonPrevClick);
        _buttonNext?.onClick.AddListener(OnButtonNextClick);
    }

    protected override void Initialize()
    {
        // Paired with DonateWindowClosed in Cleanup; listeners rely on getting both.
        _eventBusService?.SendEvent(EventID.DonateWindowOpened);
        UpdatePrice();
        UpdateBuyButtons();
    }

    protected override void Cleanup()
    {
        _eventBusService?.SendEvent(EventID.DonateWindowClosed);
        // Type, event and handler must match the subscription in OnAwake, or a closed window would
        // still be paid rewards.
        _eventBusService?.UnsubscribeFromEvent<RewardForID>(EventID.AdsRewarded, OnRewarded);
        _buttonShowAds?.onClick.RemoveListener(OnButtonShowAdsClick);
    }

    /// <summary>The word over each price, then the store's price of the pack (empty while the store does not know it).</summary>
    private void UpdatePrice()
    {
        // Translated once and shared by the three buttons; the line break puts the price below the
        // word.
        string word = GetTranslatedText(_worbBuy);
        _text100Coins?.SetText(word + "\n" + Price(PurchaseID.Purchase100Coins));
        _text500Coins?.SetText(word + "\n" + Price(PurchaseID.Purchase500Coins));
        _text1000Coins?.SetText(word + "\n" + Price(PurchaseID.Purchase1000Coins));
    }

    /// <summary>
    /// A missing service and an unknown price both give an empty string, which leaves the word
    /// alone on its button.
    /// </summary>
    private string Price(PurchaseID id) => _purchaseService?.GetPurchasePrice(id) ?? "";

    private void UpdateBuyButtons()
    {
        // An arrow is shown only where there is a pack to go to. At 2 both arrows and the 500
        // button are visible; at 3 the next arrow goes and the 1000 button takes over.
        _buttonPrev?.gameObject.SetActive(_indexBuy > 1);
        _buttonNext?.gameObject.SetActive(_indexBuy < 3);
        _buttonBuy100Coins?.gameObject.SetActive(_indexBuy == 1);
        _buttonBuy500Coins?.gameObject.SetActive(_indexBuy == 2);
        _buttonBuy1000Coins?.gameObject.SetActive(_indexBuy == 3);
    }

    public void OnButtonNextClick()
    {
        // Stops at the last pack instead of wrapping round, even if called while the arrow is
        // hidden.
        if (_indexBuy < 3) _indexBuy++;
        UpdateBuyButtons();
    }

    public void OnButtonPrevClick()
    {
        // The same stop at the first pack, so the index never reaches 0, where no pack would be
        // shown.
        if (_indexBuy > 1) _indexBuy--;
        UpdateBuyButtons();
    }

    public void Buy100Coins() => MakePurchase(PurchaseID.Purchase100Coins);
    public void Buy500Coins() => MakePurchase(PurchaseID.Purchase500Coins);
    public void Buy1000Coins() => MakePurchase(PurchaseID.Purchase1000Coins);

    /// <summary>
    /// Starts the purchase and returns without a result; the coin count isn't touched here.
    /// </summary>
    private void MakePurchase(PurchaseID purchaseID) => _purchaseService?.MakePurchase(purchaseID);

    /// <summary>
    /// The DONATE tag marks the request as this window's, and OnRewarded checks for the same tag.
    /// </summary>
    public void OnButtonShowAdsClick() => _eventBusService?.SendEvent(EventID.AdsShowReward, RewardForID.DONATE);

    /// <summary>Only a video asked for here pays here; the coins are saved when a window closes.</summary>
    public void OnRewarded(RewardForID rewardForID)
    {
        // The reward event carries other ids too; without this test a video watched for something
        // else would also pay 20 coins.
        if (rewardForID != RewardForID.DONATE) return;
        _storedData.gameData.coinsData.coinsCount += RewardCoins;
        // Sent after the addition so that listeners read the new total, for example 150 after 130.
        _eventBusService?.SendEvent(EventID.CoinsUpdate);
    }
}
