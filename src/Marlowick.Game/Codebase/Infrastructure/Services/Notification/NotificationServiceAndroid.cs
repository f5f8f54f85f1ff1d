/*
 * Reports to the log service when the game was launched by tapping a local notification. The
 * constructor takes the notification platform from GamePlatform.Current, and
 * CheckStartAppFromNotification reads its launch flag when called. Nothing here runs on its own,
 * so the game's start-up has to make that call.
 */
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Platform;
using Marlowick.Platform.StandIns;

namespace Marlowick.Codebase.Infrastructure.Services.Notification;

public interface INotificationService : IService
{
    void CheckStartAppFromNotification();
}

public sealed class NotificationServiceAndroid : INotificationService
{
    private readonly ILOGService _logService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly IRandomService _randomService;
    private readonly ILanguageService _languageService;
    private readonly IEventBusService _eventBusService;
    private readonly IStaticDataService _staticDataService;
    private readonly ILocalNotifications _notifications;

    public NotificationServiceAndroid(ILOGService logService, IPersistentDataService persistentDataService, IRandomService randomService,
        ILanguageService languageService, IEventBusService eventBusService, IStaticDataService staticDataService)
    {
        _logService = logService;
        _persistentDataService = persistentDataService;
        _randomService = randomService;
        _languageService = languageService;
        _eventBusService = eventBusService;
        _staticDataService = staticDataService;
        // Read once at construction, so GamePlatform.Current must already be set up when this
        // service is created.
        _notifications = GamePlatform.Current.Notifications;
    }

    public void CheckStartAppFromNotification()
    {
        // The flag is only read, not cleared or remembered here, so a second call while it is
        // still set logs the start again.
        if (_notifications.LaunchedFromNotification) _logService.LogStartGameFromNotification();
    }
}
