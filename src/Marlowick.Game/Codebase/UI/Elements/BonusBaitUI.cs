/*
 * Turns the ShowBonusBait event into one Flash of the assigned label, with the subscription held
 * from Awake to OnDestroy.
 */
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>The "bonus bait" flash after a fish is released.</summary>
public sealed class BonusBaitUI : FlashLabel
{
    public GameObject? _bonusTextObject;

    private IEventBusService? _eventBusService;

    /// <summary>
    /// FlashLabel reads this at each flash and when it is disabled; while it is null, both do
    /// nothing.
    /// </summary>
    protected override GameObject? LabelObject => _bonusTextObject;

    protected override void Awake()
    {
        _eventBusService = AllServices.Container.Single<IEventBusService>();
        _eventBusService?.SubscribeToEvent(EventID.ShowBonusBait, OnShowBonusBait);
    }

    protected override void OnDestroy() => _eventBusService?.UnsubscribeFromEvent(EventID.ShowBonusBait, OnShowBonusBait);

    private void OnShowBonusBait() => Flash();
}
