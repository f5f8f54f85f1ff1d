/*
 * Plays animation clips on a headless host and checks the animated values, the events called and
 * the state of the triggers. Rig builds an object with an Animator and a ClipListener plus a child
 * for the clip to move, and Reach supplies the clip most tests play. A test sets a trigger, steps
 * the host by chosen amounts of time and then looks at the result; setting a trigger does nothing
 * visible until the next step. ClipListener notes the calls it receives, so their order and game
 * time can be compared as text.
 */
using System.Numerics;
using Marlowick.Engine.UI;

namespace Marlowick.Engine.Tests.Animation;

/// <summary>Receives clip events; writes "Name@game time" for each call.</summary>
public sealed class ClipListener : Component
{
    public readonly List<string> Calls = new();

    public void Reach() => Calls.Add($"Reach@{Time.time:0.00}");
    /// <summary>
    /// Private, unlike Reach, so the test that expects "Leave" also shows that events find
    /// receivers that are not public.
    /// </summary>
    private void Leave() => Calls.Add($"Leave@{Time.time:0.00}");
    public void Say(string word) => Calls.Add("Say:" + word);
    public void Boom() => throw new InvalidOperationException("boom");
}

public sealed class AnimatorTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own host, and
    /// the field is set before Rig creates its first object.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private static (Animator Player, ClipListener Listener, GameObject Hand) Rig(AnimationClip clip, string trigger = "start")
    {
        var root = new GameObject("Rig");
        // The name matters: the clip's track finds its target by the path "Hand" below the player.
        // The listener sits on the player's own object, where the events are delivered.
        var hand = new GameObject("Hand", root.transform);
        var player = root.AddComponent<Animator>();
        var listener = root.AddComponent<ClipListener>();
        player.AddClip(clip, trigger);
        return (player, listener, hand);
    }

    /// <summary>
    /// Moves the hand from 0 to 10 in a straight line, so the height is 10 × time / length. The
    /// events sit at the middle and exactly at the end, which is still inside the clip.
    /// </summary>
    private static AnimationClip Reach(float length = 1f)
    {
        var clip = new AnimationClip("reach", length);
        clip.Track("Hand", AnimatedProperty.LocalPosition)
            .Key(0, Vector3.Zero, KeyEase.Linear)
            .Key(length, new Vector3(0, 10, 0), KeyEase.Linear);
        clip.AddEvent(length * 0.5f, "Reach").AddEvent(length, "Leave");
        return clip;
    }

    [Fact]
    public void A_trigger_starts_its_clip_which_moves_the_target_and_calls_its_events_in_time_order()
    {
        var (player, listener, hand) = Rig(Reach());
        _host.StepFrames(3);
        Assert.Equal(Vector3.Zero, hand.transform.localPosition);

        player.SetTrigger("start");
        Assert.True(player.GetTrigger("start"));
        // Three frames of 1/60 s have passed, so the game time is 0.05. This step takes the
        // trigger, starts the clip and already advances it by the full 0.25 s, to height 2.5. The
        // clip therefore runs 0.05 behind the game clock, and its events at 0.5 and 1.0 are noted
        // at 0.55 and 1.05.
        _host.Step(0.25);
        Assert.False(player.GetTrigger("start"));
        Assert.Equal("reach", player.CurrentClip?.name);
        Assert.Equal(2.5f, hand.transform.localPosition.Y, 3);
        Assert.Empty(listener.Calls);

        _host.Step(0.25);
        Assert.Equal(new[] { "Reach@0.55" }, listener.Calls);
        _host.Step(0.25);
        _host.Step(0.25);
        Assert.Equal(new[] { "Reach@0.55", "Leave@1.05" }, listener.Calls);
        Assert.False(player.IsPlaying);

        // A clip that does not loop holds its last frame and calls nothing more.
        _host.RunFor(1);
        Assert.Equal(10f, hand.transform.localPosition.Y, 3);
        Assert.Equal(2, listener.Calls.Count);
    }

    [Fact]
    public void A_trigger_fired_while_the_player_is_off_waits_and_a_running_clip_freezes()
    {
        var (player, listener, hand) = Rig(Reach());
        player.enabled = false;
        player.SetTrigger("start");
        _host.RunFor(1);
        Assert.Null(player.CurrentClip);
        Assert.True(player.GetTrigger("start"));

        player.enabled = true;
        _host.Step(0.25);
        float y = hand.transform.localPosition.Y;
        Assert.True(y > 0);
        player.enabled = false;
        // Two seconds would carry the clip far past its event at 0.5, so an unchanged height and
        // an empty list mean it stood still.
        _host.RunFor(2);
        Assert.Equal(y, hand.transform.localPosition.Y);
        Assert.Empty(listener.Calls);
    }

    [Fact]
    public void A_second_trigger_restarts_the_clip_and_a_trigger_without_a_clip_stays_set()
    {
        var (player, listener, _) = Rig(Reach());
        player.SetTrigger("start");
        _host.Step(0.3);
        player.SetTrigger("start");
        player.SetTrigger("wave");
        _host.Step(0.3);
        // Without the restart the time would be 0.6 and "Reach" at 0.5 would have been called.
        Assert.Equal(0.3f, player.time, 3);
        Assert.Empty(listener.Calls);
        Assert.True(player.GetTrigger("wave"));
        Assert.Equal(new[] { "start", "start", "wave" }, player.FiredTriggers);
    }

    [Fact]
    public void A_looping_clip_fires_every_laps_events_even_across_a_long_frame()
    {
        var clip = new AnimationClip("bob", 0.1f) { loop = true };
        clip.AddEvent(0.05f, "Say", "tick");
        var (player, listener, _) = Rig(clip);
        player.SetTrigger("start");
        // Takes the trigger and brings the clip to 0.017 s, short of the event at 0.05. The long
        // step then runs to 0.317 and passes the event at 0.05, 0.15 and 0.25; the next would be
        // at 0.35.
        _host.Step(1 / 60.0);
        listener.Calls.Clear();
        _host.Step(0.3); // three laps in one frame
        Assert.Equal(3, listener.Calls.Count);
        Assert.All(listener.Calls, c => Assert.Equal("Say:tick", c));
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Keys_ease_smoothly_step_or_linearly_and_drive_interface_alpha_position_and_activity()
    {
        var canvas = UiBuild.Canvas("Canvas");
        var panel = UiBuild.Rect(canvas.transform, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var badge = UiBuild.Image(panel, "Badge", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var clip = new AnimationClip("pop", 1f);
        clip.Track("", AnimatedProperty.AnchoredPosition).Key(0, new Vector3(0, 0, 0)).Key(1, new Vector3(100, 50, 0));
        // Step holds 0 until the key at 0.5, so alpha is still 0 at 0.25 s, where a smooth key
        // would already have begun to rise. The empty path means the player's own object.
        clip.Track("", AnimatedProperty.Alpha).Key(0, 0f, KeyEase.Step).Key(0.5f, 1f);
        clip.Track("Badge", AnimatedProperty.Active).Key(0, 0f).Key(0.6f, 1f);
        var player = panel.gameObject.AddComponent<Animator>();
        player.AddClip(clip, "pop");

        player.SetTrigger("pop");
        _host.Step(0.25);
        // Smooth: a quarter of the way in time is 15.6 % of the way in space.
        Assert.Equal(15.625f, panel.anchoredPosition.X, 2);
        Assert.Equal(7.8125f, panel.anchoredPosition.Y, 2);
        Assert.Equal(0f, group.alpha);
        Assert.False(badge.gameObject.activeSelf);
        _host.Step(0.25);
        _host.Step(0.25);
        Assert.Equal(1f, group.alpha);
        Assert.True(badge.gameObject.activeSelf);
        // The smooth ease is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, and at 0.75 it
        // is 0.84375, of a path of 100.
        Assert.Equal(84.375f, panel.anchoredPosition.X, 2);
    }

    [Fact]
    public void An_event_nobody_receives_is_logged_and_a_failing_receiver_does_not_stop_the_clip()
    {
        using var log = new LogCapture();
        var clip = new AnimationClip("odd", 0.5f);
        // The order carries the test: "Reach" comes after both troubled events, so it is called
        // only if the clip outlives them.
        clip.AddEvent(0.1f, "Nobody").AddEvent(0.2f, "Boom").AddEvent(0.3f, "Reach");
        var (player, listener, _) = Rig(clip);
        var seen = new List<string>();
        player.EventFired += e => seen.Add(e.FunctionName);
        player.SetTrigger("start");
        _host.RunFor(1);
        Assert.True(log.Contains("AnimationEvent 'Nobody' on 'Rig' has no receiver."));
        Assert.True(log.Contains("boom"));
        // A failing receiver is logged and the clip goes on to its later events.
        Assert.Contains("Nobody", seen);
        Assert.Contains("Reach@", string.Join(",", listener.Calls));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0.6f)]
    [InlineData(float.NaN)]
    public void Events_outside_the_clip_are_refused(float time)
    {
        var clip = new AnimationClip("short", 0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(time, "Reach"));
    }
}
