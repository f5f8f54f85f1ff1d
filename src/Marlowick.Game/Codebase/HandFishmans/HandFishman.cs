using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.HandFishmans
{
    /// <summary>
    /// The angler's hand that puts a new bait on the hook. Its clip calls <see cref="HandInCenter"/> when the
    /// hand reaches the hook and <see cref="HandInEnd"/> when it has gone again.
    /// </summary>
    public sealed class HandFishman : Component
    {
        public const string StartTrigger = "start";

        public UIEvent OnHandInCenter { get; } = new();
        public UIEvent OnHandIsEnd { get; } = new();

        private IEventBusService? _eventBusService;
        private Animator? _animator;

        protected override void Awake()
        {
            _animator = GetComponent<Animator>();
            _eventBusService = AllServices.Container.Single<IEventBusService>();
            _eventBusService?.SubscribeToEvent(EventID.HandFishmanStartMove, StartAnimation);
        }

        protected override void OnDestroy() => _eventBusService?.UnsubscribeFromEvent(EventID.HandFishmanStartMove, StartAnimation);

        public void StartAnimation() => _animator?.SetTrigger(StartTrigger);

        /// <summary>Clip event: the hand is at the hook.</summary>
        public void HandInCenter()
        {
            _eventBusService?.SendEvent(EventID.HandFishmanOnCenter);
            OnHandInCenter.Invoke();
        }

        /// <summary>Clip event: the hand has gone.</summary>
        public void HandInEnd()
        {
            _eventBusService?.SendEvent(EventID.HandFishmanOnEnd);
            OnHandIsEnd.Invoke();
        }
    }
}
