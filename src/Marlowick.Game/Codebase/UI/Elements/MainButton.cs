using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>The big round button: a press is the strike or the cast; the loops switch its picture.</summary>
public sealed class MainButton : Component
{
    public Sprite? _fishermanSprite;
    public Sprite? _nextSprite;
    public Image? _buttonImage;
    public Button? _button;

    private IEventBusService? _eventBusService;

    /// <summary>Presses since the button woke (the keyboard and tests read it).</summary>
    public int PressCount { get; private set; }

    protected override void Awake()
    {
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _button?.onClick.AddListener(OnPress);
        _eventBusService?.SubscribeToEvent(EventID.MainButtonSetImageFisherman, SetImageFisherman);
        _eventBusService?.SubscribeToEvent(EventID.MainButtonSetImageNext, SetImageNext);
    }

    protected override void Start() => SetImageFisherman();

    protected override void OnDestroy()
    {
        _eventBusService?.UnsubscribeFromEvent(EventID.MainButtonSetImageFisherman, SetImageFisherman);
        _eventBusService?.UnsubscribeFromEvent(EventID.MainButtonSetImageNext, SetImageNext);
    }

    /// <summary>Whether a press would reach the button now: shown, switched on and not covered by anything.</summary>
    public bool CanBePressed()
    {
        if (_button == null || !_button.IsInteractable() || _button.transform is not RectTransform rt || rt.Canvas == null) return false;
        var hit = EventSystem.HitTest(EventSystem.ScreenCenterOf(rt));
        return hit != null && EventSystem.SelectableFor(hit.Value.Graphic) == _button;
    }

    private void OnPress()
    {
        PressCount++;
        _eventBusService?.SendEvent(EventID.MainButtonClick);
    }

    public void SetImageFisherman()
    {
        if (_buttonImage != null) _buttonImage.sprite = _fishermanSprite;
    }

    public void SetImageNext()
    {
        if (_buttonImage != null) _buttonImage.sprite = _nextSprite;
    }
}
