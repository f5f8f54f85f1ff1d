using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>The ad barrel came up on the hook: watch its video or decline.</summary>
public sealed class CatchedADSInfoWindow : CatchWindow
{
    public Button? _buttonGetADS;
    public Button? _buttonFree;

    protected override void Initialize()
    {
        _buttonGetADS?.onClick.AddListener(OnButtonGetAdsClick);
        _buttonFree?.onClick.AddListener(OnButtonFreeClick);
        base.Initialize();
    }

    private void OnButtonGetAdsClick() => Answer(EventID.SeeADSBarel);

    private void OnButtonFreeClick() => Answer(EventID.DontWantSeeADS);
}
