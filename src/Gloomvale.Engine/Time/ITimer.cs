namespace Gloomvale.Engine;

/// <summary>A timer off the main thread. <see cref="Change"/> takes milliseconds; a negative due time stops it, a period of 0 or less fires once.</summary>
public interface ITimer : IDisposable
{
    void Change(int dueMs, int periodMs);
}
