/*
 * Checks the small display widgets one at a time: the coin and bait flashes, the sliding side
 * buttons, the bait button, the coin balance, the leaderboard button and the no-bait animation.
 * Each is assembled by hand under the fixture's canvas, with its fields filled in the build
 * callback so that they are set when the component wakes. After a first step the tests change the
 * saved data, send the matching bus event and read the widget's fields. The data change comes
 * before the event, as the event is what makes a widget read the data again. Timed behaviour is
 * sampled just before and just after the moment it should change.
 */
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Hud;

[Collection(GameCollection.Name)]
public sealed class HudWidgetTests : IDisposable
{
    private readonly HudFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (CoinsTrophyUI Coins, BonusBaitUI Bonus) BuildFlashes()
    {
        CoinsTrophyUI coins = null!;
        BonusBaitUI bonus = null!;
        _f.Build("Flashes", root =>
        {
            // Both components sit on the root while their texts are separate child objects, so a
            // text can be switched off without switching off the component that times it.
            coins = root.gameObject.AddComponent<CoinsTrophyUI>();
            coins._textCoins = UiBuild.Text(root, "Coins", "", 60, new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(300, 80));
            coins._textCoins.gameObject.SetActive(false);
            bonus = root.gameObject.AddComponent<BonusBaitUI>();
            bonus._bonusTextObject = UiBuild.Text(root, "Bonus", "+1", 60, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(300, 80)).gameObject;
            bonus._bonusTextObject.SetActive(false);
        });
        _f.Step();
        return (coins, bonus);
    }

    /// <summary>
    /// The value is cut, not rounded, so 57.9 gives "+57" and 0.99 gives "+0". For a full keep-net
    /// the sum plays no part, as the last row repeats 57.9 and expects "FULL".
    /// </summary>
    [Theory]
    [InlineData(57.9f, false, "+57")]
    [InlineData(37.04f, false, "+37")]
    [InlineData(0.99f, false, "+0")]
    [InlineData(1234.5f, false, "+1234")]
    [InlineData(57.9f, true, "FULL")]
    public void Keeping_a_fish_flashes_its_truncated_coin_value_or_full_for_a_full_keep_net(float sum, bool full, string shown)
    {
        var (coins, _) = BuildFlashes();
        _f.Data.CatchedFishData = new CatchedFishData(FishID.Carp, 1.2f, 40, sum);
        // No frame is stepped before the checks, so the flash must appear within the event.
        _f.Bus.SendEvent(full ? EventID.ShowSadokFull : EventID.ShowAddCoins);
        Assert.True(coins._textCoins!.gameObject.activeSelf);
        Assert.Equal(shown, coins._textCoins.text);
    }

    [Fact]
    public void Flashes_hide_after_three_seconds_of_real_time_even_while_game_time_stands_still()
    {
        var (coins, bonus) = BuildFlashes();
        _f.Data.CatchedFishData = new CatchedFishData(FishID.Carp, 1.2f, 40, 12);
        // With game time stopped, a timer that counted scaled time would not run out and the flash
        // would stay.
        Time.timeScale = 0;
        _f.Bus.SendEvent(EventID.ShowAddCoins);
        _f.Bus.SendEvent(EventID.ShowBonusBait);
        _f.RunFor(2.9);
        Assert.True(coins._textCoins!.gameObject.activeSelf);
        Assert.True(bonus._bonusTextObject!.activeSelf);
        // Brings the total to 3.05 s, just past the three seconds.
        _f.RunFor(0.15);
        Assert.False(coins._textCoins.gameObject.activeSelf);
        Assert.False(bonus._bonusTextObject.activeSelf);
    }

    [Fact]
    public void A_second_flash_within_the_time_is_hidden_by_the_first_ones_timer()
    {
        var (_, bonus) = BuildFlashes();
        _f.Bus.SendEvent(EventID.ShowBonusBait);
        _f.RunFor(2);
        _f.Bus.SendEvent(EventID.ShowBonusBait);
        // This is 3.05 s after the first flash but only 1.05 s after the second. The first timer
        // ends at 3 s and hides the text, whichever flash it belongs to.
        _f.RunFor(1.05);
        Assert.False(bonus._bonusTextObject!.activeSelf);
        // Once every timer has run out, a new flash lasts its full three seconds.
        _f.RunFor(2);
        _f.Bus.SendEvent(EventID.ShowBonusBait);
        _f.RunFor(2.9);
        Assert.True(bonus._bonusTextObject.activeSelf);
    }

