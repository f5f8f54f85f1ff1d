/*
 * Flies a coin across a canvas with the CoinFlight coroutine and checks its path, its landing
 * point and its arrival callback. Stage builds the canvas, a row with the coin in it, and a
 * component on the row that owns the coroutine. Tests start the flight on that owner and step the
 * host frame by frame at 1/60 s, so a flight of one second takes about 60 frames.
 */
using System.Collections;
using System.Numerics;
using Marlowick.Engine.Tests.UI;
using Marlowick.Engine.UI;

namespace Marlowick.Engine.Tests.Animation;

public sealed class CoinFlightTests
{
    /// <summary>
    /// Has no behaviour of its own; it is there because a coroutine needs a component to run on,
    /// and it ends with that component.
    /// </summary>
    private sealed class Flyer : Component
    {
    }

    private static (WidgetStage Stage, RectTransform Coin, Flyer Owner) Stage()
    {
        var stage = new WidgetStage();
        var row = UiBuild.Rect(stage.Root, "Row", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(600, 150));
        var coin = UiBuild.Rect(row, "Coin", new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(60, 60));
        // With the pivot in the middle, PivotInCanvas is the coin's centre, the point the landing
        // check compares with the target.
        coin.pivot = new Vector2(0.5f, 0.5f);
        var owner = row.gameObject.AddComponent<Flyer>();
        return (stage, coin, owner);
    }

    [Fact]
    public void The_coin_starts_in_place_lands_on_the_screen_point_after_the_duration_and_arrives_once()
    {
        var (stage, coin, owner) = Stage();
        var start = coin.anchoredPosition;
        var target = new Vector2(360, 50);
        int arrived = 0;
        var positions = new List<Vector2>();
        owner.StartCoroutine(CoinFlight.Fly(coin, target, null, AnimationCurve.Linear(0, 0, 1, 1), AnimationCurve.Linear(0, 0, 1, 1), 1f,
            onArrive: () =>
            {
                arrived++;
                positions.Add(coin.anchoredPosition);
            }));
        Assert.Equal(start, coin.anchoredPosition);
        int frames = 0;
        // The limit of 200 makes a flight that never arrives fail the test instead of hanging it.
        // Sixty additions of 1/60 may end just under 1 in floating point, so one extra frame is
        // allowed below.
        while (arrived == 0 && frames < 200)
        {
            stage.Host.Step();
            frames++;
        }
        Assert.Equal(1, arrived);
        // t grows by 1/60 a frame from 0; the flight ends on the frame t reaches 1.
        Assert.InRange(frames, 60, 61);
        var landed = stage.Canvas.CanvasToScreen(coin.PivotInCanvas);
        Assert.True(Vector2.Distance(landed, target) < 0.05f * 60, $"landed at {landed}");
        stage.Host.StepFrames(5);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void Each_axis_follows_its_own_curve()
    {
        var (stage, coin, owner) = Stage();
        var start = coin.anchoredPosition;
        // The target is a screen point while the coin moves in anchored coordinates of its row, so
        // EndFor gives the same end in the coin's own terms.
        var end = CoinFlight.EndFor(coin, new Vector2(100, 100), null);
        var xCurve = AnimationCurve.Linear(0, 0, 1, 1);
        // The first two keys are both 0, so y stays put until half the time has gone, which is
        // where 30 frames lead.
        var yCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0), new Keyframe(1, 1));
        owner.StartCoroutine(CoinFlight.Fly(coin, new Vector2(100, 100), null, xCurve, yCurve, 1f));
        stage.Host.StepFrames(30);
        // Half way through: x half way, y not yet moved.
        Assert.Equal(start.X + (end.X - start.X) * 0.5f, coin.anchoredPosition.X, 1);
        Assert.Equal(start.Y, coin.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Returning_to_start_and_flying_above_the_list_put_the_coin_back_home()
    {
        var (stage, coin, owner) = Stage();
        var overlay = UiBuild.Panel(stage.Root, "Overlay");
        var home = coin.parent;
        var start = coin.anchoredPosition;
        var startOnScreen = coin.PivotInCanvas;
        bool arrived = false;
        owner.StartCoroutine(CoinFlight.Fly(coin, new Vector2(360, 50), null, AnimationCurve.Linear(0, 0, 1, 1), AnimationCurve.Linear(0, 0, 1, 1),
            1f, returnToStart: true, onArrive: () => arrived = true, overlay: overlay));
        // Checked before any step: the coroutine's first part runs inside StartCoroutine, so the
        // coin has already changed parent, and must not have jumped on screen.
        Assert.Same(overlay, coin.parent);
        Assert.Equal(startOnScreen, coin.PivotInCanvas);
        stage.Host.StepFrames(30);
        Assert.Same(overlay, coin.parent);
        // 30 + 40 = 70 frames, beyond the 60 or 61 a flight takes, so the coin must be back in its
        // row.
        stage.Host.StepFrames(40);
        Assert.True(arrived);
        Assert.Same(home, coin.parent);
        Assert.Equal(start, coin.anchoredPosition);
    }

    [Fact]
    public void A_flight_whose_owner_goes_away_never_arrives()
    {
        var (stage, coin, owner) = Stage();
        bool arrived = false;
        owner.StartCoroutine(CoinFlight.Fly(coin, new Vector2(360, 50), null, AnimationCurve.Linear(0, 0, 1, 1), AnimationCurve.Linear(0, 0, 1, 1),
            1f, onArrive: () => arrived = true));
        stage.Host.StepFrames(10);
        EngineObject.Destroy(owner.gameObject);
        // Together with the first 10 this is well past the flight's normal end, so a coroutine
        // still running would have arrived.
        stage.Host.StepFrames(80);
        Assert.False(arrived);
    }
}
