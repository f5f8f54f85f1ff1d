/*
 * Checks the daily reminder from the game event to the toast, on a fake clock set to Berlin time.
 * A ChangedNotification event makes NotificationServiceAndroid schedule or cancel through
 * DesktopNotifications, which keeps its schedule in a folder; ticking the overlay host then shows
 * what is due. Tests move the clock first and tick afterwards, since nothing fires by itself. A
 * second platform object on the same folder stands for a restarted game.
 */
using System.Reflection;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.Notification;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.StaticData;
using Marlowick.Engine;
using Marlowick.Game.Tests.Fishing;
using Marlowick.Platform.Notifications;
using Marlowick.Platform.Overlays;
using Microsoft.Extensions.Time.Testing;

namespace Marlowick.Game.Tests.Platform;

/// <summary>The real catalogue, except for a notification list a test chooses.</summary>
public class CatalogueWithNotifications : DispatchProxy
{
    /// <summary>
    /// Set after DispatchProxy.Create, which builds the object through its parameterless
    /// constructor. A call that is passed on needs it.
    /// </summary>
    internal IStaticDataService Inner = null!;
    internal List<NotificationStaticData>? Notifications;

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        // Only this one method is replaced, and only when a list was given; an empty list counts
        // as given. Other calls go to the real catalogue.
        if (targetMethod!.Name == nameof(IStaticDataService.GetListNotifications) && Notifications != null) return Notifications;
        try
        {
            return targetMethod.Invoke(Inner, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps exceptions of the called method. Throwing the inner one lets
            // callers see the same exception type as without the proxy.
            throw e.InnerException;
        }
    }
}

