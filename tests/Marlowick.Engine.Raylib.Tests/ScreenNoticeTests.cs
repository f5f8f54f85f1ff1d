/*
 * Checks when ScreenNotice returns its text, by passing times in by hand instead of waiting.
 */
using Marlowick.Engine.RaylibBackend;

namespace Marlowick.Engine.Raylib.Tests;

public sealed class ScreenNoticeTests
{
    [Fact]
    public void An_F12_screenshot_names_its_file_on_screen_for_a_few_seconds()
    {
        var notice = new ScreenNotice();
        Assert.Null(notice.TextAt(0));
        notice.Show(ScreenNotice.ScreenshotSaved(Path.Combine("data", "screenshot-20260601-120000-000.png")), now: 10);
        Assert.Equal("Screenshot saved: screenshot-20260601-120000-000.png", notice.TextAt(10));
        // The text is shown up to, but not including, ShownSeconds after Show.
        Assert.Equal(notice.TextAt(10), notice.TextAt(10 + ScreenNotice.ShownSeconds - 0.01));
        Assert.Null(notice.TextAt(10 + ScreenNotice.ShownSeconds));
        // A second screenshot replaces the line and starts its time again.
        notice.Show("Screenshot saved: b.png", now: 12);
        // 14 is within the second notice's time, which began at 12.
        Assert.Equal("Screenshot saved: b.png", notice.TextAt(14));
    }
}
