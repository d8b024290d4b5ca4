using System.Globalization;
using Gloomvale.Engine;

/// <summary>
/// Runs a cloud call again after failures worth retrying, waiting 1, 2, 4 and 8 s between the runs. The waits run on
/// the engine's timers, so a virtual clock drives them; the call resumes on the context it started from.
/// </summary>
public static class RetryHelper
{
    private static readonly TimeSpan[] delayPerAttemptInSeconds =
    [
        TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(8),
    ];

    public static Task RetryOnExceptionAsync<T1, T2, T3, T4>(int maxAttempts, Func<Task> operation)
        where T1 : Exception where T2 : Exception where T3 : Exception where T4 : Exception
        => Run(maxAttempts, operation, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)], true);

    public static Task RetryOnExceptionAsync<T>(int maxAttempts, Func<Task> operation) where T : Exception
        => Run(maxAttempts, operation, [typeof(T)], false);

    /// <summary>The same with the kinds as a list (the retry sets below).</summary>
    public static Task RetryOnExceptionAsync(int maxAttempts, Func<Task> operation, IReadOnlyList<Type> kinds)
        => Run(maxAttempts, operation, kinds, kinds.Count > 1);

    private static async Task Run(int maxAttempts, Func<Task> operation, IReadOnlyList<Type> kinds, bool logInfoToo)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxAttempts);
        ArgumentNullException.ThrowIfNull(operation);
        int attempts = 0;
        while (true)
        {
            Log.Info("Attempt #" + attempts.ToString(CultureInfo.InvariantCulture));
            try
            {
                await operation();
                return;
            }
            catch (Exception e) when (Matches(e, kinds))
            {
                Log.Error("RetryHelper Exception encountered: " + e.Message);
                if (logInfoToo && Log.LetsEverythingThrough) Log.Info("RetryHelper Exception encountered: " + e.Message);
                if (attempts == maxAttempts) throw;
                attempts++;
                await CreateDelayForException(maxAttempts, attempts, e);
            }
        }
    }

    private static bool Matches(Exception e, IReadOnlyList<Type> kinds)
    {
        for (int i = 0; i < kinds.Count; i++) if (kinds[i].IsInstanceOfType(e)) return true;
        return false;
    }

    public static Task CreateDelayForException(int maxAttempts, int attempts, Exception failure)
    {
        TimeSpan delay = IncreasingDelayInSeconds(attempts - 1);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Exception on attempt {0} of {1}. Will retry after sleeping for {2}. ", attempts, maxAttempts, delay)
            + failure?.Message);
        return Delay(delay);
    }

    public static TimeSpan IncreasingDelayInSeconds(int failedAttempts)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(failedAttempts);
        return delayPerAttemptInSeconds[failedAttempts % delayPerAttemptInSeconds.Length];
    }

    /// <summary>A wait on the engine's timers: real time in the game, the virtual clock in tests.</summary>
    public static Task Delay(TimeSpan delay)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Gloomvale.Engine.ITimer? timer = null;
        timer = Timers.Factory.Create(() =>
        {
            timer?.Dispose();
            done.TrySetResult();
        });
        timer.Change((int)Math.Max(0, delay.TotalMilliseconds), 0);
        return done.Task;
    }
}
