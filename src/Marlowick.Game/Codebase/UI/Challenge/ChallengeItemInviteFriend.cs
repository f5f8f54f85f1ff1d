using System.Text;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.NativeShare;
using Marlowick.Codebase.Language;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Challenge;

/// <summary>
/// Invite a friend: share an invitation link; once the realtime database has stored the name of a player who
/// came through it, take 100 coins, once.
/// </summary>
public sealed class ChallengeItemInviteFriend : ChallengeItem
{
    /// <summary>The longest referred name shown; the rest is cut.</summary>
    public const int MaxNameLength = 32;

    public LanguageStaticData? _youInviteWord;
    public LanguageStaticData? _inviteLinkTitle;
    public LanguageStaticData? _inviteLinkMessage;
    public Color _buttonInviteColor = new(0.95f, 0.55f, 0.16f);
    public Button? _buttonInvite;

    private INativeShareService? _nativeShareService;
    private bool _isFriendInvited;

    public bool IsFriendInvited => _isFriendInvited;

    protected override Button? ActionButton => _buttonInvite;

    protected override void OnAwake() => _nativeShareService = AllServices.Container.Single<INativeShareService>();

    protected override void Start()
    {
        _buttonInvite?.onClick.AddListener(OnButtonClick);
        _priceSetterText?.SetText(Constants.INVITE_FRIEND_REWARD_COINS.ToString(System.Globalization.CultureInfo.InvariantCulture));
        InitUI();
    }

    public override void InitUI()
    {
        string name = SafeName(Settings.referredUserName);
        if (name.Length == 0)
        {
            _captionSetterText?.SetText(_captionWord);
            _messageSetterText?.SetText(_messageWord);
            SetButton(_buttonStartWord, _buttonInviteColor);
            _isFriendInvited = false;
            return;
        }
        _isFriendInvited = true;
        _messageSetterText?.SetText(GetText(_completedWord) + "\n" + GetText(_youInviteWord) + ": " + name);
        if (Settings.isPayedForRefer == 1) HideButton();
        else SetButton(_buttonTakeWord, _buttonDoneColor);
    }

    /// <summary>
    /// A referred name as it is shown: it comes from another player through the database, so it is plain text
    /// with control characters (line breaks included) removed and at most <see cref="MaxNameLength"/> characters.
    /// </summary>
    public static string SafeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder();
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.Format
                    or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator) continue;
            if (sb.Length + rune.Utf16SequenceLength > MaxNameLength) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString().Trim();
    }

    public void OnButtonClick()
    {
        if (_isButtonBlocked) return;
        if (_isFriendInvited) StartCoinAnimation();
        else ShareInvite();
    }

    public void ShareInvite()
    {
        StartCoroutine(TemporaryBlockButton());
        _nativeShareService?.ShareInviteFriend(GetText(_inviteLinkTitle), GetText(_inviteLinkMessage));
    }

    public void StartCoinAnimation()
    {
        if (_isButtonBlocked) return;
        _isButtonBlocked = true;
        StartCoroutine(CoinAnimationCoroutine());
    }

    public override void CoinStopAnimation()
    {
        // Paid once, whatever else may have paid it meanwhile (another copy of the window).
        if (Settings.isPayedForRefer != 1) Pay(Constants.INVITE_FRIEND_REWARD_COINS);
        Settings.isPayedForRefer = 1;
        AfterPayment();
    }
}
