/*
 * Checks how often RetryHelper runs a failing operation and how far apart the runs are.
 * TableFailures names the kinds of failure and Make turns a name into an exception.
 * RunAlwaysFailing then steps the host until the policy gives up, returning the virtual time of
 * each run and the final exception. Recovery and the zero-attempt case call the helper directly,
 * because their operations do not always fail.
 */
using System.Net;
using Amazon.DynamoDBv2.Model;
using Amazon.Runtime;
using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.Account;

/// <summary>The retry policy on the virtual clock: which failures it retries and how long it waits.</summary>
// The cloud side reports refused calls, unreachable services and bad answers at error level.
[ExpectedLogErrorsFrom("account")]
[ExpectedLogErrorsFrom("online")]
public sealed class RetryHelperTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLog log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    public static TheoryData<string, bool> TableFailures() => new()
    {
        { "request limit", true },
        { "provisioned throughput", true },
        { "internal server error", true },
        { "client failure", true },
        { "conditional check", false },
        { "other service failure", false },
        { "argument", false },
    };

    /// <summary>
    /// The last arm takes any name not listed above it, so a row added to TableFailures without an
    /// arm here would be tested as an ArgumentException.
    /// </summary>
    private static Exception Make(string kind) => kind switch
    {
        "request limit" => new RequestLimitExceededException("slow down"),
        "provisioned throughput" => new ProvisionedThroughputExceededException("slow down"),
        "internal server error" => new InternalServerErrorException("oops"),
        "client failure" => new CloudClientException("no network"),
        "conditional check" => new ConditionalCheckFailedException("exists"),
        "other service failure" => new CloudServiceException("denied", "AccessDenied", HttpStatusCode.BadRequest),
        _ => new ArgumentException("bad"),
    };

    // Runs the policy with an operation that always fails, and notes the virtual time of every run.
    private (List<double> Runs, Exception? Failure) RunAlwaysFailing(Exception failure, IReadOnlyList<Type> kinds)
    {
        var runs = new List<double>();
        Task task = RetryHelper.RetryOnExceptionAsync(CloudRetrySets.MaxRetries, () =>
        {
            runs.Add(host.Clock.RealSeconds);
            return Task.FromException(failure);
        }, kinds);
        // The waits add up to 1 + 2 + 4 + 8 = 15 seconds, well inside the limit of 30. The clock
        // moves in steps of 0.05, so a measured gap can overshoot slightly.
        Assert.True(host.StepUntil(() => task.IsCompleted, 30f, 0.05f));
        // A task wraps its failure in an AggregateException; the inner one is what the policy let
        // through, or null if the task succeeded.
        return (runs, task.Exception?.InnerException);
    }

    [Theory]
    [MemberData(nameof(TableFailures))]
    public void TableCallsRetryOnlyTheListedKindsWaitingOneTwoFourAndEightSeconds(string kind, bool retried)
    {
        Exception failure = Make(kind);
        (List<double> runs, Exception? seen) = RunAlwaysFailing(failure, CloudRetrySets.Tables);

        // The caller must get the very instance the operation failed with, not a wrapper or a
        // copy, whether or not it was retried.
        Assert.Same(failure, seen);
        if (!retried)
        {
            Assert.Single(runs);
            return;
        }
        Assert.Equal(5, runs.Count);
        // Pairs each run with the next: runs at 0, 1, 3, 7 and 15 seconds give gaps of 1, 2, 4 and
        // 8. Rounding absorbs the overshoot of the clock steps.
        double[] waits = runs.Zip(runs.Skip(1), (a, b) => Math.Round(b - a, 1)).ToArray();
        Assert.Equal([1.0, 2.0, 4.0, 8.0], waits.Select(w => Math.Round(w)).ToArray());
        // Five lines for five runs: the last failure is logged too, although no retry follows it.
        Assert.Equal(5, log.Sink.Lines(LogLevel.Error).Count(l => l.StartsWith("RetryHelper Exception encountered: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailureThenSuccessRunsTwiceWithOneSecondBetween()
    {
        var runs = new List<double>();
        Task task = RetryHelper.RetryOnExceptionAsync(4, () =>
        {
            runs.Add(host.Clock.RealSeconds);
            // The run is noted before this test, so the count is 1 during the first run, which
            // fails, and 2 during the second, which succeeds.
            return runs.Count == 1 ? Task.FromException(new InternalServerErrorException("once")) : Task.CompletedTask;
        }, CloudRetrySets.Tables);
        Assert.True(host.StepUntil(() => task.IsCompleted, 5f, 0.05f));
        // The wait above also ends on a faulted task, so success needs its own check.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(2, runs.Count);
        Assert.Equal(1.0, Math.Round(runs[1] - runs[0]));
    }

    [Fact]
    public void NoAttemptsAllowedNeverRunsTheOperation()
    {
        bool ran = false;
        Task task = RetryHelper.RetryOnExceptionAsync(0, () =>
        {
            ran = true;
            return Task.CompletedTask;
        }, CloudRetrySets.Tables);
        // The refusal arrives through the returned task, not as a throw from the call, and is
        // already there without stepping the host.
        Assert.IsType<ArgumentOutOfRangeException>(task.Exception?.InnerException);
        Assert.False(ran);
        Assert.Throws<ArgumentOutOfRangeException>(() => RetryHelper.IncreasingDelayInSeconds(-1));
        // An argument of 4 gives one second, not sixteen, so the number passed is not the power of
        // two.
        Assert.Equal(TimeSpan.FromSeconds(1), RetryHelper.IncreasingDelayInSeconds(4));
    }

    [Fact]
    public void TheUserPoolAndFunctionSetsRetryTheirOwnLoadFailures()
    {
        Assert.Equal(5, RunAlwaysFailing(new CognitoLimitExceededException("busy", "LimitExceededException", HttpStatusCode.BadRequest), CloudRetrySets.UserPool).Runs.Count);
        Assert.Equal(5, RunAlwaysFailing(new LambdaTooManyRequestsException("busy", "TooManyRequestsException", (HttpStatusCode)429), CloudRetrySets.Functions).Runs.Count);
        // The same exception as in the line above runs only once with this set, so the set passed
        // in decides what is retried, not the exception alone.
        Assert.Single(RunAlwaysFailing(new LambdaTooManyRequestsException("busy", "TooManyRequestsException", (HttpStatusCode)429), CloudRetrySets.ClientOnly).Runs);
    }
}
