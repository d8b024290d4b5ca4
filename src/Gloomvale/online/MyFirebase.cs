/*
 * Applies a release record to the shared region list, hosts and flags, then measures how quickly
 * each region answers. SetupServers validates the whole record first, publishes it, announces the
 * region titles, and starts both a latency pass and the login. CalculateBestRegion probes the
 * regions in parallel, proposes the one with the lowest latency and may schedule further passes
 * while the launch screen is up. The best latencies, the event handlers and the probe factories
 * are static, so they outlive a component and are cleared by ResetForTests.
 */
using System.Globalization;
using Amazon.DynamoDBv2.Model;
using Corvelle.UI.Dark;
using Gloomvale.Engine;

/// <summary>
/// Turns the release record into the region list, the service hosts and the feature flags; probes each region's
/// latency, proposes the fastest, and starts sign-in.
/// </summary>
public class MyFirebase : GameComponent
{
    public static MyFirebase? Instance;

    /// <summary>Region title to the best latency measured this run.</summary>
    public static readonly Dictionary<string, int> cachedLatencies = new(StringComparer.Ordinal);

    /// <summary>
    /// Static backing fields for the events below, so subscribers need no instance and stay
    /// attached when the component is destroyed; ResetForTests drops them.
    /// </summary>
    private static Action<string[]>? onServersChanged;
    private static Action<string>? onRegionChanged;
    private static Action<string, int>? onPingRegion;

    /// <summary>New probe clients and stopwatches (tests point them at stand-ins).</summary>
    public static Func<HttpMessageHandler> ProbeHandlerFactory = static () => new SocketsHttpHandler();

    public static Func<IProbeStopwatch> ProbeStopwatchFactory = static () => new RealStopwatch();

    public SceneObject? onlineTab;
    public SceneObject? horizontalMenu;
    public ServerHorizontalSelectorManager? serverRegionSelector;
    public PreferredRegionHorizontalSelector? preferredRegion;

    public bool friendsDisabled;
    public bool PresenceManagerOff;
    public bool PortFilter;
    /// <summary>
    /// True until a record is applied; SetupServers then clears it unless the record carries the
    /// matching attribute.
    /// </summary>
    public bool OnlineUnavailable = true;
    public bool FakeLogin;

    /// <summary>
    /// Counts passes that reach the end of CalculateBestRegion, and limits the automatic repeats.
    /// </summary>
    public int pingRow;
    public float timeSinceLastCalculation;
    /// <summary>
    /// Addresses being probed now; a second probe of the same address is turned away while its
    /// entry is here.
    /// </summary>
    public readonly List<string> sendingPings = new();
    /// <summary>
    /// Lets the first pass through, since timeSinceLastCalculation is 0 before any pass and would
    /// otherwise block one started in the first second.
    /// </summary>
    private bool passStarted;

    public static event Action<string[]>? OnServersChangedEvent
    {
        add => onServersChanged += value;
        remove => onServersChanged -= value;
    }

    public static event Action<string>? OnRegionChangedEvent
    {
        add => onRegionChanged += value;
        remove => onRegionChanged -= value;
    }

    public static event Action<string, int>? OnPingRegion
    {
        add => onPingRegion += value;
        remove => onPingRegion -= value;
    }

    internal static void ResetForTests()
    {
        onServersChanged = null;
        onRegionChanged = null;
        onPingRegion = null;
        cachedLatencies.Clear();
        Instance = null;
        ProbeHandlerFactory = static () => new SocketsHttpHandler();
        ProbeStopwatchFactory = static () => new RealStopwatch();
    }

    protected override void Awake()
    {
        // A component that fails to claim the shared instance destroys itself.
        if (!SingleInstance.TryClaim(ref Instance, this, LogLevel.Info)) Destroy(this);
    }

    /// <summary>
    /// The online menu and tab stay hidden until something calls SetOnlineActive(true), so
    /// IsOnlineAvailable starts out false.
    /// </summary>
    protected override void Start() => SetOnlineActive(false);

    protected override void OnDestroy()
    {
        SingleInstance.Release(ref Instance, this);
    }

    public bool IsOnlineAvailable => onlineTab is not null && onlineTab.activeSelf;

    public bool IsFriendsAvailable => !friendsDisabled;

    public int GetCurrentRegionIndex() => serverRegionSelector?.GetCurrentIndex() ?? 0;

    public string GetCurrentRegion()
    {
        int i = GetCurrentRegionIndex();
        // The selector's position is used as an index into SERVER_ITEMS, so both must keep the
        // same order. Before a record is applied the list is empty and the result is an empty
        // string.
        return i >= 0 && i < Constants.SERVER_ITEMS.Count ? Constants.SERVER_ITEMS[i].Region : string.Empty;
    }

    /// <summary>
    /// Only tells the subscribers; the selection itself is not changed here.
    /// </summary>
    public void SetCurrentRegion(string region) => onRegionChanged?.Invoke(region);

