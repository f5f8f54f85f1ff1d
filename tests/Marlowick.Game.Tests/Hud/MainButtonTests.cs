/*
 * Checks that the HUD's main button turns clicks and the space key into MainButtonClick events and
 * swaps its picture on bus events. BuildButton must run first in each test, as it fills the fields
 * the tests share. Mouse clicks go through the fixture's Click, while keys are queued on
 * Input.Feed and need a Step to be read. Results are read as event counts on the fixture's bus.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Hud;

[Collection(GameCollection.Name)]
public sealed class MainButtonTests : IDisposable
{
    private readonly HudFixture _f = new();
    private readonly Sprite _fisherman = new(new Texture2D(2, 2), "fisherman");
    private readonly Sprite _next = new(new Texture2D(2, 2), "next");
    private MainButton _main = null!;
    private MainButtonKeyboard _keys = null!;
    private RectTransform _rect = null!;

    public void Dispose() => _f.Dispose();

    private void BuildButton()
    {
        // The components get their references by hand inside the build callback, so the wiring is
        // in place before the step that follows.
        _f.Build("MainButton", root =>
        {
            var button = UiBuild.Button(root, "Button", new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(260, 260), Color.white);
            _rect = (RectTransform)button.transform;
            _main = button.gameObject.AddComponent<MainButton>();
            _main._button = button;
            _main._buttonImage = button.GetComponent<Image>();
            _main._fishermanSprite = _fisherman;
            _main._nextSprite = _next;
            _keys = root.gameObject.AddComponent<MainButtonKeyboard>();
            _keys._mainButton = _main;
        });
        _f.Step();
    }

    [Fact]
    public void A_click_sends_the_strike_and_the_loops_switch_the_picture()
    {
        BuildButton();
        // Nothing in the setup assigns a sprite to the image, so the component itself has to show
        // the fisherman at the start.
        Assert.Same(_fisherman, _main._buttonImage!.sprite);
        _f.Click(_rect);
        Assert.Equal(1, _f.Bus.Count(EventID.MainButtonClick));

        _f.Bus.SendEvent(EventID.MainButtonSetImageNext);
        Assert.Same(_next, _main._buttonImage.sprite);
        _f.Bus.SendEvent(EventID.MainButtonSetImageFisherman);
        Assert.Same(_fisherman, _main._buttonImage.sprite);
    }

    public enum Obstacle
    {
        None,
        Hidden,
        SwitchedOff,
        CoveredByPanel,
    }

    [Theory]
    [InlineData(Obstacle.None, 1)]
    [InlineData(Obstacle.Hidden, 0)]
    [InlineData(Obstacle.SwitchedOff, 0)]
    [InlineData(Obstacle.CoveredByPanel, 0)]
    public void Mouse_and_space_press_the_button_only_while_it_is_shown_on_and_uncovered(Obstacle obstacle, int strikesEach)
    {
        BuildButton();
        switch (obstacle)
        {
            case Obstacle.Hidden:
                _main.gameObject.SetActive(false);
                break;
            case Obstacle.SwitchedOff:
                _main._button!.interactable = false;
                break;
            case Obstacle.CoveredByPanel:
                // The cover sorts at 5 and is only half opaque: the button can still be seen
                // through it, yet neither input may press it.
                var cover = UiBuild.Canvas("Window", sortingOrder: 5);
                UiBuild.FillImage(cover.transform, "Dim", new Color(0, 0, 0, 0.5f));
                break;
        }
        _f.Click(_rect);
        Assert.Equal(strikesEach, _f.Bus.Count(EventID.MainButtonClick));

        Input.Feed.PressKey(KeyCode.Space);
        _f.Step();
        // The count adds up over the test: with no obstacle it is 1 after the mouse and 2 after
        // space, otherwise it stays 0.
        Assert.Equal(strikesEach * 2, _f.Bus.Count(EventID.MainButtonClick));

        // Other keys do nothing.
        Input.Feed.PressKey(KeyCode.Return);
        _f.Step();
        Assert.Equal(strikesEach * 2, _f.Bus.Count(EventID.MainButtonClick));
    }

    [Fact]
    public void Holding_space_presses_once()
    {
        BuildButton();
        // The key stays down for 30 frames, so a press read from the held state would be counted
        // many times.
        Input.Feed.KeyDown(KeyCode.Space);
        _f.Step(30);
        Input.Feed.KeyUp(KeyCode.Space);
        _f.Step();
        Assert.Equal(1, _f.Bus.Count(EventID.MainButtonClick));
    }
}