[Collection(GameCollection.Name)]
public sealed class NotificationServiceTests : IDisposable
{
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlowick-notify-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 1, 1, 9, 0, 0, TimeSpan.Zero));
    private readonly PersistentDataService _data = new();
    private readonly RecordingEventBus _bus = new();
    private readonly FakeLog _analytics = new();
    private readonly OverlayHost _overlays;
    private readonly IStaticDataService _catalogue;
    private readonly List<string> _notifySends = new();

    public NotificationServiceTests()
    {
        // Fixing the zone makes the local 19:00 independent of the machine that runs the tests.
        _time.SetLocalTimeZone(Berlin);
        _overlays = new OverlayHost(_time);
        // The content root is registered first because LoadStaticData reads the catalogue from it.
        GameSetup.RegisterContent(GameTestHost.ContentRoot);
        var real = new StaticDataService();
        real.LoadStaticData();
        _catalogue = real;
        _data.StoredData = SaveLoadService.GetDefaultStoredData();
    }

    public void Dispose()
    {
        _log.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Each call makes a new object on the same folder, so it starts with whatever an earlier one
    /// saved there.
    /// </summary>
    private DesktopNotifications Platform(bool launched = false) =>
        new(_dir, _time, _overlays, launched, () => null);

    /// <summary>
    /// The service listens on the bus from its construction, which is why many tests drop the
    /// returned object and only send events.
    /// </summary>
    private NotificationServiceAndroid Service(DesktopNotifications platform, IStaticDataService? catalogue = null) =>
        new(_analytics, _data, new RandomService(), new LanguageService(_data), _bus, catalogue ?? _catalogue, platform, _time);

    /// <summary>
    /// Looks up the offset for the given local time itself, so 19:30 on the evening before summer
    /// time gets +1 and 19:00 on the next day gets +2.
    /// </summary>
    private static DateTimeOffset Local(int y, int mo, int d, int h, int mi, int s) =>
        new(new DateTime(y, mo, d, h, mi, s), Berlin.GetUtcOffset(new DateTime(y, mo, d, h, mi, s)));

    /// <summary>
    /// Exactly 19:00:00 counts as past and moves to tomorrow. The 23 and 25 hours in the labels run
    /// from one 19:00 to the next; from 19:30 the actual waits are 22.5 and 24.5 hours instead of
    /// the usual 23.5.
    /// </summary>
    public static TheoryData<string, DateTimeOffset, DateTimeOffset> FireTimes => new()
    {
        { "18:30 fires today", Local(2026, 6, 1, 18, 30, 0), Local(2026, 6, 1, 19, 0, 0) },
        { "18:59:59 fires a second later", Local(2026, 6, 1, 18, 59, 59), Local(2026, 6, 1, 19, 0, 0) },
        { "19:00:00 fires tomorrow", Local(2026, 6, 1, 19, 0, 0), Local(2026, 6, 2, 19, 0, 0) },
        { "23:59 fires tomorrow", Local(2026, 6, 1, 23, 59, 0), Local(2026, 6, 2, 19, 0, 0) },
        { "the evening before summer time: 23 hours on", Local(2026, 3, 28, 19, 30, 0), Local(2026, 3, 29, 19, 0, 0) },
        { "the evening before winter time: 25 hours on", Local(2026, 10, 24, 19, 30, 0), Local(2026, 10, 25, 19, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(FireTimes))]
    public void The_reminder_fires_at_19_local_time_today_or_tomorrow(string @case, DateTimeOffset now, DateTimeOffset expected)
    {
        _ = @case;
        var fire = NotificationServiceAndroid.FireTime(now, Berlin);
        Assert.Equal(expected, fire);
        // Equality of DateTimeOffset compares the instant only, so the hour on the Berlin clock is
        // checked separately.
        Assert.Equal(19, TimeZoneInfo.ConvertTime(fire, Berlin).Hour);
        Assert.Equal(expected.UtcDateTime, fire.UtcDateTime);
    }

    [Fact]
    public void A_lake_load_schedules_one_daily_reminder_in_the_current_language_and_it_shows_at_its_time()
    {
        var platform = Platform();
        Service(platform);
        _time.SetUtcNow(Local(2026, 6, 1, 18, 30, 0));
        _data.StoredData.languageData.GameLanguage = SystemLanguage.Japanese;
        // Sent twice on purpose: the second event must replace the first reminder, not add another
        // one beside it.
        _bus.SendEvent(EventID.ChangedNotification);
        _bus.SendEvent(EventID.ChangedNotification);

        var n = Assert.Single(platform.Scheduled);
        Assert.Equal(Local(2026, 6, 1, 19, 0, 0), n.FireTime);
        Assert.Equal(TimeSpan.FromDays(1), n.Repeat);
        Assert.Equal("marlowick_fish", n.ChannelId);
        // The text is picked at random, so the test can only require that the title is one of the
        // Japanese captions.
        var japanese = _catalogue.GetListNotifications().Select(r => new LanguageService(_data).GetText(r.GetCaption())).ToList();
        Assert.Contains(n.Title, japanese);
        Assert.Equal(NotificationServiceAndroid.Channel, Assert.Single(platform.Channels));

        // A later language change does not touch the scheduled text.
        _data.StoredData.languageData.GameLanguage = SystemLanguage.English;
        Assert.Equal(n.Title, Assert.Single(Platform().Scheduled).Title); // kept in the data folder too

        // One second early must show nothing; the tick at 19:00:00 then shows exactly one.
        _time.SetUtcNow(Local(2026, 6, 1, 18, 59, 59));
        _overlays.Tick();
        Assert.Equal(0, platform.Shown);
        _time.SetUtcNow(Local(2026, 6, 1, 19, 0, 0));
        _overlays.Tick();
        Assert.Equal(1, platform.Shown);
        var toast = Assert.Single(_overlays.History);
        Assert.Equal(n.Title, toast.Title);
        Assert.Equal(n.Text, toast.Message);
        // Showing a repeating reminder moves it to the next evening instead of removing it.
        Assert.Equal(Local(2026, 6, 2, 19, 0, 0), Assert.Single(platform.Scheduled).FireTime);
    }

    /// <summary>
    /// Three evenings pass while the game is closed. On restart at 20:00 the missed ones must not
    /// pop up late; the reminder moves to the next 19:00 still ahead.
    /// </summary>
    [Fact]
    public void A_reminder_due_while_the_game_was_closed_waits_for_its_next_evening()
    {
        var platform = Platform();
        Service(platform);
        _time.SetUtcNow(Local(2026, 6, 1, 12, 0, 0));
        _bus.SendEvent(EventID.ChangedNotification);
        _time.SetUtcNow(Local(2026, 6, 3, 20, 0, 0));
        var next = Platform();
        next.Tick();
        Assert.Equal(0, next.Shown);
        Assert.Equal(Local(2026, 6, 4, 19, 0, 0), Assert.Single(next.Scheduled).FireTime);
    }

    /// <summary>
    /// The repeat is a calendar day, not 24 hours: 19:00 at +1 is 18:00 UTC, and 24 hours later the
    /// Berlin clock would already show 20:00.
    /// </summary>
    [Fact]
    public void A_daily_reminder_keeps_19_across_the_clock_change()
    {
        var platform = Platform();
        Service(platform);
        _time.SetUtcNow(Local(2026, 3, 28, 12, 0, 0));
        _bus.SendEvent(EventID.ChangedNotification);
        _time.SetUtcNow(Local(2026, 3, 28, 19, 0, 0));
        _overlays.Tick();
        Assert.Equal(Local(2026, 3, 29, 19, 0, 0), Assert.Single(platform.Scheduled).FireTime);
    }

    [Fact]
    public void Switching_notifications_off_cancels_everything_and_on_schedules_at_once()
    {
        var platform = Platform();
        Service(platform);
        _bus.SendEvent(EventID.ChangedNotification);
        Assert.Single(platform.Scheduled);

        _data.StoredData.gameSettingsData.isUseNotification = false;
        _bus.SendEvent(EventID.ChangedNotification);
        Assert.Empty(platform.Scheduled);
        // A new platform on the folder is empty too, so the cancellation was saved and a restart
        // does not bring the reminder back.
        Assert.Empty(Platform().Scheduled);

        _data.StoredData.gameSettingsData.isUseNotification = true;
        _bus.SendEvent(EventID.ChangedNotification);
        Assert.Single(platform.Scheduled);
    }

    [Fact]
    public void An_empty_notification_list_logs_a_line_and_schedules_nothing()
    {
        // The generated object implements the interface and also derives from
        // CatalogueWithNotifications, so a cast reaches the two fields.
        var proxy = DispatchProxy.Create<IStaticDataService, CatalogueWithNotifications>();
        ((CatalogueWithNotifications)(object)proxy).Inner = _catalogue;
        ((CatalogueWithNotifications)(object)proxy).Notifications = new List<NotificationStaticData>();
        var platform = Platform();
        Service(platform, proxy);
        _bus.SendEvent(EventID.ChangedNotification);
        Assert.Empty(platform.Scheduled);
        Assert.Contains("No notification texts in the catalogue: no reminder scheduled", _log.Messages);
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "start_game_from_notification" })]
    public void Only_a_start_from_the_reminder_reaches_the_analytics_log(bool launched, string[] events)
    {
        var platform = Platform(launched);
        var service = Service(platform);
        service.CheckStartAppFromNotification();
        // A later scheduling event must not log the launch again; the expected array allows one
        // entry at most.
        _bus.SendEvent(EventID.ChangedNotification);
        Assert.Equal(launched, _log.Messages.Contains("App was opened with notification"));
        // Filtered to this event, so that other analytics entries cannot affect the result.
        Assert.Equal(events, _analytics.Events.Where(e => e == "start_game_from_notification"));
    }
}