    public void SetOnlineActive(bool value)
    {
        if (horizontalMenu is not null && horizontalMenu.activeSelf != value) horizontalMenu.SetActive(value);
        if (onlineTab is not null && onlineTab.activeSelf != value) onlineTab.SetActive(value);
    }

    /// <summary>
    /// Record attribute and display title for each region. The titles also key cachedLatencies and
    /// are matched against the selector's value, and the order here becomes the order of
    /// SERVER_ITEMS.
    /// </summary>
    private static readonly (string Attribute, string Title)[] fleets =
    [
        ("fleet_us", "US"), ("fleet_sa1", "South America"), ("fleet_europe", "EU"), ("fleet_asia", "Asia"),
    ];

    /// <summary>
    /// Applies the release record. A record missing a required attribute, or naming a region without an identity pool,
    /// throws before anything changes, so the main-thread queue logs it and the launch screen keeps its offline offer.
    /// </summary>
    public void SetupServers(Dictionary<string, AttributeValue> record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Read once, because the property builds a new dictionary on each access.
        IReadOnlyDictionary<string, IdentityItem> identities = Constants.REGION_IDENTITIES;
        var items = new List<ServerItem>(fleets.Length);
        foreach ((string attribute, string title) in fleets)
        {
            if (!record.TryGetValue(attribute, out AttributeValue? fleet) || fleet.M is not { } map)
                throw new InvalidDataException("Release configuration: \"" + attribute + "\" is missing");
            string alias = Text(map, "aliasId", attribute);
            string manager = Text(map, "managerDNS", attribute);
            string region = Text(map, "region", attribute);
            string pool = string.Empty;
            // An empty region name is accepted and leaves the pool empty; only a named region must
            // have an identity pool.
            if (region.Length > 0)
            {
                if (!identities.TryGetValue(region, out IdentityItem? identity))
                    throw new InvalidDataException("Release configuration: region \"" + region + "\" has no identity pool");
                pool = identity.IdentityPool;
            }
            items.Add(new ServerItem(title, alias, manager, pool, region));
        }
        string lobby = record.TryGetValue("lobbyDns", out AttributeValue? l) && l.S is { } ls ? ls : throw new InvalidDataException("Release configuration: \"lobbyDns\" is missing");
        string status = record.TryGetValue("statusDns", out AttributeValue? s) && s.S is { } ss ? ss : throw new InvalidDataException("Release configuration: \"statusDns\" is missing");

        // Publishing starts here, after the last check that can reject the record. The list is
        // refilled in place because other code reads this same readonly list.
        Constants.SERVER_ITEMS.Clear();
        Constants.SERVER_ITEMS.AddRange(items);
        Variables.LOBBY_MANAGER_DNS = lobby;
        string presenceOverride = CloudConfig.Current.PresenceHost;
        // A configured presence host takes precedence over the record's statusDns, which must be
        // present all the same.
        Variables.PRESENCE_MANAGER_DNS = string.IsNullOrEmpty(presenceOverride) ? status : presenceOverride;
        // A flag is on when its attribute exists; the value is not read, so friendsDisabled stored
        // as false still disables friends. Each new record sets all the flags afresh.
        friendsDisabled = record.ContainsKey("friendsDisabled");
        PresenceManagerOff = record.ContainsKey("presenceManagerOff");
        PortFilter = record.ContainsKey("portFilter");
        OnlineUnavailable = record.ContainsKey("onlineUnavailable");
        FakeLogin = record.ContainsKey("fakeLogin");

        // Raised after the list, hosts and flags are set, so handlers can read the new values.
        onServersChanged?.Invoke(items.Select(i => i.ServerTitle).ToArray());
        preferredRegion?.modalWindowManager?.ModalWindowIn();
        // Not awaited, so login starts while the probes are still running.
        _ = CalculateBestRegion();
        AwsUserIdentity.Instance?.Login();
    }

    private static string Text(Dictionary<string, AttributeValue> map, string name, string fleet)
        => map.TryGetValue(name, out AttributeValue? v) && v.S is { } s ? s : throw new InvalidDataException("Release configuration: \"" + fleet + "." + name + "\" is missing");

    // The timed call's target: a pass asked for too soon runs half a second later.
    private void CalculateBestRegionLater() => _ = CalculateBestRegion();

