/*
 * Checks how raw input becomes the per-frame state that a game reads, and how log messages reach a
 * capture. Whatever is put on Input.Feed takes effect at the next Step; "down" and "up" answers
 * then hold for one frame, while "held" answers last until the release. The log tests need a host
 * only for its clock, which stamps the entries.
 */
using System.Numerics;

namespace Marlowick.Engine.Tests;

public sealed class InputTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void The_mouse_is_one_touch_through_press_hold_move_and_release()
    {
        var at = new Vector2(100, 200);
        Input.Feed.Pointer(at, pressed: true);
        _host.Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(at, Input.GetTouch(0).position);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetMouseButtonDown(1));

        _host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));

        Input.Feed.PointerMove(new Vector2(130, 190));
        _host.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        // New position minus the last frame's: 130 - 100 = 30 and 190 - 200 = -10.
        Assert.Equal(new Vector2(30, -10), Input.GetTouch(0).deltaPosition);

        Input.Feed.Pointer(new Vector2(130, 190), pressed: false);
        _host.Step();
        // The touch outlives the release by one frame so that its end can be read; only the
        // following step removes it.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonUp(0));

        _host.Step();
        Assert.Equal(0, Input.touchCount);
        // The pointer position stays readable after the touch is gone.
        Assert.Equal(new Vector2(130, 190), Input.mousePosition);
    }

    [Fact]
    public void Keys_are_down_on_their_first_frame_and_held_until_released()
    {
        Input.Feed.KeyDown(KeyCode.Space);
        _host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));

        _host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));

        Input.Feed.KeyUp(KeyCode.Space);
        // PressKey needs no matching KeyUp: the key is down for the next frame and up again in the
        // one after.
        Input.Feed.PressKey(KeyCode.Escape);
        _host.Step();
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.True(Input.GetKeyDown(KeyCode.Escape));

        _host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.False(Input.GetKey(KeyCode.Escape));
    }

    /// <summary>
    /// A host's view of one key over three frames (pressed since the last frame, down now), and what the
    /// game reads each frame: pressed this frame, held.
    /// </summary>
    public static TheoryData<string, (bool Pressed, bool Down)[], (bool KeyDown, bool Held)[]> HostKeyFrames => new()
    {
        { "a tap shorter than a frame", new[] { (true, false), (false, false), (false, false) }, new[] { (true, false), (false, false), (false, false) } },
        { "a press held over frames", new[] { (true, true), (false, true), (false, false) }, new[] { (true, true), (false, true), (false, false) } },
        { "a held key let go and pressed again in one frame", new[] { (true, true), (true, true), (false, true) }, new[] { (true, true), (true, true), (false, true) } },
        { "two taps in two frames", new[] { (true, false), (true, false), (false, false) }, new[] { (true, false), (true, false), (false, false) } },
        { "nothing", new[] { (false, false), (false, false), (false, false) }, new[] { (false, false), (false, false), (false, false) } },
    };

    [Theory]
    [MemberData(nameof(HostKeyFrames))]
    public void Every_press_the_host_saw_counts_even_when_shorter_than_a_frame(string what, (bool Pressed, bool Down)[] seen, (bool KeyDown, bool Held)[] expected)
    {
        // In each row the game must read exactly what the host saw. A tap shorter than a frame
        // gives (true, false), down but not held; a key let go and pressed again within a frame
        // gives (true, true) a second time, so the new press is not lost in the hold.
        for (int frame = 0; frame < seen.Length; frame++)
        {
            Input.Feed.KeySeen(KeyCode.Space, seen[frame].Pressed, seen[frame].Down);
            _host.Step();
            // A plain comparison with its own message, so a failure names the case and the frame.
            Assert.True(expected[frame] == (Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space)),
                $"{what}, frame {frame}: down {Input.GetKeyDown(KeyCode.Space)}, held {Input.GetKey(KeyCode.Space)}; expected {expected[frame]}");
        }
    }

    [Fact]
    public void Acceleration_in_g_is_taken_at_the_next_frame_and_kept()
    {
        // Before anything is fed, the reading already has a length of 1 g, like a device at rest.
        Assert.Equal(1f, Input.acceleration.Length(), 3);
        Input.Feed.Acceleration = new Vector3(3.6f, 0, 0);
        // Setting the feed alone must not change what the game reads in the middle of a frame.
        Assert.NotEqual(new Vector3(3.6f, 0, 0), Input.acceleration);
        _host.Step();
        Assert.Equal(new Vector3(3.6f, 0, 0), Input.acceleration);
        // Frames without a new reading keep the last one, with no decay towards rest.
        _host.StepFrames(3);
        Assert.Equal(new Vector3(3.6f, 0, 0), Input.acceleration);
    }
}

/// <summary>
/// A LogCapture collects entries from its creation to its disposal, so each test step depends on
/// which messages fall inside that span.
/// </summary>
public sealed class DebugLogTests
{
    [Fact]
    public void A_capture_sees_each_level_while_it_lives()
    {
        var host = new HeadlessHost();
        // Moves the clock off zero, so the time check below can tell a real stamp from a default.
        host.RunFor(0.5);
        LogEntry[] entries;
        using (var log = new LogCapture())
        {
            Debug.Log("info line");
            Debug.LogWarning("warning line");
            Debug.LogError("error line");
            Debug.LogException(new InvalidOperationException("exception line"));
            Debug.Log(null);
            // Copied out because Clear empties the capture before the entries are checked.
            entries = log.Entries.ToArray();
            Assert.True(log.Contains("warning"));
            log.Clear();
            Assert.Empty(log.Entries);
        }
        // An exception is logged at the Error level, which is why Error appears twice, and a null
        // message still makes an Info entry, with the text "Null".
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Error, LogLevel.Info }, entries.Select(e => e.Level));
        Assert.Equal("info line", entries[0].Message);
        Assert.Contains("exception line", entries[3].Message);
        Assert.Equal("Null", entries[4].Message);
        Assert.Equal(0.5, entries[0].Time, 3);

        var after = new LogCapture();
        after.Dispose();
        Debug.Log("unheard");
        // A message logged after Dispose must leave the capture empty.
        Assert.Empty(after.Entries);
    }
}
