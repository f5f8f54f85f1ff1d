/*
 * Checks the small match widgets, each of which reacts to one or two bus events by showing, hiding
 * or animating something. A test builds the objects by hand, sets the fields that would otherwise
 * be wired for it, and runs one Step so that the widgets start and listen. Only then does it send
 * events, since one sent earlier would find no listener.
 */
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.ChampionShip;
using Marlowick.Engine;
using Marlowick.Engine.UI;
using Xunit;

namespace Marlowick.Game.Tests.ChampionShip;

[Collection(GameCollection.Name)]
public sealed class ChampionShipWidgetTests
{
    [Fact]
    public void The_bobber_button_keeps_its_picture_for_an_unknown_id_and_opens_its_picker()
    {
        using var f = new ChampionShipFixture();
        var canvas = UiBuild.Canvas("Hud");
        var picture = new Sprite(new Texture2D(2, 2), "Barrel");
        var image = UiBuild.Image(canvas.transform, "Bobber", Color.white, default, default, new System.Numerics.Vector2(50, 50), picture);
        var button = image.gameObject.AddComponent<Button>();
        var widget = canvas.gameObject.AddComponent<ChampionShipBobberButtonUI>();
        widget._bobberImage = image;
        widget._button = button;
        f.Step();
        // The cast makes an id that has no picture. The widget must leave the sprite it has
        // instead of clearing it.
        f.Bus.SendEvent(EventID.ChampionShipSelectBobber, (BobberID)5);
        Assert.Same(picture, image.sprite);
        // A click does two things: it opens the picker window and sends the event on which the
        // loop lifts the bobber.
        button.onClick.Invoke();
        Assert.Contains(WindowId.ChampionShipSelectBobberWindow, f.Windows.Opened);
        Assert.Equal(1, f.CountSent("bus:ChampionShipSelectBobberWindowOpened"));
    }

    [Fact]
    public void The_fish_panel_appears_only_for_a_fish_the_catalogue_knows()
    {
        using var f = new ChampionShipFixture();
        var holder = new GameObject("FishInfo");
        // The panel is a child of the object with the component, so hiding the panel leaves the
        // component active and able to show it again.
        var panel = new GameObject("Panel", holder.transform);
        holder.AddComponent<ChampionShipFishInfoUI>()._parent = panel;
        f.Step();
        Assert.False(panel.activeSelf);
        // The panel is already hidden, so this checks that an unknown fish does not bring it up
        // with nothing to show. The carp afterwards proves that the event does arrive.
        f.Bus.SendEvent(EventID.ChampionShipSetFish, FishID.SepatSiam);
        Assert.False(panel.activeSelf);
        f.Bus.SendEvent(EventID.ChampionShipSetFish, FishID.Carp);
        Assert.True(panel.activeSelf);
    }

    [Fact]
    public void The_hint_and_the_bait_buttons_ring_follow_the_change_bait_word_and_the_match_buttons_follow_theirs()
    {
        using var f = new ChampionShipFixture();
        var canvas = UiBuild.Canvas("Hud");
        var ring = UiBuild.Image(canvas.transform, "Ring", Color.white, default, default, new System.Numerics.Vector2(50, 50));
        var pulse = ring.gameObject.AddComponent<ChampionShipPulseUI>();
        pulse._ringImage = ring;
        var bait = canvas.gameObject.AddComponent<ChampionShipBaitButtonUI>();
        bait._pulseUI = pulse;
        var hintText = new GameObject("Hint");
        var hint = new GameObject("HintHolder").AddComponent<ChampionShipChangeBaitMessageUI>();
        hint._textObject = hintText;
        var buttons = new GameObject("Buttons");
        // The control sits on an object of its own, apart from its target. Hiding the buttons
        // therefore does not switch off the listener that has to bring them back.
        new GameObject("Control").AddComponent<ChampionShipButtonsVisibleControl>()._target = buttons;
        f.Step();
        Assert.False(hintText.activeSelf);
        f.Bus.SendEvent(EventID.ChampionShipShowHideMessageChangeBait, true);
        Assert.True(hintText.activeSelf);
        Assert.True(pulse.IsRunning);
        // The ring starts out transparent, so some time must pass before its alpha can be above 0.
        f.RunFor(0.3);
        Assert.True(ring.color.a > 0);
        f.Bus.SendEvent(EventID.ChampionShipShowHideMessageChangeBait, false);
        Assert.False(hintText.activeSelf);
        Assert.False(pulse.IsRunning);
        // Stopping has to reset the alpha, otherwise the ring would stay on screen at whatever
        // strength the wave had reached.
        Assert.Equal(0f, ring.color.a);
        f.Bus.SendEvent(EventID.ChampionShipButtonsVisible, false);
        Assert.False(buttons.activeSelf);
        f.Bus.SendEvent(EventID.ChampionShipButtonsVisible, true);
        Assert.True(buttons.activeSelf);
    }

    [Fact]
    public void The_confetti_shows_on_its_word_and_goes_after_its_seconds()
    {
        using var f = new ChampionShipFixture();
        var flakes = new GameObject("Flakes");
        var confetti = new GameObject("Confetti").AddComponent<ChampionShipKonfettiUI>();
        confetti._konfettiObj = flakes;
        confetti._stopAfterSec = 3;
        f.Step();
        Assert.False(flakes.activeSelf);
        f.Bus.SendEvent(EventID.ChampionShipShowConfetti);
        Assert.True(flakes.activeSelf);
        // 2.9 s and then 3.1 s enclose the 3 s set above, so the time is taken from the field.
        f.RunFor(2.9);
        Assert.True(flakes.activeSelf);
        f.RunFor(0.2);
        Assert.False(flakes.activeSelf);
    }
}