    [Fact]
    public void A_flash_cut_short_by_hiding_the_display_does_not_come_back_with_it()
    {
        var (_, bonus) = BuildFlashes();
        _f.Bus.SendEvent(EventID.ShowBonusBait);
        _f.RunFor(1);
        // Switches off the object that holds the component, not just the text, after one of the
        // three seconds.
        bonus.gameObject.SetActive(false);
        _f.RunFor(5);
        bonus.gameObject.SetActive(true);
        _f.Step();
        // The text object has its own active flag, so it would reappear with its parent unless the
        // widget had cleared that flag.
        Assert.False(bonus._bonusTextObject!.activeSelf);
    }

    private (ChallengeButtonMove Challenge, ChampionshipButtonMove Championship) BuildSideButtons()
    {
        ChallengeButtonMove challenge = null!;
        ChampionshipButtonMove championship = null!;
        _f.Build("Side", root =>
        {
            var a = UiBuild.Button(root, "Challenge", new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(110, 110), Color.white);
            challenge = a.gameObject.AddComponent<ChallengeButtonMove>();
            // Both x values are measured from the right edge, where the buttons are anchored: -60
            // lies inside it and 100 beyond it.
            challenge.xShowPositionValue = -60;
            challenge.xHidePositionValue = 100;
            var b = UiBuild.Button(root, "Championship", new Vector2(1, 0.5f), new Vector2(-60, -140), new Vector2(110, 110), Color.white);
            championship = b.gameObject.AddComponent<ChampionshipButtonMove>();
            championship.xShowPositionValue = -60;
            championship.xHidePositionValue = 100;
        });
        _f.Step();
        return (challenge, championship);
    }

    /// <summary>
    /// Reads the x relative to the anchor, the same measure as the show and hide values.
    /// </summary>
    private static float X(Component c) => ((RectTransform)c.transform).anchoredPosition.X;

    [Fact]
    public void Hiding_before_any_show_puts_both_side_buttons_at_their_hidden_x_at_once()
    {
        var (a, b) = BuildSideButtons();
        Assert.Equal(-60, X(a));
        _f.Bus.SendEvent(EventID.HideExtraButton);
        // Checked without a step: a button that has not yet been shown jumps to its hidden x and
        // does not slide there.
        Assert.Equal(100, X(a));
        Assert.Equal(100, X(b));
        // Only x may change; y keeps the value the button was built with.
        Assert.Equal(-140, ((RectTransform)b.transform).anchoredPosition.Y);
    }

    [Fact]
    public void Side_buttons_slide_in_half_a_second_the_championship_one_a_tenth_later_and_slide_out_again()
    {
        var (a, b) = BuildSideButtons();
        // Puts both buttons at x 100 first, so the slide covers the full 160 units.
        _f.Bus.SendEvent(EventID.HideExtraButton);
        _f.Bus.SendEvent(EventID.ShowExtraButton);
        _f.RunFor(0.25);
        // Halfway through its 0.5 s the first button should be near 100 - 160 × 0.5 = 20. The
        // second started 0.1 s later, so it has gone 0.15 / 0.5 = 0.3 of the way and should be
        // near 52.
        Assert.InRange(X(a), 10, 30);
        Assert.InRange(X(b), 40, 65);
        // The flag turns true only when the slide has finished, so it is still false on the way.
        Assert.False(a._isButtonShowed);
        _f.RunFor(0.3);
        Assert.Equal(-60, X(a));
        Assert.True(a._isButtonShowed);
        // At 0.55 s the second button has done 0.45 of its 0.5 s and stands near -44; it arrives
        // at 0.6 s.
        Assert.True(X(b) > -60);
        _f.RunFor(0.1);
        Assert.Equal(-60, X(b));
        Assert.True(b._isButtonShowed);

        _f.Bus.SendEvent(EventID.HideExtraButton);
        // Now the buttons have been shown, so hiding takes time: 0.7 s covers the half second and
        // the tenth of delay.
        _f.RunFor(0.7);
        Assert.Equal(100, X(a));
        Assert.Equal(100, X(b));
        Assert.False(a._isButtonShowed);
        Assert.False(b._isButtonShowed);
    }

