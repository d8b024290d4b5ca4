/*
 * Seals strings before they reach a preference store and opens them again on reading. The
 * accessors go through Current, which returns the active store and key; on first use it opens the
 * folder from ConfigFolder, or falls back to memory when that fails with an I/O or access error.
 * Store and key are replaced together under the gate, since a value opens only with the key that
 * sealed it. A value that cannot be opened reads as the caller's default.
 */
using System.Security.Cryptography;
using System.Text;

namespace Gloomvale.Engine;

/// <summary>
/// Strings that must not sit on disk in the clear (sign-in tokens). Each value is sealed with AES-GCM
/// under a random 256-bit key kept in a key file that only the user may read; the value's key name is
/// bound in as associated data, so values cannot be swapped between keys. Values are never logged.
/// </summary>
public static class ProtectedPrefs
{
    public const string FileName = "protected-preferences.json";
    public const string KeyFileName = "protected.key";

    private const string Prefix = "v1:";
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private static readonly object gate = new();
    private static IPreferenceStore? store;
    private static byte[]? key;
    /// <summary>
    /// Names already warned about, so a bad value that is read repeatedly is reported once until
    /// the store is switched or reset.
    /// </summary>
    private static readonly HashSet<string> reportedKeys = new(StringComparer.Ordinal);

    /// <summary>Uses the files of the given folder (created when missing).</summary>
    public static void UseFolder(string folder, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Func<DateTime> clock = utcNow ?? (() => Time.UtcNow);
        // The key is loaded before anything is assigned, so a failure here leaves the earlier
        // store and key in use, and the key file is not read under the lock.
        byte[] loadedKey = LoadOrCreateKey(folder, clock);
        var fileStore = new JsonFilePreferenceStore(Path.Combine(folder, FileName), clock);
        lock (gate)
        {
            store = fileStore;
            key = loadedKey;
            reportedKeys.Clear();
        }
    }

    /// <summary>Keeps everything in memory with a key that lives as long as the process (tests).</summary>
    public static void UseMemory()
    {
        lock (gate)
        {
            store = new MemoryPreferenceStore();
            key = RandomNumberGenerator.GetBytes(KeySize);
            reportedKeys.Clear();
        }
    }

    public static string Get(string name, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(name);
        (IPreferenceStore s, byte[] k) = Current();
        if (!s.TryGet(name, out PreferenceValue v) || !v.TryGetString(out string sealedText)) return defaultValue;
        string? plain = Open(k, name, sealedText);
        if (plain is not null) return plain;
        lock (gate)
        {
            if (reportedKeys.Add(name)) Log.Warning($"Protected preference \"{name}\" could not be decrypted and is ignored.");
        }
        return defaultValue;
    }

