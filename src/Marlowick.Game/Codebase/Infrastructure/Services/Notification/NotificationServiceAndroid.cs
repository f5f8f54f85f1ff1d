using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Engine;
using Marlowick.Platform;
using Marlowick.Platform.Notifications;
using Marlowick.Platform.StandIns;

namespace Marlowick.Codebase.Infrastructure.Services.Notification;

public interface INotificationService : IService
{
    void CheckStartAppFromNotification();
}

/// <summary>Keeps one daily reminder at 19:00 local time, rescheduled on every lake load and settings change.</summary>
public sealed class NotificationServiceAndroid : INotificationService
{
    public const string ChannelId = "marlowick_fish";
    public const string MainAction = "android.intent.action.MAIN";
    public const string NotificationClickAction = "android.intent.action.NOTIFICATION_CLICK";
    public const int FireHour = 19;

    public static readonly NotificationChannel Channel = new(ChannelId, "Default Channel", "For generic notification");

    private readonly ILOGService _logService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly IRandomService _randomService;
    private readonly ILanguageService _languageService;
    private readonly IEventBusService _eventBusService;
    private readonly IStaticDataService _staticDataService;
    private readonly ILocalNotifications _notifications;
    private readonly TimeProvider _time;

    public NotificationServiceAndroid(ILOGService logService, IPersistentDataService persistentDataService, IRandomService randomService,
        ILanguageService languageService, IEventBusService eventBusService, IStaticDataService staticDataService)
        : this(logService, persistentDataService, randomService, languageService, eventBusService, staticDataService,
            GamePlatform.Current.Notifications, GamePlatform.Current.Time)
    {
    }

    internal NotificationServiceAndroid(ILOGService logService, IPersistentDataService persistentDataService, IRandomService randomService,
        ILanguageService languageService, IEventBusService eventBusService, IStaticDataService staticDataService,
        ILocalNotifications notifications, TimeProvider time)
    {
        _logService = logService;
        _persistentDataService = persistentDataService;
        _randomService = randomService;
        _languageService = languageService;
        _eventBusService = eventBusService;
        _staticDataService = staticDataService;
        _notifications = notifications;
        _time = time;
        _eventBusService.SubscribeToEvent(EventID.ChangedNotification, OnChangedNotification);
    }

    /// <summary>19:00:00 today while the hour is before 19, else 19:00:00 tomorrow, in the given zone's wall-clock time.</summary>
    public static DateTimeOffset FireTime(DateTimeOffset now, TimeZoneInfo zone)
    {
        var local = TimeZoneInfo.ConvertTime(now, zone);
        var day = local.Hour >= FireHour ? local.Date.AddDays(1) : local.Date;
        var wall = day.AddHours(FireHour);
        return new DateTimeOffset(wall, zone.GetUtcOffset(wall));
    }

    public void CheckStartAppFromNotification()
    {
        try
        {
            string action = _notifications.LaunchedFromNotification ? NotificationClickAction : MainAction;
            if (action == NotificationClickAction) _logService.LogStartGameFromNotification();
        }
        catch (Exception)
        {
            // as on the phone: a failed look at the launch intent is not worth a line
        }
    }

    private void OnChangedNotification()
    {
        if (_persistentDataService.StoredData.gameSettingsData.isUseNotification) Schedule();
        else
        {
            _notifications.CancelAllDisplayed();
            _notifications.CancelAllScheduled();
            _notifications.CancelAll();
        }
    }

    private void Schedule()
    {
        var now = _time.GetUtcNow();
        var list = _staticDataService.GetListNotifications();
        if (list == null || list.Count == 0)
        {
            // Without texts there is nothing to remind of; the lake load goes on.
            Debug.Log("No notification texts in the catalogue: no reminder scheduled");
            return;
        }
        var chosen = _randomService.NextFromList(list);
        var fire = FireTime(now, _time.LocalTimeZone);
        _notifications.RegisterChannel(Channel);
        _notifications.CancelAllDisplayed();
        _notifications.CancelAllScheduled();
        var notification = new LocalNotification(_languageService.GetText(chosen.GetCaption()), _languageService.GetText(chosen.GetTextNotification()),
            fire, TimeSpan.FromDays(1), ChannelId);
        _notifications.CancelAll();
        _notifications.Schedule(notification);
        if (_notifications.LaunchedFromNotification) Debug.Log("App was opened with notification");
    }
}
