using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>A heads-up button that opens one window by its identifier.</summary>
public class OpenWindowButton : Component
{
    public Button? Button;
    public WindowId WindowId;

    private IWindowService? _windowService;

    /// <summary>The factory hands every button of a new heads-up display the window service.</summary>
    public void Construct(IWindowService windowService) => _windowService = windowService;

    protected override void Awake()
    {
        Button ??= GetComponent<Button>();
        Button?.onClick.AddListener(Open);
    }

    protected override void OnDestroy() => Button?.onClick.RemoveListener(Open);

    private void Open()
    {
        // A button the factory did not build (in a window or an older scene) finds the service itself.
        _windowService ??= AllServices.Container.Single<IWindowService>();
        _windowService?.Open(WindowId);
    }
}
