using System.Net;
using Amazon.DynamoDBv2;
using Gloomvale.Engine;

// The backend client's instance: its lazily built cloud clients, the identity and the three static events.
public partial class AwsUserIdentity : GameComponent
{
    private static Action<bool, bool>? onLoginStateChanged;
    private static Action? onProgressUpdate;
    private static Action? onLobbyStateChanged;

    private CognitoIdentityCredentials? credentialsBuilt;
    private CognitoIdentityCredentials? anonCredentialsBuilt;
    private AmazonDynamoDBClient? ddbClientBuilt;
    private AmazonDynamoDBClient? anonDdbClientBuilt;
    private LambdaClient? lambdaClientBuilt;
    private LambdaClient? anonLambdaClientBuilt;
    private GraphQLClient? graphQLClientBuilt;

    public string Email { get; set; } = string.Empty;
    public bool SigningIn { get; set; }
    public bool Ban { get; set; }
    internal string cachedPassword = string.Empty;
    /// <summary>The player chose offline play from the launch screen; sign-in failures then show no dialog.</summary>
    public static bool PlayingOffline;

    /// <summary>(loggedIn, isAnonymous) at the end of sign-in and at sign-out.</summary>
    public static event Action<bool, bool>? OnLoginStateChangedEvent
    {
        add => Swap(ref onLoginStateChanged, value, true);
        remove => Swap(ref onLoginStateChanged, value, false);
    }

    public static event Action? OnProgressUpdateEvent
    {
        add => Swap(ref onProgressUpdate, value, true);
        remove => Swap(ref onProgressUpdate, value, false);
    }

    public static event Action? OnLobbyStateChangedEvent
    {
        add => Swap(ref onLobbyStateChanged, value, true);
        remove => Swap(ref onLobbyStateChanged, value, false);
    }

    // Subscriptions from any thread are never lost: the new list is swapped in only if nobody changed it meanwhile.
    private static void Swap<T>(ref T? field, T? handler, bool add) where T : Delegate
    {
        while (true)
        {
            T? seen = field;
            T? next = (T?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
            if (ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen)) return;
        }
    }

    internal static void RaiseLoginStateChanged(bool loggedIn, bool isAnonymous) => onLoginStateChanged?.Invoke(loggedIn, isAnonymous);

    public void InvokeOnProgressUpdate() => onProgressUpdate?.Invoke();

    internal static void RaiseLobbyStateChanged() => onLobbyStateChanged?.Invoke();

    protected override void Awake()
    {
        if (!SingleInstance.TryClaim(ref Instance, this, LogLevel.Info)) Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref Instance, this);
    }

    /// <summary>True while the signed-in credentials carry no login provider (guests too).</summary>
    public bool IsAnonymous => credentialsBuilt is null || credentialsBuilt.LoginsCount == 0;

    public CognitoIdentityCredentials Credentials
        => credentialsBuilt ??= CloudClients.IdentityCredentials(Constants.awsAuthIdentity.IdentityPool, Constants.awsAuthIdentity.Region);

    public CognitoIdentityCredentials AnonCredentials
        => anonCredentialsBuilt ??= CloudClients.IdentityCredentials(Constants.awsAnonAuthIdentity.IdentityPool, Constants.awsAnonAuthIdentity.Region);

    public AmazonDynamoDBClient AmazonDDBClient
        => string.IsNullOrEmpty(identityId) || IsAnonymous ? AnonAmazonDDBClient : ddbClientBuilt ??= CloudClients.DynamoDb(Credentials, Constants.awsAuthIdentity.Region);

    public AmazonDynamoDBClient AnonAmazonDDBClient
        => anonDdbClientBuilt ??= CloudClients.DynamoDb(AnonCredentials, Constants.awsAnonAuthIdentity.Region);

    public LambdaClient LambdaClient
        => string.IsNullOrEmpty(identityId) || IsAnonymous ? AnonLambdaClient : lambdaClientBuilt ??= CloudClients.Lambda(Credentials, Constants.ACCOUNT_REGION);

    public LambdaClient AnonLambdaClient
        => anonLambdaClientBuilt ??= CloudClients.Lambda(AnonCredentials, Constants.ACCOUNT_REGION);

    public GraphQLClient GraphQLClient
        => graphQLClientBuilt ??= new GraphQLClient(new Uri(CloudConfig.Current.GraphQLEndpoint), CloudConfig.Current.GraphQLApiKey);

    /// <summary>The login-provider name under which a user-pool id token is added.</summary>
    public static string CognitoIdpProviderName => "cognito-idp." + Constants.ACCOUNT_REGION + ".amazonaws.com/" + CloudConfig.Current.UserPoolId;

    /// <summary>A banned account: no regions, no online menus, the LAN tab.</summary>
    public void BlockMultiplayer()
    {
        Ban = true;
        Constants.SERVER_ITEMS.Clear();
        MyFirebase.Instance?.SetOnlineActive(false);
        CloudUi.Current.MoveToLocalTab();
    }

    /// <summary>Sign-in once the release configuration is applied. The sign-in chain comes later: only a configured skip signs in.</summary>
    public void Login()
    {
        if (MyFirebase.Instance is { FakeLogin: true })
        {
            Log.Info("Login: skipped by the release configuration");
            CloudUi.Current.MoveToLocalTab();
            RaiseLoginStateChanged(true, false);
            return;
        }
        Log.Info("Login");
    }

    /// <summary>The player id from an identity id: the text after the region prefix, up to a further ':'.</summary>
    public static string PlayerIdFromIdentity(string identity)
    {
        if (string.IsNullOrEmpty(identity)) return string.Empty;
        int first = identity.IndexOf(':', StringComparison.Ordinal);
        if (first < 0) return identity;
        string rest = identity[(first + 1)..];
        int second = rest.IndexOf(':', StringComparison.Ordinal);
        return second < 0 ? rest : rest[..second];
    }

    public static string MyEscapeURL(string url) => WebUtility.UrlEncode(url ?? string.Empty).Replace("+", "%20", StringComparison.Ordinal);
}

// The party lobby id as the presence messages carry it (empty outside a lobby).
public partial class AwsUserIdentity
{
    public string LobbyId { get; set; } = string.Empty;

    internal static string LobbyIdText => Instance?.LobbyId ?? string.Empty;
}
