using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Challenge;

/// <summary>
/// The cross-promotion: the store page of the maker's other game, with a referrer id made once and kept;
/// when the realtime database finds that id registered by the other game, take 200 coins, once.
/// </summary>
public sealed class ChallengeItemAmberhold : ChallengeItem
{
    /// <summary>The other game's page in the store; the referrer id follows its query.</summary>
    public const string StorePage = "https://play.google.com/store/apps/details?id=com.amberhold.game";
    public const string ReferrerPrefix = "&referrer=marlowick=";

    public Color _buttonInstallColor = new(0.16f, 0.56f, 0.86f);
    public Button? _buttonAction;

    private ILOGService? _logService;

    protected override Button? ActionButton => _buttonAction;

    protected override void OnAwake() => _logService = AllServices.Container.Single<ILOGService>();

    protected override void Start()
    {
        _buttonAction?.onClick.AddListener(OnButtonClick);
        _priceSetterText?.SetText(Constants.INSTALL_AMBERHOLD_REWARD_COINS.ToString(System.Globalization.CultureInfo.InvariantCulture));
        InitUI();
    }

    public override void InitUI()
    {
        _captionSetterText?.SetText(_captionWord);
        switch (Settings.amberholdInstallState)
        {
            case 0:
                _messageSetterText?.SetText(_messageWord);
                SetButton(_buttonStartWord, _buttonInstallColor);
                break;
            case 1:
                _messageSetterText?.SetText(_completedWord);
                SetButton(_buttonTakeWord, _buttonDoneColor);
                break;
            case 2:
                _messageSetterText?.SetText(_completedWord);
                HideButton();
                break;
        }
    }

    public void OnButtonClick()
    {
        if (_isButtonBlocked) return;
        switch (Settings.amberholdInstallState)
        {
            case 1:
                StartCoinAnimation();
                break;
            case 0:
                InstallAmberhold();
                break;
        }
    }

    public void InstallAmberhold()
    {
        _saveLoadService?.SaveStoredData();
        StartCoroutine(TemporaryBlockButton());
        OpenMarketApplication();
    }

    /// <summary>
    /// The referrer id: made once (a random GUID in its 36-character form) and saved. A stored id that is not
    /// such a GUID was not made here (an edited save): it is replaced, saved and logged.
    /// </summary>
    public string GetUniqueID()
    {
        string id = Settings.amberholdLinkID ?? "";
        if (id.Length > 0 && Guid.TryParseExact(id, "D", out _)) return id;
        if (id.Length > 0) Debug.LogWarning("The stored cross-promotion link id is not a GUID; a new one replaces it.");
        Settings.amberholdLinkID = Guid.NewGuid().ToString("D");
        _saveLoadService?.SaveStoredData();
        return Settings.amberholdLinkID;
    }

    /// <summary>The store address with the referrer id (escaped, whatever it holds).</summary>
    public static string MarketAddress(string linkId) => StorePage + ReferrerPrefix + Uri.EscapeDataString(linkId);

    public void OpenMarketApplication()
    {
        try
        {
            ApplicationUrl.OpenURL(MarketAddress(GetUniqueID()));
            _logService?.LogInviteAmberhold();
        }
        catch (Exception ex)
        {
            Debug.Log("---------------ERROR-------------");
            Debug.Log(ex.Message);
        }
    }

    public void StartCoinAnimation()
    {
        if (_isButtonBlocked) return;
        _isButtonBlocked = true;
        StartCoroutine(CoinAnimationCoroutine());
    }

    public override void CoinStopAnimation()
    {
        if (Settings.amberholdInstallState == 1) Pay(Constants.INSTALL_AMBERHOLD_REWARD_COINS);
        if (Settings.amberholdInstallState is 1 or 2) Settings.amberholdInstallState = 2;
        AfterPayment();
    }
}
