using Amazon.DynamoDBv2;
using Amazon.Runtime;

/// <summary>Builds the cloud clients for a region from the configuration's endpoints.</summary>
public static class CloudClients
{
    /// <summary>A table client for the region; its own retries are off because the retry policy decides.</summary>
    public static AmazonDynamoDBClient DynamoDb(AWSCredentials credentials, string region)
    {
        var config = new AmazonDynamoDBConfig
        {
            ServiceURL = CloudConfig.Current.ServiceUri("dynamodb", region).ToString(),
            AuthenticationRegion = region,
            MaxErrorRetry = 0,
            Timeout = TimeSpan.FromSeconds(30),
        };
        return new AmazonDynamoDBClient(credentials, config);
    }

    public static CognitoIdentityCredentials IdentityCredentials(string identityPool, string region)
        => new(identityPool, region, CloudConfig.Current.ServiceUri("cognito-identity", region));

    public static LambdaClient Lambda(AWSCredentials credentials, string region)
        => new(credentials, region, CloudConfig.Current.ServiceUri("lambda", region));

    public static GameLiftService GameLift(AWSCredentials credentials, string region)
        => new(credentials, region, CloudConfig.Current.ServiceUri("gamelift", region));
}
