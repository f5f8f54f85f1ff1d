using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Services.ShakeDetector;

public interface IShakeDetectorService : IService
{
    void Update();
}

/// <summary>Turns a shake of the device into a strike, at most one per 0.2 s of real time.</summary>
public sealed class ShakeDetectorService : IShakeDetectorService
{
    private readonly IPersistentDataService _persistentDataService;
    private readonly IEventBusService _eventBusService;
    private readonly ILOGService _logService;
    private readonly float _shakeDetectionThreshold = 3.6f;
    private readonly float _minShakeInterval = 0.2f;
    private readonly float _sqrShakeDetectionThreshold;
    // Real seconds of the last accepted shake. Kept in double and compared with a small tolerance: frame
    // times are sums of 1/60 s, and 12 frames must count as the full 0.2 s, also after hours of play.
    private double _timeSinceLastShake;
    private const double IntervalTolerance = 1e-4;

    public ShakeDetectorService(IPersistentDataService persistentDataService, IEventBusService eventBusService, ILOGService logService)
    {
        _persistentDataService = persistentDataService;
        _eventBusService = eventBusService;
        _logService = logService;
        _sqrShakeDetectionThreshold = _shakeDetectionThreshold * _shakeDetectionThreshold;
    }

    public void Update()
    {
        if (!_persistentDataService.StoredData.gameSettingsData.isUseAccelerometer) return;
        if (Input.acceleration.LengthSquared() < _sqrShakeDetectionThreshold) return;
        double now = Time.unscaledTimeAsDouble;
        if (now < _timeSinceLastShake + _minShakeInterval - IntervalTolerance) return;
        _timeSinceLastShake = now;
        _logService.LogUseAccelerometer();
        _eventBusService.SendEvent(EventID.MainButtonClick);
    }
}
