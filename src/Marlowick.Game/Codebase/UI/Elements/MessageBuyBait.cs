using Marlowick.Engine;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>The buy-bait hint shown after the no-bait animation; its own object is the hint.</summary>
public sealed class MessageBuyBait : Component
{
    protected override void Awake() => HideMessageBuyBait();

    public void ShowMessageBuyBait() => gameObject.SetActive(true);

    public void HideMessageBuyBait() => gameObject.SetActive(false);
}
