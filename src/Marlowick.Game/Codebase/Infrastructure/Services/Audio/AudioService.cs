using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Level;

namespace Marlowick.Codebase.Infrastructure.Services.Audio
{
    public interface IAudioService : IService
    {
        void CreateAudioServiceRoot();
        void PlaySound(SoundID soundID);
        void StopAllSound();
        void StopSound(SoundID soundID);
        void PlayLevelBackgroundSound(LevelID level);
    }

    public sealed class AudioService : IAudioService
    {
        private readonly IAssets _assets;
        private readonly IEventBusService _eventBusService;
        private readonly IPersistentDataService _persistentDataService;
        private readonly IStaticDataService _staticDataService;

        public AudioService(IAssets assets, IEventBusService eventBusService, IPersistentDataService persistentDataService, IStaticDataService staticDataService)
        {
            _assets = assets;
            _eventBusService = eventBusService;
            _persistentDataService = persistentDataService;
            _staticDataService = staticDataService;
        }

        public void CreateAudioServiceRoot() { }
        public void PlaySound(SoundID soundID) { }
        public void StopAllSound() { }
        public void StopSound(SoundID soundID) { }
        public void PlayLevelBackgroundSound(LevelID level) { }
    }
}
