/*
 * Fills a moto server with DynamoDB tables, a Cognito identity pool and a release record. The
 * instance keeps only the server's address: table work goes through short-lived clients from Db,
 * whose region decides which region's tables are meant, while the pool is made by a plain HTTP
 * post. CreateTablesAsync must finish before PutReleaseRecordAsync, which writes to the HashCheck
 * table made there in us-west-2. Nothing checks for tables that already exist, so creating them
 * twice on the same server state fails.
 */
using System.Text;
using System.Text.Json.Nodes;
using Amazon.DynamoDBv2;
using Amazon.DynamoDBv2.Model;
using Amazon.Runtime;

namespace Gloomvale.Cloud;

/// <summary>One region of a release record: its fleet attribute, title-less values and whether it has a name.</summary>
public sealed record SeedRegion(string Attribute, string AliasId, string ManagerDns, string Region);

/// <summary>Tables with the key layouts the game reads, identity pools, and release records, written straight into moto.</summary>
public sealed class CloudSeed
{
    /// <summary>
    /// Shared by all instances so that connections are reused; only the identity pool request goes
    /// through it.
    /// </summary>
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly Uri moto;

    public CloudSeed(Uri motoBaseUri) => moto = motoBaseUri;

    /// <summary>
    /// Used when PutReleaseRecordAsync is given no regions. The first value of each becomes an
    /// attribute name of the record, so leaveOut can drop a region by it.
    /// </summary>
    public static readonly IReadOnlyList<SeedRegion> DefaultRegions =
    [
        new("fleet_us", "alias-us", "ok", "us-west-2"),
        new("fleet_sa1", "alias-sa", "ok", "sa-east-1"),
        new("fleet_europe", "alias-eu", "ok", "eu-central-1"),
        new("fleet_asia", "alias-asia", "ok", "ap-northeast-2"),
    ];

    /// <summary>
    /// Makes a new client on each call, which the caller must dispose. ServiceURL sends requests to
    /// moto, so the region has to be named separately for signing, and moto keeps each region's
    /// tables apart by it. With no retries, a failure surfaces at the first attempt.
    /// </summary>
    public AmazonDynamoDBClient Db(string region) => new(new BasicAWSCredentials("test", "test"), new AmazonDynamoDBConfig
    {
        ServiceURL = moto.ToString(),
        AuthenticationRegion = region,
        MaxErrorRetry = 0,
    });

    /// <summary>
    /// Declares only the key attributes, as DynamoDB refuses definitions that no key or index uses;
    /// other attributes need no declaration. A range key needs its type given along with its name.
    /// </summary>
    private static CreateTableRequest Table(string name, string hash, ScalarAttributeType hashType, string? range = null, ScalarAttributeType? rangeType = null)
    {
        var request = new CreateTableRequest
        {
            TableName = name,
            BillingMode = BillingMode.PAY_PER_REQUEST,
            KeySchema = [new KeySchemaElement(hash, KeyType.HASH)],
            AttributeDefinitions = [new AttributeDefinition(hash, hashType)],
        };
        if (range is not null)
        {
            // Added after the hash key, the order DynamoDB requires in a key schema.
            request.KeySchema.Add(new KeySchemaElement(range, KeyType.RANGE));
            request.AttributeDefinitions.Add(new AttributeDefinition(range, rangeType!));
        }
        return request;
    }

