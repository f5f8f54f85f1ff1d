using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>
/// Base of every window. Life of a window: its close button is bound and <see cref="OnAwake"/> runs when it
/// is instantiated; the factory then injects the services (<see cref="Construct"/>); on its first frame
/// <see cref="Initialize"/> and <see cref="SubscribeUpdates"/> run; every frame <see cref="OnUpdate"/> and
/// then the safe-area check; <see cref="Cleanup"/> when it is destroyed. Closing saves the game, tells the
/// fishing loop when the window had stopped it, and destroys the window.
/// </summary>
public abstract class WindowBase : Component
{
    public Button? CloseButton;
    public RectTransform? SafeArea;

    protected IPersistentDataService? _persistanceDataService;
    protected ISaveLoadService? _saveLoadService;
    protected ILanguageService? _languageService;
    protected IEventBusService? _eventBusService;
    private UISafeAreaSetter? _uiSafeAreaSetter;
    protected bool _isStopGameWhenOpen;
    private bool _closed;

    /// <summary>The saved game.</summary>
    protected StoredData _storedData =>
        (_persistanceDataService ?? throw new InvalidOperationException("The window has not been constructed yet.")).StoredData;

    /// <summary>The window has been closed (its destruction may still be pending until the end of the frame).</summary>
    public bool IsClosed => _closed;

    public bool StopsGame => _isStopGameWhenOpen;

    public void Construct(IPersistentDataService persistentDataService, ISaveLoadService? saveLoadService,
        ILanguageService languageService, Canvas? uiRootCanvas, IEventBusService eventBusService, bool isStopGameWhenOpen)
    {
        _persistanceDataService = persistentDataService;
        _saveLoadService = saveLoadService;
        _languageService = languageService;
        _eventBusService = eventBusService;
        _isStopGameWhenOpen = isStopGameWhenOpen;
        if (SafeArea != null)
        {
            _uiSafeAreaSetter = new UISafeAreaSetter(uiRootCanvas, SafeArea);
            _uiSafeAreaSetter.ApplySafeArea();
        }
    }

    protected virtual void OnUpdate(float deltatime) { }
    protected virtual void Initialize() { }
    protected virtual void SubscribeUpdates() { }
    protected virtual void Cleanup() { }
    protected virtual void OnAwake() { }

    public string GetTranslatedText(LanguageStaticData? word) => _languageService == null ? "" : _languageService.GetText(word);

    public ILanguageService? GetLanguageService() => _languageService;

    public IPersistentDataService? GetPersistentDataService() => _persistanceDataService;

    public void SaveStoredData() => _saveLoadService?.SaveStoredData();

    public void CloseWindow() => OnCloseListener();

    protected override void Awake()
    {
        if (CloseButton != null) CloseButton.onClick.AddListener(OnCloseListener);
        OnAwake();
    }

    protected override void Start()
    {
        Initialize();
        SubscribeUpdates();
    }

    protected override void Update()
    {
        OnUpdate(Time.deltaTime);
        _uiSafeAreaSetter?.UpdateSafeArea();
    }

    protected override void OnDestroy() => Cleanup();

    // A click and a call in one frame (or two events) must not close twice: a second close would save
    // again and send a second "closed" event, and the fishing loop counts those to know when to resume.
    private void OnCloseListener()
    {
        if (_closed || IsDestroyed) return;
        _closed = true;
        SaveStoredData();
        if (_isStopGameWhenOpen) _eventBusService?.SendEvent(EventID.ClosedWindowWithStopGame);
        Destroy(gameObject);
    }
}
