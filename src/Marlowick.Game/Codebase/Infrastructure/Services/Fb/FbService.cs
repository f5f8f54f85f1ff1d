using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.Notification;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Platform;
using Marlowick.Platform.StandIns;

namespace Marlowick.Codebase.Infrastructure.Services.Fb;

public interface IFbService : IService
{
    void CheckMyReferrals();
}

public sealed class FbService : IFbService
{
    private readonly ICloudPlayService _cloudPlayService;
    private readonly ICoroutineRunner _coroutineRunner;
    private readonly IEventBusService _eventBusService;
    private readonly IPersistentDataService _persistentDataService;
    private readonly ILOGService _logService;
    private readonly INotificationService _notificationService;
    private readonly IRealtimeDatabase _database;

    public FbService(ICloudPlayService cloudPlayService, ICoroutineRunner coroutineRunner, IEventBusService eventBusService,
        IPersistentDataService persistentDataService, ILOGService logService, INotificationService notificationService)
    {
        _cloudPlayService = cloudPlayService;
        _coroutineRunner = coroutineRunner;
        _eventBusService = eventBusService;
        _persistentDataService = persistentDataService;
        _logService = logService;
        _notificationService = notificationService;
        _database = GamePlatform.Current.Database;
    }

    /// <summary>The database is a stand-in that is never available, so there are no referrals to look at.</summary>
    public void CheckMyReferrals() => _database.CheckDependencies(_ => { });
}
