/*
 * Maps a window identifier to the factory call that builds that window, so callers need to know
 * WindowId and not IUIFactory. WindowService keeps no list of open windows: each Open call with a
 * matching case goes straight to the factory. For the shop it also sets ShowAnimationInShop in the
 * persistent data, which is how one shop window serves two identifiers.
 */
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Services.Windows;

public interface IWindowService : IService
{
    void Open(WindowId windowId);
}

/// <summary>The one way to open a window: by identifier.</summary>
public sealed class WindowService : IWindowService
{
    private readonly IUIFactory _uiFactory;
    private readonly IPersistentDataService _persistentDataService;

    public WindowService(IUIFactory uiFactory, IPersistentDataService persistentDataService)
    {
        _uiFactory = uiFactory;
        _persistentDataService = persistentDataService;
    }

    /// <summary>
    /// Returns nothing, and an identifier without a case raises no exception, so a caller cannot
    /// tell from here whether a window was created.
    /// </summary>
    public void Open(WindowId windowId)
    {
        switch (windowId)
        {
            // Has its own empty case so that it does nothing silently instead of reaching the log
            // line in default.
            case WindowId.Unknow:
                break;
            case WindowId.Settings: _uiFactory.CreateSettingsWindow(); break;
            case WindowId.Trophy: _uiFactory.CreateTrophyWindow(); break;
            case WindowId.FishPreview: _uiFactory.CreateFishPreviewWindow(); break;
            case WindowId.Shop:
                // Set before the factory call, so that the flag already holds the right value
                // while the window is being created.
                _persistentDataService.ShowAnimationInShop = true;
                _uiFactory.CreateShopWindow();
                break;
            case WindowId.ShopItem: _uiFactory.CreateShopItemWindow(); break;
            case WindowId.ShopLocationSelect: _uiFactory.CreateShopLocationSelectWindow(); break;
            case WindowId.NoMoney: _uiFactory.CreateNoMoneyWindow(); break;
            case WindowId.ShopWithoutAnimation:
                // The flag is written in both shop cases because it outlives the window; without
                // this line an earlier Shop would leave it true.
                _persistentDataService.ShowAnimationInShop = false;
                _uiFactory.CreateShopWindow();
                break;
            case WindowId.DonateWindow: _uiFactory.CreateDonateWindow(); break;
            case WindowId.NoInternetWindow: _uiFactory.CreateNoInternetWindow(); break;
            case WindowId.CatchedFishInfoWindow: _uiFactory.CreateCatchedFishInfoWindow(); break;
            case WindowId.CatchedAdsInfoWindow: _uiFactory.CreateCatchedAdsInfoWindow(); break;
            case WindowId.ChampionshipRulesWindow: _uiFactory.CreateChampionshipRulesWindow(); break;
            case WindowId.ChallengeWindow: _uiFactory.CreateChellengeWindow(); break;
            case WindowId.WaitWindow: _uiFactory.CreateWaitWindow(); break;
            case WindowId.ErrorWarning: _uiFactory.CreateErrorWarningWindow(); break;
            case WindowId.ChampionshipExitWindow: _uiFactory.CreateChampionshipExitWindow(); break;
            case WindowId.ChampionShipNoConnectionWindow: _uiFactory.CreateChampionShipNoConnectionWindow(); break;
            case WindowId.ChampionShipConnectionWindow: _uiFactory.CreateChampionShipConnectionWindow(); break;
            case WindowId.ChampionShipFishInformationWindow: _uiFactory.CreateChampionShipFishInformationWindow(); break;
            case WindowId.ChampionShipRecordsWindow: _uiFactory.CreateChampionShipRecordsWindow(); break;
            case WindowId.ChampionShipNoWinnerWindow: _uiFactory.CreateChampionShipNoWinnerWindow(); break;
            case WindowId.ChampionShipSelectBobberWindow: _uiFactory.CreateChampionShipSelectBobberWindow(); break;
            case WindowId.ChampionShipSelectBaitWindow: _uiFactory.CreateChampionShipSelectBaitWindow(); break;
            case WindowId.NeedADSWindow: _uiFactory.CreateNeedADSWindow(); break;
            default:
                // A defined identifier that lacks a case is logged by name, a number cast to
                // WindowId without a matching member by its digits, in the same form under every
                // culture.
                string name = Enum.IsDefined(windowId) ? windowId.ToString() : ((int)windowId).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Debug.Log("Not implemented window:" + name);
                break;
        }
    }
}
