using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows
{
    /// <summary>Base of every window.</summary>
    public abstract class WindowBase : Component
    {
        public Button? CloseButton;
        public RectTransform? SafeArea;

        protected IPersistentDataService? _persistanceDataService;
        protected ISaveLoadService? _saveLoadService;
        protected ILanguageService? _languageService;
        protected IEventBusService? _eventBusService;
        protected bool _isStopGameWhenOpen;

        public virtual void Construct(IPersistentDataService persistentDataService, ISaveLoadService? saveLoadService,
            ILanguageService languageService, Canvas? uiRootCanvas, IEventBusService eventBusService, bool isStopGameWhenOpen)
        {
            _persistanceDataService = persistentDataService;
            _saveLoadService = saveLoadService;
            _languageService = languageService;
            _eventBusService = eventBusService;
            _isStopGameWhenOpen = isStopGameWhenOpen;
        }

        protected virtual void OnUpdate(float deltatime) { }
        protected virtual void Initialize() { }
        protected virtual void SubscribeUpdates() { }
        protected virtual void Cleanup() { }
        protected virtual void OnAwake() { }
    }
}
