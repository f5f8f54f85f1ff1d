/*
 * Checks the challenge window's two reward items, the friend invitation and the Amberhold
 * promotion, from what they show to the coins they pay. Open prepares saved settings on a
 * MenuStage, opens the window and runs one frame. The tests then click buttons or call the item's
 * methods, advance game time, and read the saved data, the journal, the shares and the opened
 * addresses. The URL opener and the analytics log are static, so the constructor replaces or
 * clears them and Dispose puts them back for the next test.
 */
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Challenge;
using Marlowick.Engine;
using Marlowick.Platform;

namespace Marlowick.Game.Tests.Menus;

[Collection(GameCollection.Name)]
public sealed class ChallengeWindowTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the opener that was set
    /// before the recording one takes its place.
    /// </summary>
    private readonly IUrlOpener _previousOpener = ApplicationUrl.Opener;
    private readonly RecordingUrlOpener _opener = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts with an empty opener and an
    /// empty analytics log.
    /// </summary>
    public ChallengeWindowTests()
    {
        ApplicationUrl.Opener = _opener;
        AnalyticsPlatform.Clear();
    }

    /// <summary>
    /// Runs after a failed test too, so the recording opener does not stay behind in the static
    /// property.
    /// </summary>
    public void Dispose()
    {
        ApplicationUrl.Opener = _previousOpener;
        AnalyticsPlatform.Clear();
    }

    /// <summary>
    /// The order matters: language and settings are set before the window opens, so its first texts
    /// and buttons already reflect them, and the stage listens before that as well, so events
    /// raised while opening reach the journal. The caller owns the returned stage and disposes it.
    /// </summary>
    private static (MenuStage Stage, ChallengeWindow Window) Open(Action<GameSettingsData>? prepare = null)
    {
        var stage = new MenuStage();
        stage.Data.languageData.GameLanguage = SystemLanguage.English;
        prepare?.Invoke(stage.Data.gameSettingsData);
        stage.Hear(EventID.CheckGameChallengeComplete, EventID.CoinsUpdate);
        var window = stage.Open<ChallengeWindow>(WindowId.ChallengeWindow);
        stage.Game.Step();
        return (stage, window);
    }

    private static string Text(Codebase.UI.Elements.AutoSetterText? label) => label!.GetText();

    [Fact]
    public void Opening_asks_the_database_to_check_both_challenges_once()
    {
        var (stage, _) = Open();
        using var __ = stage;
        // Five more frames run before the count, so a check repeated on each frame would raise it
        // above one.
        stage.Game.Step(5);
        Assert.Equal(1, stage.Journal.Count("52"));
    }

    /// <summary>
    /// The name and the paid flag choose the state together. No name offers the share, a name not
    /// yet paid offers the reward, and a name already paid hides the button.
    /// </summary>
    public static TheoryData<string, int, string, bool, string> InviteStates() => new()
    {
        // referred name, paid flag, message, button shown, button text
        { "", 0, "Invite a friend to the game and get 100 coins.", true, "Invite" },
        { "Ann", 0, "Challenge completed!\nYou invited: Ann", true, "Take" },
        { "Ann", 1, "Challenge completed!\nYou invited: Ann", false, "" },
    };

    [Theory]
    [MemberData(nameof(InviteStates))]
    public void The_invite_item_shows_share_take_or_paid(string name, int paid, string message, bool button, string buttonText)
    {
        var (stage, window) = Open(s =>
        {
            s.referredUserName = name;
            s.isPayedForRefer = paid;
        });
        using var _ = stage;
        var item = window._inviteFriend!;
        Assert.Equal("Invite a friend", Text(item._captionSetterText));
        Assert.Equal(message, Text(item._messageSetterText));
        Assert.Equal("100", Text(item._priceSetterText));
        Assert.Equal(button, item._buttonInvite!.gameObject.activeSelf);
        Assert.Equal(button, item._imagePrice!.gameObject.activeSelf);
        // The text is compared only while the button is shown; the empty text in the paid row is a
        // filler and is not checked.
        if (button) Assert.Equal(buttonText, Text(item._buttonSetterText));
        // Being invited depends on the name alone, so it stays true after the reward was paid.
        Assert.Equal(name.Length > 0, item.IsFriendInvited);
    }

    [Fact]
    public void Sharing_blocks_the_button_for_three_seconds_of_game_time()
    {
        var (stage, window) = Open();
        using var _ = stage;
        var item = window._inviteFriend!;
        var language = GameTestHost.Service<ILanguageService>();
        stage.Click(item._buttonInvite!);
        // The share must carry the item's own title and message in the current language, and just
        // one entry may exist after one click.
        Assert.Equal(new[] { (language.GetText(item._inviteLinkTitle), language.GetText(item._inviteLinkMessage)) }, stage.Share.Shared);
        Assert.True(item.IsButtonBlocked);
        stage.Click(item._buttonInvite!);
        Assert.False(item._buttonInvite!.interactable);
        // The handler is called directly, past the disabled button. The single share below shows
        // that the item checks its block itself and does not rely on the button being disabled.
        item.OnButtonClick();
        Assert.Single(stage.Share.Shared);
        // Game time is moved just beyond the three seconds, so the block has ended without any
        // real waiting.
        stage.Game.RunFor(3.1);
        Assert.False(item.IsButtonBlocked);
        Assert.True(item._buttonInvite.interactable);
        stage.Click(item._buttonInvite);
        Assert.Equal(2, stage.Share.Shared.Count);
    }

    [Fact]
    public void Taking_the_invite_reward_pays_100_coins_once_after_the_coin_flight_and_then_the_button_is_gone()
    {
        var (stage, window) = Open(s => s.referredUserName = "Ann");
        using var _ = stage;
        var item = window._inviteFriend!;
        int coins = stage.Data.gameData.coinsData.coinsCount;
        stage.Click(item._buttonInvite!);
        Assert.True(item._coinImage!.gameObject.activeInHierarchy);
        // The click only starts the coin flight. The balance must not change until the flight
        // ends.
        Assert.Equal(coins, stage.Data.gameData.coinsData.coinsCount);
        // A second call during the flight must not start another payment: the total further down
        // is 100 more, not 200.
        item.OnButtonClick();
        stage.Game.RunFor(1.1);
        Assert.Equal(coins + 100, stage.Data.gameData.coinsData.coinsCount);
        Assert.Equal(1, stage.Data.gameSettingsData.isPayedForRefer);
        Assert.Equal(1, stage.Journal.Count("10"));
        Assert.Equal(1, stage.Journal.Count("save"));
        Assert.Equal(new[] { SoundID.COIN_SLIDE_SOUND }, stage.Audio.Played);
        Assert.False(item._buttonInvite!.gameObject.activeSelf);
        Assert.False(item._coinImage.gameObject.activeSelf);
        Assert.Empty(stage.Share.Shared);

        // Paid is paid: the item never offers it again, not even after an edit of the name.
        item.CoinStopAnimation();
        // CoinStopAnimation, the step that ends the flight, was just called once more by hand. The
        // balance stays the same, so the payment is held back by the paid state and not only by
        // the hidden button.
        Assert.Equal(coins + 100, stage.Data.gameData.coinsData.coinsCount);
    }

    /// <summary>
    /// The stored state picks the row: 0 offers the store, 1 offers the reward, and 2 is done and
    /// has no button. Only 2 hides the button and the price image.
    /// </summary>
    public static TheoryData<int, string, bool, string> CrossPromotionStates() => new()
    {
        { 0, "Install Amberhold and get 200 coins.", true, "Install" },
        { 1, "Challenge completed!", true, "Take" },
        { 2, "Challenge completed!", false, "" },
    };

    [Theory]
    [MemberData(nameof(CrossPromotionStates))]
    public void The_cross_promotion_item_shows_open_take_or_done(int state, string message, bool button, string buttonText)
    {
        // The state is written before the window opens, so this covers the first display and not a
        // change while the window is open.
        var (stage, window) = Open(s => s.amberholdInstallState = state);
        using var _ = stage;
        var item = window._amberhold!;
        Assert.Equal("Play Amberhold", Text(item._captionSetterText));
        Assert.Equal(message, Text(item._messageSetterText));
        Assert.Equal("200", Text(item._priceSetterText));
        Assert.Equal(button, item._buttonAction!.gameObject.activeSelf);
        Assert.Equal(button, item._imagePrice!.gameObject.activeSelf);
        if (button) Assert.Equal(buttonText, Text(item._buttonSetterText));
    }

    [Fact]
    public void The_store_jump_makes_the_referrer_id_once_saves_it_and_reuses_it()
    {
        var (stage, window) = Open();
        using var _ = stage;
        var item = window._amberhold!;
        stage.Click(item._buttonAction!);
        string id = stage.Data.gameSettingsData.amberholdLinkID;
        Assert.True(Guid.TryParseExact(id, "D", out var guid));
        // Parsing with "D" also accepts capital letters. Comparing with the formatted value
        // requires the lower-case form with hyphens.
        Assert.Equal(guid.ToString("D"), id);
        Assert.Equal(new[] { ChallengeItemAmberhold.StorePage + "&referrer=marlowick=" + id }, _opener.Opened);
        // The click leads to two saves. Calling OpenMarketApplication directly, as the test for
        // replaced ids does, gives one.
        Assert.Equal(2, stage.Journal.Count("save"));
        Assert.Contains("Invite_amberhold", AnalyticsPlatform.LoggedEvents);
        // Opening the store earns nothing by itself: the state stays 0, so the item still offers
        // the store and not the reward.
        Assert.Equal(0, stage.Data.gameSettingsData.amberholdInstallState);
        Assert.True(item.IsButtonBlocked);

        // The button is blocked after a jump as after a share, so the second click counts only
        // once the block has run out.
        stage.Game.RunFor(3.1);
        stage.Click(item._buttonAction!);
        Assert.Equal(2, _opener.Opened.Count);
        Assert.Equal(_opener.Opened[0], _opener.Opened[1]);
        Assert.Equal(id, stage.Data.gameSettingsData.amberholdLinkID);
    }

    // Mend: an id that is not a GUID was not made here (an edited save); it is replaced, saved and logged.
    [Theory]
    [InlineData("x&referrer=evil")]
    [InlineData("not-a-guid")]
    [InlineData("5b8f0c7e2d1a4f579a631c0de5a1b2c3")]
    public void A_stored_referrer_id_that_is_not_a_guid_is_replaced(string tampered)
    {
        // The last value has the digits of a GUID but no hyphens. It does not match the "D" form
        // and is replaced like the other two.
        var (stage, window) = Open(s => s.amberholdLinkID = tampered);
        using var _ = stage;
        // Lines written while the window opened are dropped, so the save counted below comes from
        // the jump alone.
        stage.Journal.Lines.Clear();
        window._amberhold!.OpenMarketApplication();
        string id = stage.Data.gameSettingsData.amberholdLinkID;
        Assert.NotEqual(tampered, id);
        Assert.True(Guid.TryParseExact(id, "D", out Guid __));
        Assert.Equal(1, stage.Journal.Count("save"));
        Assert.Contains(stage.Game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("not a GUID", StringComparison.Ordinal));
        // Assert.Single also requires that just one address was opened. That address must carry
        // the new id and nothing of the stored text.
        Assert.DoesNotContain("evil", Assert.Single(_opener.Opened), StringComparison.Ordinal);
    }

    [Fact]
    public void A_good_stored_id_is_kept_and_the_address_escapes_whatever_it_is_given()
    {
        const string id = "5b8f0c7e-2d1a-4f57-9a63-1c0de5a1b2c3";
        var (stage, window) = Open(s => s.amberholdLinkID = id);
        using var _ = stage;
        Assert.Equal(id, window._amberhold!.GetUniqueID());
        // Reading a valid id must not write anything: a save is due only when an id is made or
        // replaced.
        Assert.Equal(0, stage.Journal.Count("save"));
        // The signs that would split the query are encoded: & becomes %26, = becomes %3D and a
        // space becomes %20. The given text therefore stays one value of the referrer parameter.
        Assert.EndsWith("&referrer=marlowick=a%26b%3Dc%20d", ChallengeItemAmberhold.MarketAddress("a&b=c d"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_jump_that_fails_is_logged_and_the_state_stays_open_for_another_try()
    {
        // The opener throws this exception when the store is opened, and its message is what the
        // log is searched for below.
        _opener.FailWith = new InvalidOperationException("no store on this machine");
        var (stage, window) = Open();
        using var _ = stage;
        stage.Click(window._amberhold!._buttonAction!);
        var messages = stage.Game.Log.Messages.ToList();
        int error = messages.IndexOf("---------------ERROR-------------");
        // IndexOf gives -1 when the heading is absent, and the next check would then read the
        // first message, so the heading is required first. The exception's message must follow it
        // directly.
        Assert.True(error >= 0);
        Assert.Equal("no store on this machine", messages[error + 1]);
        Assert.Equal(0, stage.Data.gameSettingsData.amberholdInstallState);
        // The event may be logged only after the address has opened, so a failed jump leaves no
        // trace in the analytics.
        Assert.DoesNotContain("Invite_amberhold", AnalyticsPlatform.LoggedEvents);
        stage.Game.RunFor(3.1);
        // The block ends after a failed jump too; otherwise the player could not try again.
        Assert.False(window._amberhold.IsButtonBlocked);
    }

    [Fact]
    public void Taking_the_cross_promotion_reward_pays_200_coins_once_and_moves_to_done()
    {
        var (stage, window) = Open(s => s.amberholdInstallState = 1);
        using var _ = stage;
        var item = window._amberhold!;
        int coins = stage.Data.gameData.coinsData.coinsCount;
        stage.Click(item._buttonAction!);
        // The second call falls within the coin flight and must neither pay again nor open the
        // store, as the total and the empty list of addresses show.
        item.OnButtonClick();
        stage.Game.RunFor(1.1);
        Assert.Equal(coins + 200, stage.Data.gameData.coinsData.coinsCount);
        // Payment moves the state from 1 to 2, which hides the button and keeps the reward from
        // being offered again.
        Assert.Equal(2, stage.Data.gameSettingsData.amberholdInstallState);
        Assert.Equal(1, stage.Journal.Count("10"));
        Assert.Equal(1, stage.Journal.Count("save"));
        Assert.False(item._buttonAction!.gameObject.activeSelf);
        Assert.Equal("Challenge completed!", Text(item._messageSetterText));
        Assert.Empty(_opener.Opened);
        // Ending the flight once more by hand must not pay again, because the state is already 2.
        item.CoinStopAnimation();
        Assert.Equal(coins + 200, stage.Data.gameData.coinsData.coinsCount);
    }

    // Mend: the referred name comes from another player through the database: shown as plain text,
    // without control or formatting characters, at most 32 characters.
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("Ann\nBob\r\t", "AnnBob")]
    [InlineData("\u202Eevil\u200B", "evil")]
    [InlineData("<b>Ann</b>", "<b>Ann</b>")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789", "abcdefghijklmnopqrstuvwxyz012345")]
    [InlineData("  ", "")]
    [InlineData(null, "")]
    public void A_referred_name_is_shown_as_plain_safe_text(string? stored, string shown)
    {
        // Removed characters leave no space behind, so "Ann\nBob" becomes "AnnBob". Tags stay as
        // ordinary text. The long case keeps 26 letters and 6 digits, 32 in all, and null or blank
        // input gives an empty string.
        Assert.Equal(shown, ChallengeItemInviteFriend.SafeName(stored));
    }

    [Fact]
    public void A_hostile_referred_name_cannot_add_lines_to_the_message()
    {
        var (stage, window) = Open(s => s.referredUserName = "Eve\nChallenge failed!\n" + new string('x', 80));
        using var _ = stage;
        var text = Text(window._inviteFriend!._messageSetterText);
        Assert.Equal(2, text.Split('\n').Length);
        // Without its line breaks the name starts with "EveChallenge failed!", which is 20
        // characters, so 12 of the 80 x fit within the limit of 32. The one line break left
        // belongs to the message itself.
        Assert.Equal("Challenge completed!\nYou invited: EveChallenge failed!xxxxxxxxxxxx", text);
    }
}
