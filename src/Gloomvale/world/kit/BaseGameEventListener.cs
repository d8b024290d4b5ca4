using Gloomvale.Engine;
using Quillfen.Events.CustomEvents;

namespace Quillfen.Events.Listeners
{
    /// <summary>A scene component that answers an event asset with a response wired in the scene, while enabled.</summary>
    public abstract class BaseGameEventListener<T, TEvent, TResponse> : GameComponent, IGameEventListener<T>
        where TEvent : BaseGameEvent<T>
        where TResponse : GameEvent<T>
    {
        public TEvent? gameEvent;
        public TResponse? sceneEventResponse;

        public TEvent? GameEvent
        {
            get => gameEvent;
            set => gameEvent = value;
        }

        protected override void OnEnable() => gameEvent?.RegisterListener(this);

        protected override void OnDisable() => gameEvent?.UnregisterListener(this);

        public void OnEventRaised(T item) => sceneEventResponse?.Invoke(item);
    }
}
