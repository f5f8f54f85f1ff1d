using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows
{
    /// <summary>The ad barrel came up on the hook: watch its video or decline.</summary>
    public sealed class CatchedADSInfoWindow : WindowBase
    {
        public Button? _buttonGetADS;
        public Button? _buttonFree;

        private IGameFactory? _gameFactory;

        protected override void OnAwake() => _gameFactory = AllServices.Container.Single<IGameFactory>();

        protected override void Initialize()
        {
            _buttonGetADS?.onClick.AddListener(OnButtonGetAdsClick);
            _buttonFree?.onClick.AddListener(OnButtonFreeClick);
            _gameFactory?.HideUIControl();
        }

        private void OnButtonGetAdsClick() => Answer(EventID.SeeADSBarel);

        private void OnButtonFreeClick() => Answer(EventID.DontWantSeeADS);

        private void Answer(EventID choice)
        {
            if (IsClosed) return;
            _gameFactory?.ShowUIControl();
            _eventBusService?.SendEvent(choice);
            CloseWindow();
        }
    }
}