    /// <summary>One latency pass over every region, at most one per second.</summary>
    public async Task CalculateBestRegion()
    {
        float now = Time.realtimeSinceStartup;
        // With a pass started at 10.0, a call at 10.4 is put off to about 10.9, where it is
        // checked again and put off once more; the next try, near 11.4, runs.
        if (passStarted && now - timeSinceLastCalculation < 1f)
        {
            Invoke(nameof(CalculateBestRegionLater), 0.5f);
            return;
        }
        passStarted = true;
        timeSinceLastCalculation = now;
        Log.Info("Calculating Best Region");
        try
        {
            var probes = new List<Task<PingRegionResponse>>(Constants.SERVER_ITEMS.Count);
            foreach (ServerItem item in Constants.SERVER_ITEMS) probes.Add(SendHTTPSPingRequest(CloudConfig.Current.ProbeUrl(item.Region), item.ServerTitle));
            // Each probe turns its own failure into -1, so one unreachable region does not spoil
            // the others' results.
            PingRegionResponse[] results = await Task.WhenAll(probes);
            // The component may have been destroyed during the wait, and must not touch the
            // selectors then.
            if (!IsAlive()) return;
            if (results.Length < 1)
            {
                Log.Info("PingRegionResponse[] length < 1");
                // With no regions the wait ends at once, so this nested call falls within the
                // one-second limit and becomes a timed call instead of endless recursion.
                _ = CalculateBestRegion();
                return;
            }
            PingRegionResponse? best = null;
            foreach (PingRegionResponse r in results)
            {
                // Skips failures (-1) and times too short to measure (0). On a tie the earlier
                // region in the list wins.
                if (r.Latency > 0 && (best is null || r.Latency < best.Value.Latency)) best = r;
            }
            if (best is null)
            {
                Log.Info("BestRegion == null");
                _ = CalculateBestRegion();
                return;
            }
            preferredRegion?.SetCurrentIndex(best.Value.Title);
            ModalWindowManager? window = preferredRegion?.modalWindowManager;
            // The window closes by itself only if the selector already shows the proposed region;
            // otherwise it stays open for the player to choose.
            if (serverRegionSelector?.GetCurrentValue() == best.Value.Title && window is { isOn: true }) window.ModalWindowOut();
        }
        catch (Exception e) // a failed pass is logged; the next one may succeed
        {
            Log.Error("CalculateBestRegion: " + e);
        }
        // Tested before the increment, so completed passes 1 to 10 (pingRow 0 to 9) ask for
        // another and the eleventh does not. Passes that returned early are not counted.
        if (CloudUi.Current.IsLaunchScreenShown && pingRow <= 9) _ = CalculateBestRegion();
        pingRow++;
    }

    /// <summary>A warm-up GET, then two timed GETs; the latency is half their time. -1 on failure or a probe already running.</summary>
    public async Task<PingRegionResponse> SendHTTPSPingRequest(string requestUrl, string title)
    {
        if (sendingPings.Contains(requestUrl)) return new PingRegionResponse(title, -1);
        // Each way out below removes this entry; one left behind would make later probes of the
        // address answer -1.
        sendingPings.Add(requestUrl);
        try
        {
            if (string.IsNullOrEmpty(requestUrl)) throw new InvalidOperationException("the region has no probe address");
            // The timeout applies to each GET separately. The client and its handler belong to
            // this probe alone, so the untimed first GET can open the connection that the timed
            // ones reuse.
            using var client = new HttpClient(ProbeHandlerFactory(), disposeHandler: true) { Timeout = TimeSpan.FromSeconds(10) };
            using (await client.GetAsync(requestUrl, HttpCompletionOption.ResponseContentRead)) { }
            IProbeStopwatch watch = ProbeStopwatchFactory();
            watch.Restart();
            using (await client.GetAsync(requestUrl, HttpCompletionOption.ResponseContentRead)) { }
            using (await client.GetAsync(requestUrl, HttpCompletionOption.ResponseContentRead)) { }
            long elapsed = watch.ElapsedMilliseconds;
            sendingPings.Remove(requestUrl);
            int current = (int)(elapsed / 2);
            int answer = current;
            // Two GETs taking 90 ms give 45; with 40 already cached the answer stays 40. At 0 or 1
            // ms in total the half rounds down to 0, which is neither cached nor announced.
            if (elapsed > 1)
            {
                if (!cachedLatencies.TryGetValue(title, out int known) || current < known) cachedLatencies[title] = current;
                answer = cachedLatencies[title];
                onPingRegion?.Invoke(title, answer);
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} ping: (best: {1}, current: {2})", title, answer, current));
            return new PingRegionResponse(title, answer);
        }
        catch (Exception e) // an unreachable region answers -1 and is never proposed
        {
            Log.Error("Error reaching the endpoint " + requestUrl + " ; exception: " + e.Message);
            sendingPings.Remove(requestUrl);
            return new PingRegionResponse(title, -1);
        }
    }

    private sealed class RealStopwatch : IProbeStopwatch
    {
        private double start = SystemClock.Instance.RealSeconds;

        public void Restart() => start = SystemClock.Instance.RealSeconds;

        /// <summary>
        /// Drops the fraction of a millisecond: 0.0456 seconds gives 45.
        /// </summary>
        public long ElapsedMilliseconds => (long)((SystemClock.Instance.RealSeconds - start) * 1000);
    }
}
