/*
 * Fills a tappable bait entry and leads from the fish window to the item window. Awake fetches the
 * services, Init stores the bait and its parent window and draws the entry, and OnClick leaves the
 * bait's id and kind in the persistent data service for the window it opens. Awake has to run
 * before Init, which reads the static data service.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.FishPrview;

/// <summary>
/// One bait a previewed fish takes: its picture and name. Tapping it opens that bait in the item window;
/// closing the item window brings the fish back.
/// </summary>
public class FishPreviewBaitItem : Component
{
    public AutoSetterText? _baitNameTextSetter;
    public Image? _baitImage;
    public Button? _baitButton;

    private IWindowService? _windowService;
    private IStaticDataService? _staticDataService;
    private IPersistentDataService? _persistentDataService;
    private BaitID _baitID;
    private WindowBase? _parentWindow;

    public BaitID BaitID => _baitID;
    public WindowBase? ParentWindow => _parentWindow;

    protected override void Awake()
    {
        var services = AllServices.Container;
        _windowService = services.Single<IWindowService>();
        _staticDataService = services.Single<IStaticDataService>();
        _persistentDataService = services.Single<IPersistentDataService>();
        _baitButton?.onClick.AddListener(OnClick);
    }

    /// <summary>
    /// The id and parent are stored before the lookup, so a bait without static data keeps its old
    /// name and picture but can still be tapped.
    /// </summary>
    public virtual void Init(BaitID baitID, WindowBase parentWindow)
    {
        _baitID = baitID;
        _parentWindow = parentWindow;
        var bait = _staticDataService?.ForBait(baitID);
        if (bait == null) return;
        _baitNameTextSetter?.SetText(bait.GetLanguage());
        if (_baitImage != null) _baitImage.sprite = bait.GetElementSprite();
    }

    /// <summary>
    /// The selection is written before Open so that it is in place when the item window starts. The
    /// parent is closed with CloseWindow alone, since FishPreviewWindow's OnBtnCloseClick would
    /// also destroy the 3D preview. Without the persistent data service a tap does nothing.
    /// </summary>
    public void OnClick()
    {
        if (_persistentDataService == null) return;
        _persistentDataService.BaitIdForPreview = _baitID;
        _persistentDataService.ShopItemKindForPreview = ShopKindItem.BAIT;
        _persistentDataService.WindowStack.Push(WindowId.FishPreview);
        // The item window swaps the fish for the bait: the preview stays on.
        _parentWindow?.CloseWindow();
        _windowService?.Open(WindowId.ShopItem);
    }
}
