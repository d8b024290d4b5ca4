/*
 * Carries a typed message from a sender to scene components. An event keeps a list of listeners; a
 * listener component adds itself when enabled, removes itself when disabled, and hands each raised
 * value to its scene response. The concrete classes fix the payload type, so that event, response
 * and listener of one type fit together under the generic constraints. VoidEvent sends the empty
 * Void struct when the raise itself is the whole message.
 */
using Gloomvale.Engine;
using Quillfen.Events.CustomEvents;
using Quillfen.Items.Hotbars;

namespace Quillfen.Events
{
    /// <summary>The payload of an event that carries nothing.</summary>
    public readonly struct Void : IEquatable<Void>
    {
        public bool Equals(Void other) => true;

        public override bool Equals(object? obj) => obj is Void;

        /// <summary>
        /// All Void values are equal, so they must share one hash code.
        /// </summary>
        public override int GetHashCode() => 0;

        public static bool operator ==(Void left, Void right) => left.Equals(right);

        public static bool operator !=(Void left, Void right) => !left.Equals(right);
    }

    /// <summary>What an event calls when it is raised.</summary>
    public interface IGameEventListener<in T>
    {
        void OnEventRaised(T item);
    }
}

namespace Quillfen.Events.CustomEvents
{
    /// <summary>An event asset: senders raise it, listeners registered with it hear it, neither knows the other.</summary>
    public abstract class BaseGameEvent<T>
    {
        public readonly List<IGameEventListener<T>> eventListeners = [];

        /// <summary>Calls the listeners from the last registered to the first, so one may leave while it is called.</summary>
        public void Raise(T item)
        {
            // Going backwards, a listener that removes itself shifts only those already called: of
            // A, B, C, when C leaves, B is still at index 1 and comes next. A listener added
            // during the raise lands at the end and waits for the next one.
            for (int i = eventListeners.Count - 1; i >= 0; i--)
            {
                // One call may remove several listeners and leave the index past the end of the
                // list; such an index is skipped.
                if (i >= eventListeners.Count) continue;
                eventListeners[i].OnEventRaised(item);
            }
        }

        public void RegisterListener(IGameEventListener<T> listener)
        {
            // A second registration is ignored, so a listener is called once per raise and one
            // removal is enough to silence it.
            if (listener is null || eventListeners.Contains(listener)) return;
            eventListeners.Add(listener);
        }

        public void UnregisterListener(IGameEventListener<T> listener)
        {
            if (listener is null) return;
            eventListeners.Remove(listener);
        }
    }

    public class BoolEvent : BaseGameEvent<bool> { }

    public class IntEvent : BaseGameEvent<int> { }

    public class FloatEvent : BaseGameEvent<float> { }

    public class HotbarItemEvent : BaseGameEvent<HotbarItem?> { }

    public class VoidEvent : BaseGameEvent<Void>
    {
        /// <summary>
        /// Spares the sender from passing a payload; the default Void goes through the inherited
        /// Raise.
        /// </summary>
        public void Raise() => Raise(default);
    }
}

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

        /// <summary>
        /// Registration happens at this moment, so the event has to be assigned before the
        /// component is enabled.
        /// </summary>
        protected override void OnEnable() => gameEvent?.RegisterListener(this);

        protected override void OnDisable() => gameEvent?.UnregisterListener(this);

        public void OnEventRaised(T item) => sceneEventResponse?.Invoke(item);
    }

    public class BoolResponse : GameEvent<bool> { }

    public class IntResponse : GameEvent<int> { }

    public class FloatResponse : GameEvent<float> { }

    public class HotbarItemResponse : GameEvent<HotbarItem?> { }

    public class VoidResponse : GameEvent<Void> { }

    public class BoolListener : BaseGameEventListener<bool, BoolEvent, BoolResponse> { }

    public class IntListener : BaseGameEventListener<int, IntEvent, IntResponse> { }

    public class FloatListener : BaseGameEventListener<float, FloatEvent, FloatResponse> { }

    public class HotbarItemListener : BaseGameEventListener<HotbarItem?, HotbarItemEvent, HotbarItemResponse> { }

    public class VoidListener : BaseGameEventListener<Void, VoidEvent, VoidResponse> { }
}
