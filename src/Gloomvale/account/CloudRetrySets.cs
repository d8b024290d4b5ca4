/*
 * Lists for RetryHelper, which matches with IsInstanceOfType, so a listed type also covers its
 * subclasses: AmazonClientException takes in CloudClientException.
 */
using Amazon.DynamoDBv2.Model;
using Amazon.Runtime;

/// <summary>The failure kinds each kind of cloud call retries (every caller allows 4 retries).</summary>
public static class CloudRetrySets
{
    /// <summary>
    /// Counts retries after the first run: 4 allows five runs, with waits of 1, 2, 4 and 8 s
    /// between them.
    /// </summary>
    public const int MaxRetries = 4;

    public static readonly IReadOnlyList<Type> Tables =
    [
        typeof(RequestLimitExceededException), typeof(ProvisionedThroughputExceededException), typeof(InternalServerErrorException), typeof(AmazonClientException),
    ];

    public static readonly IReadOnlyList<Type> UserPool = [typeof(CognitoLimitExceededException), typeof(AmazonClientException)];

    public static readonly IReadOnlyList<Type> Functions = [typeof(LambdaTooManyRequestsException), typeof(AmazonClientException)];

    public static readonly IReadOnlyList<Type> ClientOnly = [typeof(AmazonClientException)];
}
