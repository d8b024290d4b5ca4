/*
 * Decides at start-up whether the launch screen goes online, offers offline play or announces an
 * update, from one table record read with the anonymous client. ValidateGame starts the work
 * without waiting; ValidateGameCore reads the record, retrying where that can help, and
 * ReadReleaseRecord hands the answer to ApplyReleaseRecord through ThreadManager. A request
 * refused as expired first goes through CorrectClock, which changes the SDK's process-wide clock
 * correction, so the next read is signed with the adjusted time.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Amazon;
using Amazon.DynamoDBv2.Model;
using Amazon.Runtime;
using Gloomvale.Engine;

// The release configuration fetch: this build's record in "HashCheck", read anonymously at start-up.
public partial class AwsUserIdentity
{
    public const string HASH_CHECK_TABLE = "HashCheck";

    /// <summary>
    /// Captures the stamp that follows "(" and precedes " -". If matching exceeds 100 ms it throws,
    /// which ends in the catch of ValidateGameAsync.
    /// </summary>
    private static readonly Regex serverTimeInMessage = new(@"\((\d{8}T\d{6}Z) -", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));

    /// <summary>Starts the fetch and returns at once.</summary>
    public void ValidateGame(string releaseId) => _ = ValidateGameAsync(releaseId);

    /// <summary>
    /// ValidateGame drops the returned task, so an exception leaving this method would go unseen;
    /// awaiting inside the try brings it to the catch.
    /// </summary>
    internal async Task ValidateGameAsync(string releaseId)
    {
        try
        {
            await ValidateGameCore(releaseId);
        }
        catch (Exception e) // whatever the fetch meets, the launch screen keeps its offline offer
        {
            Log.Error("HashCheck:Exception: " + e.Message);
            OfferOffline();
        }
    }

    private async Task ValidateGameCore(string releaseId)
    {
        ICloudUi ui = CloudUi.Current;
        if (!CloudConfig.Current.IsConfigured)
        {
            // No cloud is named: offline at once, and nothing leaves the machine.
            Log.Info("HashCheck: no cloud is configured; playing offline");
            ui.CancelPlayOfflineInvokation();
            ui.ShowPlayOffline(true);
            ui.HideCurrentProcess();
            return;
        }
        Log.Error("Hash: " + releaseId);
        if (string.IsNullOrEmpty(releaseId))
        {
            OfferOffline();
            return;
        }
        // Each round makes one plain read, then a read under the retry policy. Only
        // RequestLimitExceededException from the second starts another round; every other outcome
        // returns or throws.
        while (true)
        {
            try
            {
                await ReadReleaseRecord(releaseId);
                return;
            }
            catch (Exception e) when (e is AmazonClientException or AmazonServiceException)
            {
                // The clock must be corrected here, before the retried read below signs its
                // requests. Other service failures need no action, since that read follows anyway.
                if (e.Message.Contains("expired", StringComparison.Ordinal))
                {
                    Log.Error(e.Message);
                    CorrectClock(e.Message);
                }
            }
            try
            {
                await RetryHelper.RetryOnExceptionAsync(CloudRetrySets.MaxRetries, () => ReadReleaseRecord(releaseId), CloudRetrySets.Tables);
                return;
            }
            catch (RequestLimitExceededException)
            {
                // This type is also an AmazonServiceException, so its handler must stay ahead of
                // the general one, which would give up.
                Log.Error("RequestLimitExceededException");
                Log.Error("Hash: " + releaseId);
            }
            catch (Exception e) when (e is AmazonClientException or AmazonServiceException)
            {
                Log.Error("HashCheck:Exception: " + e);
                OfferOffline();
                string text = e.Message ?? string.Empty;
                if (text.Contains("already expired", StringComparison.Ordinal))
                    text = SettingsManager.GetLocalizedValue("date_time_issue", "Time on your device is set up incorrectly") + " (" + text + ")";
                ui.OnLaunchScreenMessage(SettingsManager.GetLocalizedValue("failure", "Failure"), text);
                return;
            }
        }
    }

    private static void OfferOffline()
    {
        ICloudUi ui = CloudUi.Current;
        ui.CancelPlayOfflineInvokation();
        ui.ShowPlayOffline(true);
        ui.SetCurrentProcess(SettingsManager.GetLocalizedValue("validation_failed", "Validation failed"));
    }

    private async Task ReadReleaseRecord(string releaseId)
    {
        var request = new GetItemRequest
        {
            TableName = HASH_CHECK_TABLE,
            Key = new Dictionary<string, AttributeValue>
            {
                ["Hash"] = new AttributeValue { S = releaseId },
                ["Release"] = new AttributeValue { N = Constants.RELEASE.ToString(CultureInfo.InvariantCulture) },
            },
        };
        GetItemResponse response = await AnonAmazonDDBClient.GetItemAsync(request);
        // A missing record becomes an empty dictionary, which ApplyReleaseRecord treats as an
        // outdated build, not as a failure.
        Dictionary<string, AttributeValue> item = response.Item ?? new Dictionary<string, AttributeValue>();
        // The code after the await may run on a pool thread, while applying the record touches the
        // UI and scene components.
        ThreadManager.ExecuteOnMainThread(() => ApplyReleaseRecord(releaseId, item));
    }

    private static void ApplyReleaseRecord(string releaseId, Dictionary<string, AttributeValue> item)
    {
        ICloudUi ui = CloudUi.Current;
        if (item.TryGetValue("Hash", out AttributeValue? hash) && hash.S == releaseId)
        {
            Log.Info("response: " + releaseId + " == " + hash.S);
            ui.CancelPlayOfflineInvokation();
            ui.ShowPlayOffline(false);
            MyFirebase? servers = MyFirebase.Instance;
            if (servers is null)
            {
                Log.Error("HashCheck: no region configuration component in the scene");
                return;
            }
            try
            {
                servers.SetupServers(item);
            }
            catch (InvalidDataException e)
            {
                // A record the game cannot use leaves it playable offline.
                Log.Error("HashCheck: " + e.Message);
                // The offer was hidden above, before the record proved usable, so it has to be
                // shown again.
                ui.ShowPlayOffline(true);
            }
            return;
        }
        ui.ShowUpdateAvailable();
        ui.CancelPlayOfflineInvokation();
        ui.ShowPlayOffline(true);
        ui.HideCurrentProcess();
    }

    /// <summary>
    /// Sets the SDK's clock correction from a signature-expiry message: the time after the last "=" less one hour, or,
    /// in the services' usual wording "(server time - 15 min.)", the server's time itself.
    /// </summary>
    internal static bool CorrectClock(string message)
    {
        // Measured against the machine's clock, which the SDK signs with.
        DateTime now = SystemClock.Instance.UtcNow;
        int eq = message.LastIndexOf('=');
        TimeSpan correction;
        if (eq >= 0)
        {
            // The second Trim removes spaces uncovered by stripping a closing "." or ")".
            string text = message[(eq + 1)..].Trim().TrimEnd('.', ')').Trim();
            Log.Info("Expiration:" + text);
            if (!TryParseTime(text, out DateTime expiry)) return false;
            // With the machine at 12:00 and an expiry of 13:20, the server's time is taken as
            // 12:20 and the correction is +20 minutes.
            correction = expiry - now - TimeSpan.FromHours(1);
        }
        else
        {
            Match m = serverTimeInMessage.Match(message);
            if (!m.Success) return false;
            Log.Info("Expiration:" + m.Groups[1].Value);
            if (!TryParseTime(m.Groups[1].Value, out DateTime serverNow)) return false;
            // A server time of 12:10 against a machine time of 12:00 gives +10 minutes.
            correction = serverNow - now;
        }
        // Replaces any earlier correction instead of adding to it, as both times are compared with
        // the uncorrected clock. AwsRequestSigner.SigningTime prefers this value too. The failed
        // parses above return before this point and leave the old correction in force.
        AWSConfigs.ManualClockCorrection = correction;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "ClockCorrection: {0}", correction));
        return true;
    }

    /// <summary>
    /// The compact stamp is tried first because the general parser does not accept it. Both
    /// attempts yield UTC and read a time without an offset as UTC, so the result can be subtracted
    /// from the machine's UTC time.
    /// </summary>
    private static bool TryParseTime(string text, out DateTime utc)
    {
        const DateTimeStyles styles = DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal;
        if (DateTime.TryParseExact(text, "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture, styles, out utc)) return true;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out utc);
    }
}
