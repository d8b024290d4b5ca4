namespace Quillfen.Events.CustomEvents
{
    /// <summary>An event asset: senders raise it, listeners registered with it hear it, neither knows the other.</summary>
    public abstract class BaseGameEvent<T>
    {
        public readonly List<IGameEventListener<T>> eventListeners = [];

        /// <summary>Calls the listeners from the last registered to the first, so one may leave while it is called.</summary>
        public void Raise(T item)
        {
            for (int i = eventListeners.Count - 1; i >= 0; i--)
            {
                if (i >= eventListeners.Count) continue;
                eventListeners[i].OnEventRaised(item);
            }
        }

        public void RegisterListener(IGameEventListener<T> listener)
        {
            if (listener is null || eventListeners.Contains(listener)) return;
            eventListeners.Add(listener);
        }

        public void UnregisterListener(IGameEventListener<T> listener)
        {
            if (listener is null) return;
            eventListeners.Remove(listener);
        }
    }
}
