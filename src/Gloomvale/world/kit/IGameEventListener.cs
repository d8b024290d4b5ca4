namespace Quillfen.Events
{
    /// <summary>What an event calls when it is raised.</summary>
    public interface IGameEventListener<in T>
    {
        void OnEventRaised(T item);
    }
}
