using System.Globalization;
using System.Text;
using Amazon;
using Amazon.Runtime;
using Amazon.Runtime.Internal.Auth;
using Gloomvale.Engine;

/// <summary>
/// Signs an HTTP request for a service with Signature Version 4. The hashing, key derivation and signature come from
/// the cloud SDK's signer; only the canonical request, which the SDK builds from its own request type, is composed here.
/// </summary>
public static class AwsRequestSigner
{
    /// <summary>The device time the SDK would sign with: UTC plus the process-wide clock correction.</summary>
    public static DateTime SigningTime(Uri endpoint)
    {
        TimeSpan correction = AWSConfigs.ManualClockCorrection ?? CorrectClockSkew.GetClockCorrectionForEndpoint(endpoint.GetLeftPart(UriPartial.Authority));
        // The SDK's own clients sign with the machine's clock, so ours do too; the correction is measured against it.
        return SystemClock.Instance.UtcNow + correction;
    }

    public static void Sign(HttpRequestMessage request, byte[] body, ImmutableCredentials credentials, string region, string service, DateTime signedAt)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(credentials);
        Uri uri = request.RequestUri ?? throw new ArgumentException("The request has no address.", nameof(request));
        string amzDate = signedAt.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string payloadHash = Convert.ToHexStringLower(AWS4Signer.ComputeHash(body));

        var headers = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["host"] = uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port.ToString(CultureInfo.InvariantCulture),
            ["x-amz-date"] = amzDate,
        };
        if (credentials.UseToken) headers["x-amz-security-token"] = credentials.Token;
        if (request.Content?.Headers.ContentType is { } contentType) headers["content-type"] = contentType.ToString();
        foreach (KeyValuePair<string, IEnumerable<string>> h in request.Headers)
        {
            if (h.Key.StartsWith("X-Amz-", StringComparison.OrdinalIgnoreCase)) headers[h.Key.ToLowerInvariant()] = string.Join(",", h.Value).Trim();
        }

        string signedHeaders = string.Join(";", headers.Keys);
        var canonical = new StringBuilder();
        canonical.Append(request.Method.Method).Append('\n');
        canonical.Append(CanonicalPath(uri.AbsolutePath)).Append('\n');
        canonical.Append(CanonicalQuery(uri.Query)).Append('\n');
        foreach (KeyValuePair<string, string> h in headers) canonical.Append(h.Key).Append(':').Append(h.Value).Append('\n');
        canonical.Append('\n').Append(signedHeaders).Append('\n').Append(payloadHash);

        AWS4SigningResult result = AWS4Signer.ComputeSignature(credentials, region, signedAt.ToUniversalTime(), service, signedHeaders, canonical.ToString());
        request.Headers.TryAddWithoutValidation("X-Amz-Date", amzDate);
        if (credentials.UseToken) request.Headers.TryAddWithoutValidation("X-Amz-Security-Token", credentials.Token);
        // The SDK's header has commas the strict header parser refuses.
        request.Headers.TryAddWithoutValidation("Authorization", result.ForAuthorizationHeader);
    }

    // Services other than storage sign the already-escaped path escaped once more.
    private static string CanonicalPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return "/";
        string[] segments = path.Split('/');
        for (int i = 0; i < segments.Length; i++) segments[i] = Escape(segments[i]);
        return string.Join("/", segments);
    }

    private static string CanonicalQuery(string query)
    {
        if (string.IsNullOrEmpty(query) || query == "?") return string.Empty;
        var pairs = new List<(string Key, string Value)>();
        foreach (string part in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            string key = Uri.UnescapeDataString(eq < 0 ? part : part[..eq]);
            string value = eq < 0 ? string.Empty : Uri.UnescapeDataString(part[(eq + 1)..]);
            pairs.Add((Escape(key), Escape(value)));
        }
        pairs.Sort((a, b) => a.Key != b.Key ? string.CompareOrdinal(a.Key, b.Key) : string.CompareOrdinal(a.Value, b.Value));
        return string.Join("&", pairs.Select(p => p.Key + "=" + p.Value));
    }

    private static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