    public static void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        (IPreferenceStore s, byte[] k) = Current();
        s.Set(name, PreferenceValue.FromString(Seal(k, name, value)));
    }

    /// <summary>True when a value is stored under the name (whether or not it can still be opened).</summary>
    public static bool Has(string name) => Current().Store.HasKey(name);

    public static void Delete(string name) => Current().Store.DeleteKey(name);

    public static void Save() => Current().Store.Save();

    /// <summary>Writes pending changes, if any (an orderly quit calls this).</summary>
    public static void Flush()
    {
        // Reads the field rather than calling Current, so quitting without having used protected
        // values does not open the folder or create a key.
        IPreferenceStore? current;
        lock (gate) current = store;
        if (current is not null && current.HasUnsavedChanges) current.Save();
    }

    internal static void ResetStore()
    {
        lock (gate)
        {
            store = null;
            key = null;
            reportedKeys.Clear();
        }
    }

    private static (IPreferenceStore Store, byte[] Key) Current()
    {
        lock (gate)
        {
            if (store is not null && key is not null) return (store, key);
        }
        try
        {
            UseFolder(ConfigFolder.Resolve());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a usable key file the values live for this run only; nothing is written in the clear.
            Log.Error($"Protected preferences are kept in memory only: {e.Message}");
            // This fills both fields too, so later calls return at the first check and do not try
            // the folder again.
            UseMemory();
        }
        lock (gate) return (store!, key!);
    }

    /// <summary>
    /// Encrypt and Decrypt must be given the same bytes, so changing this text or moving a value to
    /// another name makes it fail to open.
    /// </summary>
    private static byte[] Associated(string name) => Encoding.UTF8.GetBytes("gloomvale-protected:" + name);

    /// <summary>
    /// Lays the blob out as 12 bytes of nonce, 16 of tag, then the ciphertext, which is as long as
    /// the UTF-8 text. A 5-byte value gives a 33-byte blob, which is 44 Base64 characters, or 47
    /// with the prefix.
    /// </summary>
    private static string Seal(byte[] k, string name, string value)
    {
        byte[] plain = Encoding.UTF8.GetBytes(value);
        byte[] blob = new byte[NonceSize + TagSize + plain.Length];
        Span<byte> nonce = blob.AsSpan(0, NonceSize);
        // AES-GCM needs a nonce that is not repeated under one key, so each call draws a new
        // random one.
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(k, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), Associated(name));
        CryptographicOperations.ZeroMemory(plain);
        return Prefix + Convert.ToBase64String(blob);
    }

    private static string? Open(byte[] k, string name, string sealedText)
    {
        if (!sealedText.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        byte[] blob;
        try { blob = Convert.FromBase64String(sealedText[Prefix.Length..]); }
        catch (FormatException) { return null; }
        // Below 28 bytes there is no room for nonce and tag, and the array length below would be
        // negative. Exactly 28 is accepted and means no ciphertext.
        if (blob.Length < NonceSize + TagSize) return null;
        byte[] plain = new byte[blob.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(k, TagSize);
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain, Associated(name));
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException) { return null; }
        finally { CryptographicOperations.ZeroMemory(plain); }
    }

    /// <summary>
    /// A pass that yields no key loops back to look at the file again. A damaged file, for example,
    /// is moved aside in attempt 0, then attempt 1 finds no file and creates a key. An IOException
    /// while the file is still absent is not caught here and reaches the caller.
    /// </summary>
    private static byte[] LoadOrCreateKey(string folder, Func<DateTime> utcNow)
    {
        ConfigFolder.Ensure(folder);
        string path = Path.Combine(folder, KeyFileName);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (File.Exists(path))
            {
                byte[]? existing = ReadKey(path, utcNow);
                if (existing is not null) return existing;
                continue;
            }
            byte[] fresh = RandomNumberGenerator.GetBytes(KeySize);
            try
            {
                using FileStream stream = ConfigFolder.CreateOwnerOnly(path);
                stream.Write(fresh);
                // Pushes the key to disk before it is used; losing it in a crash would leave
                // values sealed with it unreadable.
                stream.Flush(flushToDisk: true);
                return fresh;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process created it first; read theirs.
            }
        }
        throw new IOException($"The protected preferences key file {path} could not be created.");
    }

    private static byte[]? ReadKey(string path, Func<DateTime> utcNow)
    {
        // Unix file modes are not supported on Windows, so the check is skipped there.
        if (!OperatingSystem.IsWindows())
        {
            UnixFileMode mode = File.GetUnixFileMode(path);
            if ((mode & ~ConfigFolder.OwnerOnlyFile) != 0)
            {
                File.SetUnixFileMode(path, ConfigFolder.OwnerOnlyFile);
                Log.Warning($"The protected preferences key file {path} was readable by others; it is now owner-only.");
            }
        }
        byte[] bytes = File.ReadAllBytes(path);
        if (bytes.Length == KeySize) return bytes;
        // With the damaged file out of the way, the null returned below makes LoadOrCreateKey
        // create a new key. When it cannot be set aside, the IOException lets Current fall back to
        // memory.
        string? kept = ConfigFolder.KeepAside(path, utcNow(), copy: false);
        if (kept is null) throw new IOException($"The protected preferences key file {path} is damaged and cannot be replaced.");
        Log.Error($"The protected preferences key file {path} is damaged; kept as {kept}, a new key is made and older protected values are ignored.");
        return null;
    }
}
