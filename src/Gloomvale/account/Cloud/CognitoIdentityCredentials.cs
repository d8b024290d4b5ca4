/*
 * Supplies temporary AWS keys for an identity pool in two unsigned steps: GetId turns the pool id
 * into an identity id, and GetCredentialsForIdentity turns that id into keys with an expiry. The
 * SDK's refreshing base calls GenerateNewCredentials or its async twin when it needs keys, and
 * both run the same code. The identity id outlives each set of keys until Clear drops it. The
 * logins and the identity id are shared between callers, so they are read and written under one
 * lock, which is not held while a request is in flight.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Amazon.Runtime;

/// <summary>
/// Identity-pool credentials: the identity id from GetId (kept), then temporary keys from GetCredentialsForIdentity,
/// fetched again by the SDK's refreshing base whenever they run out. Logins added later apply from the next fetch on.
/// The calls are unsigned, as identity pools expect.
/// </summary>
public sealed class CognitoIdentityCredentials : RefreshingAWSCredentials
{
    private readonly object gate = new();
    private readonly Dictionary<string, string> logins = new(StringComparer.Ordinal);
    private readonly Uri endpoint;
    private string? identityId;

    public CognitoIdentityCredentials(string identityPoolId, string region, Uri endpoint)
    {
        IdentityPoolId = identityPoolId ?? string.Empty;
        Region = region ?? string.Empty;
        this.endpoint = endpoint;
    }

    public string IdentityPoolId { get; }

    public string Region { get; }

    /// <summary>The names of the providers added with <see cref="AddLogin"/>.</summary>
    public IReadOnlyList<string> CurrentLoginProviders
    {
        get { lock (gate) return logins.Keys.ToList(); }
    }

    public int LoginsCount
    {
        get { lock (gate) return logins.Count; }
    }

    /// <summary>The cached identity id, or null before the first fetch.</summary>
    public string? CachedIdentityId
    {
        get { lock (gate) return identityId; }
    }

    /// <summary>
    /// A second token for the same provider replaces the first. The keys already held were issued
    /// without this login, so they are dropped and the next use fetches new ones; the identity id
    /// stays.
    /// </summary>
    public void AddLogin(string providerName, string token)
    {
        lock (gate) logins[providerName] = token;
        ClearCredentials();
    }

    /// <summary>
    /// Forgets the identity as well as the logins and keys, so the next fetch starts again at
    /// GetId.
    /// </summary>
    public void Clear()
    {
        lock (gate)
        {
            logins.Clear();
            identityId = null;
        }
        ClearCredentials();
    }

    /// <summary>
    /// Answers the cached id without a request when there is one. An empty pool id fails as a
    /// client failure before anything is sent.
    /// </summary>
    public async Task<string> GetIdentityIdAsync(CancellationToken cancel = default)
    {
        string? known = CachedIdentityId;
        if (known is not null) return known;
        if (string.IsNullOrEmpty(IdentityPoolId)) throw new CloudClientException("GetId: no identity pool is configured");
        var body = new JsonObject { [nameof(IdentityPoolId)] = IdentityPoolId };
        AddLogins(body);
        JsonObject reply = await CloudHttp.CallJsonAsync(endpoint, Region, "cognito-identity", "AWSCognitoIdentityService.GetId", body, null, Map, cancel).ConfigureAwait(false);
        string id = CloudHttp.Text(reply, "IdentityId");
        if (id.Length == 0) throw new CloudClientException("GetId: the reply has no identity id");
        // Two first calls can overlap, since the lock is not held during the request. The id
        // stored first wins, and the later caller returns that one and not its own.
        lock (gate) identityId ??= id;
        return CachedIdentityId!;
    }

    /// <summary>
    /// The blocking form runs on the thread pool, so the awaits inside cannot wait for a caller's
    /// context that is itself blocked here. GetResult rethrows the original exception, not an
    /// AggregateException, so retry code can still match its type.
    /// </summary>
    protected override CredentialsRefreshState GenerateNewCredentials()
        => Task.Run(() => GenerateNewCredentialsAsync()).GetAwaiter().GetResult();

    protected override async Task<CredentialsRefreshState> GenerateNewCredentialsAsync()
    {
        string id = await GetIdentityIdAsync().ConfigureAwait(false);
        var body = new JsonObject { ["IdentityId"] = id };
        AddLogins(body);
        JsonObject reply = await CloudHttp.CallJsonAsync(endpoint, Region, "cognito-identity", "AWSCognitoIdentityService.GetCredentialsForIdentity", body, null, Map).ConfigureAwait(false);
        if (reply["Credentials"] is not JsonObject c) throw new CloudClientException("GetCredentialsForIdentity: the reply has no credentials");
        string access = CloudHttp.Text(c, "AccessKeyId");
        string secret = CloudHttp.Text(c, "SecretKey");
        string token = CloudHttp.Text(c, "SessionToken");
        if (access.Length == 0 || secret.Length == 0) throw new CloudClientException("GetCredentialsForIdentity: the credentials are incomplete");
        // Used when the reply gives no readable expiry: the keys then count as valid for 50
        // minutes from the engine clock's present time.
        DateTime expiration = Gloomvale.Engine.SystemClock.Instance.UtcNow.AddMinutes(50);
        if (c["Expiration"] is JsonValue e)
        {
            // The expiry is in Unix seconds, possibly with a fraction, so 1.5 becomes 1500 ms. A
            // number sent as JSON text takes the second branch, parsed with the invariant culture
            // so that the decimal point is read alike on every machine.
            if (e.TryGetValue(out double seconds)) expiration = DateTimeOffset.FromUnixTimeMilliseconds((long)(seconds * 1000)).UtcDateTime;
            else if (e.TryGetValue(out string? text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)) expiration = DateTimeOffset.FromUnixTimeMilliseconds((long)(s * 1000)).UtcDateTime;
        }
        return new CredentialsRefreshState(new ImmutableCredentials(access, secret, token), expiration);
    }

    private void AddLogins(JsonObject body)
    {
        lock (gate)
        {
            // Without logins the body gets no Logins member at all, not an empty object.
            if (logins.Count == 0) return;
            var map = new JsonObject();
            foreach (KeyValuePair<string, string> l in logins) map[l.Key] = l.Value;
            body["Logins"] = map;
        }
    }

    /// <summary>
    /// The codes arrive already stripped of namespace and suffix by ReadReply. Only the two load
    /// codes give the kind that CloudRetrySets.UserPool lists; other refusals become a plain
    /// service failure, which that set does not match.
    /// </summary>
    internal static Exception Map(string code, string message, HttpStatusCode status) => code switch
    {
        "TooManyRequestsException" or "LimitExceededException" => new CognitoLimitExceededException(message, code, status),
        "InternalErrorException" => new CloudServiceException(message, code, status),
        _ => new CloudServiceException(message, code, status),
    };
}
