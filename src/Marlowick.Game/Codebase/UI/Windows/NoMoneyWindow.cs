using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>Opened when a purchase costs more coins than the player has; its button leads to the coin window.</summary>
public sealed class NoMoneyWindow : WindowBase
{
    public Button? _buttonDonate;

    private IWindowService? _windowService;

    protected override void OnAwake()
    {
        _windowService = AllServices.Container.Single<IWindowService>();
        _buttonDonate?.onClick.AddListener(OnButtonDonateClick);
    }

    public void OnButtonDonateClick()
    {
        if (IsClosed) return;
        _windowService?.Open(WindowId.DonateWindow);
        CloseWindow();
    }
}
