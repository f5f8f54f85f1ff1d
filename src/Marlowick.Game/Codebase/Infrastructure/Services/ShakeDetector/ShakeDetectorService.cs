using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Services.ShakeDetector
{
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
        private float _timeSinceLastShake;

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
            if (Time.unscaledTime < _timeSinceLastShake + _minShakeInterval) return;
            _timeSinceLastShake = Time.unscaledTime;
            _logService.LogUseAccelerometer();
            _eventBusService.SendEvent(EventID.MainButtonClick);
        }
    }
}
