using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.Infrastructure.Factory
{
    public interface IUIFactory : IService
    {
        void CreateUIRoot(Camera? uiCamera);
        RectTransform? GetUiRootRectTransform();
        void CreateSettingsWindow();
        void CreateTrophyWindow();
        void CreateFishPreviewWindow();
        void CreateShopWindow();
        void CreateShopItemWindow();
        void CreateShopLocationSelectWindow();
        void CreateNoMoneyWindow();
        void CreateDonateWindow();
        void CreateNoInternetWindow();
        void CreateCatchedFishInfoWindow();
        void CreateCatchedAdsInfoWindow();
        void CreateChampionshipRulesWindow();
        void CreateChellengeWindow();
        void CreateWaitWindow();
        void CreateErrorWarningWindow();
        void CreateChampionshipExitWindow();
        void CreateChampionShipNoConnectionWindow();
        void CreateChampionShipConnectionWindow();
        void CreateChampionShipFishInformationWindow();
        void CreateChampionShipRecordsWindow();
        void CreateChampionShipNoWinnerWindow();
        void CreateChampionShipSelectBobberWindow();
        void CreateChampionShipSelectBaitWindow();
        void CreateNeedADSWindow();
    }

    public sealed class UIFactory : IUIFactory
    {
        private readonly IAssets _assets;
        private readonly IStaticDataService _staticData;
        private readonly IPersistentDataService _persistentDataService;
        private readonly ILanguageService _languageService;
        private readonly IEventBusService _eventBusService;

        public UIFactory(IAssets assets, IStaticDataService staticData, IPersistentDataService persistentDataService,
            ILanguageService languageService, IEventBusService eventBusService)
        {
            _assets = assets;
            _staticData = staticData;
            _persistentDataService = persistentDataService;
            _languageService = languageService;
            _eventBusService = eventBusService;
        }

        public void CreateUIRoot(Camera? uiCamera) { }
        public RectTransform? GetUiRootRectTransform() => null;
        public void CreateSettingsWindow() { }
        public void CreateTrophyWindow() { }
        public void CreateFishPreviewWindow() { }
        public void CreateShopWindow() { }
        public void CreateShopItemWindow() { }
        public void CreateShopLocationSelectWindow() { }
        public void CreateNoMoneyWindow() { }
        public void CreateDonateWindow() { }
        public void CreateNoInternetWindow() { }
        public void CreateCatchedFishInfoWindow() { }
        public void CreateCatchedAdsInfoWindow() { }
        public void CreateChampionshipRulesWindow() { }
        public void CreateChellengeWindow() { }
        public void CreateWaitWindow() { }
        public void CreateErrorWarningWindow() { }
        public void CreateChampionshipExitWindow() { }
        public void CreateChampionShipNoConnectionWindow() { }
        public void CreateChampionShipConnectionWindow() { }
        public void CreateChampionShipFishInformationWindow() { }
        public void CreateChampionShipRecordsWindow() { }
        public void CreateChampionShipNoWinnerWindow() { }
        public void CreateChampionShipSelectBobberWindow() { }
        public void CreateChampionShipSelectBaitWindow() { }
        public void CreateNeedADSWindow() { }
    }
}
