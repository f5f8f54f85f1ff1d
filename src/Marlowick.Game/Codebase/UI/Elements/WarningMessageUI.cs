/*
 * Shows one of two localized warnings on bus events and hides it on a third. ShowLineBreak and
 * ShowNoBaitOnHook only choose the message; Show sets the text, switches the objects on and plays
 * the pop. HideMessage empties the text and switches the same objects off, and Start calls it so
 * that the line begins hidden.
 */
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Language;
using Marlowick.Engine;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>The warning line over the main button: the line broke, or the fish ate the bait.</summary>
public sealed class WarningMessageUI : Component
{
    public AutoSetterText? _autoSetterText;
    public LanguageStaticData? _messageFishingLineBreak;
    public LanguageStaticData? _messageNoBaitOnHook;
    /// <summary>The banner behind the text, shown and hidden with it (optional).</summary>
    public GameObject? _panel;

    private IEventBusService? _eventBusService;

    /// <summary>
    /// The panel decides when there is one, otherwise the text's own object; with neither the
    /// answer is false.
    /// </summary>
    public bool IsShown => (_panel ?? _autoSetterText?.gameObject)?.activeSelf ?? false;

    protected override void Awake()
    {
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _eventBusService?.SubscribeToEvent(EventID.HideWarningMessage, HideMessage);
        _eventBusService?.SubscribeToEvent(EventID.ShowWarningMessageFishingLineBreak, ShowLineBreak);
        _eventBusService?.SubscribeToEvent(EventID.ShowWarningMessageNoBaitOnHook, ShowNoBaitOnHook);
    }

    protected override void Start() => HideMessage();

    protected override void OnDestroy()
    {
        _eventBusService?.UnsubscribeFromEvent(EventID.HideWarningMessage, HideMessage);
        _eventBusService?.UnsubscribeFromEvent(EventID.ShowWarningMessageFishingLineBreak, ShowLineBreak);
        _eventBusService?.UnsubscribeFromEvent(EventID.ShowWarningMessageNoBaitOnHook, ShowNoBaitOnHook);
    }

    public void HideMessage()
    {
        // Only the clearing needs the label; SetShown below runs even without it, so the panel
        // still goes away.
        if (_autoSetterText?._text != null)
        {
            _autoSetterText.SetText("");
            _autoSetterText._text.text = "";
        }
        SetShown(false);
    }

    private void ShowLineBreak() => Show(_messageFishingLineBreak);

    private void ShowNoBaitOnHook() => Show(_messageNoBaitOnHook);

    private void Show(LanguageStaticData? message)
    {
        _autoSetterText?.SetText(message);
        // Switched on before PlayPop, so that the pop plays on an active object.
        SetShown(true);
        if ((_panel ?? _autoSetterText?.gameObject) is { } shown) FlashLabel.PlayPop(shown);
    }

    private void SetShown(bool shown)
    {
        _panel?.SetActive(shown);
        // When the panel is the text's own object, the line above has already switched it.
        if (_autoSetterText != null && _autoSetterText.gameObject != _panel) _autoSetterText.gameObject.SetActive(shown);
    }
}
