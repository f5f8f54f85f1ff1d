/*
 * Shows the fish whose id waits in the persistent data service, where FishListItem puts it before
 * opening this window. OnAwake fetches the services and wires the back button; Initialize sets the
 * name, creates the 3D preview and has the bait list filled. OnBtnCloseClick closes the window and
 * removes the preview.
 */
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.FishPrview;

/// <summary>A fish in the 3D preview, with its name and the baits it takes.</summary>
public sealed class FishPreviewWindow : WindowBase
{
    public AutoSetterText? _fishNameTextSetter;
    public Transform? _baitContainer;
    public Button? _btnBack;

    private IGameFactory? _gameFactory;
    private IStaticDataService? _staticDataService;

    protected override void OnAwake()
    {
        var services = AllServices.Container;
        _gameFactory = services.Single<IGameFactory>();
        _staticDataService = services.Single<IStaticDataService>();
        _btnBack?.onClick.AddListener(OnBtnCloseClick);
    }

    protected override void Initialize()
    {
        if (_persistanceDataService == null) return;
        var fish = _persistanceDataService.FishIdForPreview;
        _fishNameTextSetter?.SetText(_staticDataService?.ForFish(fish)?.GetLanguage());
        // CreatePreview comes first, as the next line asks for the controller that shows the fish.
        _gameFactory?.CreatePreview();
        _gameFactory?.GetPreviewController()?.ShowFish(fish);
        if (_baitContainer != null) _gameFactory?.FillBaitsForFish(fish, _baitContainer, this);
    }

    public void OnBtnCloseClick()
    {
        // A tap on a window already closed stops here, so DestroyPreview is not called again.
        if (IsClosed) return;
        CloseWindow();
        _gameFactory?.DestroyPreview();
    }
}