    [Fact]
    public void The_bait_button_shows_the_selected_bait_and_its_count_and_opens_the_bait_page()
    {
        var bread = new Sprite(new Texture2D(2, 2), "bread");
        var worm = new Sprite(new Texture2D(2, 2), "worm");
        // The catalogue holds a path, and the sprite registered under that path further down is
        // what the button must end up showing.
        _f.Catalogue.Baits[BaitID.Bread]._baitSprite = "Sprites/Bread";
        BaitUIButton button = null!;
        RectTransform rect = null!;
        _f.Build("Bait", root =>
        {
            var b = UiBuild.Button(root, "BaitButton", new Vector2(0, 1), new Vector2(80, -80), new Vector2(120, 120), Color.white);
            rect = (RectTransform)b.transform;
            button = b.gameObject.AddComponent<BaitUIButton>();
            button._buttonBait = b;
            button._baitImage = UiBuild.Image(b.transform, "Icon", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
            // The icon lies over the middle of the button, where the click lands. Without raycasts
            // it leaves the press to the button's own graphic.
            button._baitImage.raycastTarget = false;
            button._baitCountText = UiBuild.Text(b.transform, "Count", "", 30, new Vector2(1, 0), Vector2.Zero, new Vector2(60, 40));
        });
        Resources.RegisterGenerated("Sprites/Bread", () => bread);
        Resources.RegisterGenerated("Sprites/Worm", () => worm);
        _f.Catalogue.Baits[BaitID.Worm]._baitSprite = "Sprites/Worm";
        _f.Step();
        Assert.Same(bread, button._baitImage!.sprite);
        Assert.Equal("10", button._baitCountText!.text);

        _f.Data.StoredData.gameData.baitData.UseBait();
        // Using a bait changes the saved count only; the event is what brings the label from 10 to
        // 9.
        _f.Bus.SendEvent(EventID.ChangeBaitCount);
        Assert.Equal("9", button._baitCountText.text);

        _f.Data.StoredData.gameData.baitData.AddBait(BaitID.Worm, 3);
        _f.Data.StoredData.gameData.baitData.selectedBaitID = BaitID.Worm;
        // A change of bait has to refresh both the picture and the count, here to the three worms
        // just added.
        _f.Bus.SendEvent(EventID.ChangeBait);
        Assert.Same(worm, button._baitImage.sprite);
        Assert.Equal("3", button._baitCountText.text);

        _f.Click(rect);
        Assert.Equal(new[] { WindowId.ShopItem }, _f.Windows.Opened);
        // The click also stores which kind of goods the shop is to show; the window id alone does
        // not say so.
        Assert.Equal(ShopKindItem.BAIT, _f.Data.ShopItemKindForPreview);
    }

    [Fact]
    public void The_coin_balance_follows_coin_updates_and_the_leaderboard_button_asks_the_game_services()
    {
        CoinsUI coins = null!;
        RectTransform board = null!;
        var android = new Sprite(new Texture2D(2, 2), "android");
        // Set before the widget is built, so that 250 is its first balance without any event.
        _f.Data.StoredData.gameData.coinsData.coinsCount = 250;
        _f.Build("Top", root =>
        {
            coins = root.gameObject.AddComponent<CoinsUI>();
            coins._coinsText = UiBuild.Text(root, "Coins", "", 40, new Vector2(1, 1), new Vector2(-100, -60), new Vector2(160, 60));
            var b = UiBuild.Button(root, "Leaderboard", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(110, 110), Color.white);
            board = (RectTransform)b.transform;
            var l = b.gameObject.AddComponent<LeaderBoardButtonUI>();
            l._buttonLeaderBoard = b;
            l._buttonImage = b.GetComponent<Image>();
            l._imageAndroid = android;
        });
        _f.Step();
        Assert.Equal("250", coins._coinsText!.text);
        Assert.Same(android, board.GetComponent<Image>()!.sprite);
        _f.Data.StoredData.gameData.coinsData.AddCoins(75);
        // The balance is read again on this event: 250 + 75 = 325.
        _f.Bus.SendEvent(EventID.CoinsUpdate);
        Assert.Equal("325", coins._coinsText.text);

        _f.Click(board);
        Assert.Equal(1, _f.Achievements.LeaderboardShows);
    }

    [Fact]
    public void Without_bait_a_zero_flies_to_the_anchor_in_half_a_second_at_speed_two_growing_from_45_to_80_then_the_hint_shows()
    {
        AnimationRecords records = null!;
        GameObject count = null!;
        MessageBuyBait hint = null!;
        _f.Build("NoBait", root =>
        {
            count = UiBuild.Text(root, "BaitCount", "0", 30, new Vector2(0, 1), new Vector2(100, -100), new Vector2(60, 40)).gameObject;
            var anchor = UiBuild.Rect(root, "Anchor", new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(10, 10));
            hint = UiBuild.Text(root, "Hint", "Buy bait", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60)).gameObject.AddComponent<MessageBuyBait>();
            var flying = UiBuild.Text(root, "Zero", "", 45, new Vector2(0, 1), new Vector2(100, -100), new Vector2(200, 120));
            records = flying.gameObject.AddComponent<AnimationRecords>();
            // Speed 2 makes the flight last 1 / 2 = 0.5 s, and the pause below keeps the hint up
            // for 1.5 s after it.
            records.speedAnimation = 2;
            records.timoutBetween = 1.5f;
            records.countTryText = count;
            records.anchor = anchor;
            records.messageBuyBait = hint;
        });
        _f.Step();
        Assert.False(hint.gameObject.activeSelf);
        var label = records.GetComponent<TextLabel>()!;
        var start = records.transform.position;
        var end = records.anchor!.position;
        // Start and end are taken from the objects' own places once they have woken, so the first
        // step must come before these checks.
        Assert.Equal(start, records.StartPosition);
        Assert.Equal(end, records.EndPosition);

        _f.Bus.SendEvent(EventID.ShowNoBaitMessage);
        Assert.Equal("0", label.text);
        Assert.False(count.activeSelf);
        _f.RunFor(0.25);
        // Halfway, the size should be 45 + 35 × 0.5 = 62.5.
        Assert.InRange(label.fontSize, 60, 65);
        // Spherical: the zero swings on an arc round the canvas centre, not on the straight line.
        var mid = records.transform.position;
        Assert.InRange(mid.Length(), Math.Min(start.Length(), end.Length()), Math.Max(start.Length(), end.Length()));
        // The straight midpoint is ruled out by a distance of more than 5, which a linear path
        // would fail.
        Assert.True(Vector3.Distance(mid, (start + end) / 2) > 5);
        _f.RunFor(0.2);
        Assert.Equal("0", label.text);
        // At 0.45 s the size is 45 + 35 × 0.9 = 76.5, and the zero is still in flight.
        Assert.True(label.fontSize > 76);
        _f.RunFor(0.1);
        // At 0.55 s the flight is over: the zero is blanked in the same stroke that brings up the
        // hint.
        Assert.Equal("", label.text);
        Assert.True(hint.gameObject.activeSelf);

        // Runs to 1.95 s, just short of the hint's end at 2.0 s; the next 0.2 s passes it.
        _f.RunFor(1.4);
        Assert.True(hint.gameObject.activeSelf);
        _f.RunFor(0.2);
        Assert.False(hint.gameObject.activeSelf);
        Assert.True(count.activeSelf);
        Assert.Equal(start, records.transform.position);
        // The place is reset for the next run but the size is not, so the label keeps its final
        // 80.
        Assert.Equal(80, label.fontSize);
    }
}