    /// <summary>The account tables in us-west-2, the session table in every region given, the matchmaking table in the home regions.</summary>
    public async Task CreateTablesAsync(IEnumerable<string> sessionRegions)
    {
        using (AmazonDynamoDBClient db = Db("us-west-2"))
        {
            await db.CreateTableAsync(Table("HashCheck", "Hash", ScalarAttributeType.S, "Release", ScalarAttributeType.N));
            await db.CreateTableAsync(Table("PlayerData", "id", ScalarAttributeType.S, "type", ScalarAttributeType.S));
            await db.CreateTableAsync(Table("Players", "id", ScalarAttributeType.S));
            await db.CreateTableAsync(Table("UserStats", "id", ScalarAttributeType.S));
            await db.CreateTableAsync(Table("PastLeaderboard", "id", ScalarAttributeType.S));
            await db.CreateTableAsync(Table("Lobby", "id", ScalarAttributeType.S));
            CreateTableRequest board = Table("Leaderboard", "id", ScalarAttributeType.S, "score", ScalarAttributeType.N);
            // An index key must be declared as well. Season is not part of the table's own key, so
            // it is added here; score is already declared as the range key.
            board.AttributeDefinitions.Add(new AttributeDefinition("season", ScalarAttributeType.N));
            // Lets one season's entries be queried in order of score, which the table's own key,
            // split by id, cannot do. Projecting all attributes returns whole items from the
            // index.
            board.GlobalSecondaryIndexes =
            [
                new GlobalSecondaryIndex
                {
                    IndexName = "season-score-index",
                    KeySchema = [new KeySchemaElement("season", KeyType.HASH), new KeySchemaElement("score", KeyType.RANGE)],
                    Projection = new Projection { ProjectionType = ProjectionType.ALL },
                },
            ];
            await db.CreateTableAsync(board);
        }
        // Repeats are dropped because creating the same table twice in one region fails: us-west-2
        // given twice and sa-east-1 once make two tables.
        foreach (string region in sessionRegions.Distinct())
        {
            using AmazonDynamoDBClient db = Db(region);
            await db.CreateTableAsync(Table("SessionsTable_v6", "League", ScalarAttributeType.S, "GameSessionId", ScalarAttributeType.S));
        }
        foreach (string region in new[] { "us-east-1", "eu-central-1", "ap-northeast-2" })
        {
            using AmazonDynamoDBClient db = Db(region);
            await db.CreateTableAsync(Table("Matchmaking", "PlayerId", ScalarAttributeType.S));
        }
    }

    /// <summary>Creates an identity pool that allows unauthenticated identities; answers its id ("region:uuid").</summary>
    public async Task<string> CreateIdentityPoolAsync(string region, string name)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, moto)
        {
            Content = new StringContent(new JsonObject { ["IdentityPoolName"] = name, ["AllowUnauthenticatedIdentities"] = true }.ToJsonString(), Encoding.UTF8),
        };
        // Replaces the text/plain type that StringContent sets by itself with the one AWS's JSON
        // protocol uses; the operation is then named by the X-Amz-Target header, not by the
        // address.
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-amz-json-1.1");
        request.Headers.TryAddWithoutValidation("X-Amz-Target", "AWSCognitoIdentityService.CreateIdentityPool");
        // moto reads the region from the credential scope; it does not check the signature.
        request.Headers.TryAddWithoutValidation("Authorization", "AWS4-HMAC-SHA256 Credential=test/20250101/" + region + "/cognito-identity/aws4_request, SignedHeaders=host, Signature=0");
        using HttpResponseMessage response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // Throws on an error status before the body is parsed, so an error reply is not searched
        // for a pool id.
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(text)!["IdentityPoolId"]!.GetValue<string>();
    }

    /// <summary>The release record of a build, with the four region maps, the two hosts and any flags given.</summary>
    public async Task PutReleaseRecordAsync(string releaseId, string statusDns, IReadOnlyList<SeedRegion>? regions = null,
        IEnumerable<string>? flags = null, IEnumerable<string>? leaveOut = null)
    {
        // Hash and Release together are the table's key, so every record written here has release
        // 0, and a second put for the same releaseId replaces the first. Numbers travel as strings
        // in N.
        var item = new Dictionary<string, AttributeValue>
        {
            ["Hash"] = new AttributeValue { S = releaseId },
            ["Release"] = new AttributeValue { N = "0" },
            ["lobbyDns"] = new AttributeValue { S = "127.0.0.1" },
            ["statusDns"] = new AttributeValue { S = statusDns },
        };
        // Null means the default regions, while an empty list writes a record with no region maps.
        foreach (SeedRegion r in regions ?? DefaultRegions)
        {
            item[r.Attribute] = new AttributeValue
            {
                M = new Dictionary<string, AttributeValue>
                {
                    ["aliasId"] = new AttributeValue { S = r.AliasId },
                    ["managerDNS"] = new AttributeValue { S = r.ManagerDns },
                    ["region"] = new AttributeValue { S = r.Region },
                },
            };
        }
        // A flag given here becomes an attribute that is present with the value false.
        foreach (string flag in flags ?? []) item[flag] = new AttributeValue { BOOL = false };
        // Runs last, so a name in leaveOut wins over regions and flags, and a name the record
        // lacks is ignored. Hash and Release must stay, since a put without its full key is
        // refused.
        foreach (string name in leaveOut ?? []) item.Remove(name);
        using AmazonDynamoDBClient db = Db("us-west-2");
        await db.PutItemAsync(new PutItemRequest { TableName = "HashCheck", Item = item });
    }
}
