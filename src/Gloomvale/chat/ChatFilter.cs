/*
 * Replaces listed words in text by walking a trie built from the word list. Awake runs Initialize,
 * which claims the global slot and then calls GenerateTree; the list has to be filled before that,
 * or GenerateTree run again. Filter hands text to the global instance, whose FilterString tries
 * each start position and passes hits through ApplyFilterDirtySubstring to ApplyFilterDirtyString,
 * where the mode picks the replacement. The dirty flag and the stretch pieces are kept in fields,
 * so calls on one instance must not overlap.
 */
using System.Text;
using Gloomvale.Engine;

/// <summary>
/// The profanity filter applied to every text other players will see. One persistent instance
/// becomes the global filter used by <see cref="Filter"/>.
/// </summary>
public class ChatFilter : GameComponent
{
    public enum FilterMode
    {
        Asterisk = 0,
        BleepSymbols = 1,
        SingleChar = 2,
        StretchWord = 3,
    }

    /// <summary>The cleaned text and whether anything was replaced.</summary>
    public readonly struct FilterResult
    {
        public readonly string output;
        public readonly bool dirty;

        public FilterResult(string output, bool dirty)
        {
            this.output = output;
            this.dirty = dirty;
        }

        /// <summary>
        /// With both conversions a result can be assigned as text or tested in a condition, where
        /// true means something was replaced.
        /// </summary>
        public static implicit operator string(FilterResult result) => result.output;
        public static implicit operator bool(FilterResult result) => result.dirty;

        public override string ToString() => output;
    }

    private const string DefaultStretchWord = "blee*p";
    /// <summary>
    /// Needs at least two different symbols: InitializeBleepString refuses a repeat of the last one
    /// and would otherwise never finish.
    /// </summary>
    private const string BleepSymbolSet = "!@#$%*";
    private const int BleepLength = 100;
    private const int BleepRun = 15;

    /// <summary>Look-alike first, the letter it stands for second.</summary>
    public static readonly string[] DefaultLeetSpeakDictionary =
    [
        "@a", "0o", "1l", "2z", "3e", "4a", "5s", "6b", "7t", "8b", "9g", "!i", "#h", "$s", "%x", "&g", "(c", ")d",
        "*x", "?d", "[c", "]j", "^a", "{c", "|l", "¡i", "¿j", "¢c", "£l", "¥y", "€e", "+t", "<c", "§s", "©c", "®r",
        "°o", "µu", "¶p", "†t", "ëe", "ƒf", "ßb", "○o", "àa", "áa", "âa", "ãa", "äa", "çc", "èe", "ée", "êe", "ëe",
        "ìi", "íi", "îi", "ïi", "òo", "óo", "ôo", "õo", "öo", "šs", "ùu", "úu", "ûu", "üu", "ýy", "žz", "_ ",
    ];

    private static ChatFilter? globalReference;

    /// <summary>
    /// Read in Initialize only. When false, the instance gets its own trie but is not reachable
    /// through Filter.
    /// </summary>
    public bool StaticAndPersistentFilter = true;
    public FilterMode filterMode = FilterMode.Asterisk;
    public bool keepFirstLetter;
    public bool keepLastLetter;
    public char replacementChar = '*';
    public string stretchWord = DefaultStretchWord;
    public bool onlyFilterWholeWords;
    public bool stretchedLanguage = true;
    public bool leetSpeak = true;
    public bool filterBrokenApartWords;
    /// <summary>
    /// Read only by GenerateTree, as are stretchedLanguage, leetSpeak and the dictionary; a later
    /// change has no effect until the tree is built again. The mode and the keep options are read
    /// on each call.
    /// </summary>
    public List<string> dirtyWordList = new();
    /// <summary>
    /// A copy per instance, so editing one filter's entries leaves the shared defaults alone.
    /// </summary>
    public string[] leetSpeakDictionary = (string[])DefaultLeetSpeakDictionary.Clone();

    /// <summary>Draws the bleep symbols: (min inclusive, max exclusive) to a number.</summary>
    public Func<int, int, int> randomRange = DefaultRandomRange;

    public string bleepString = string.Empty;
    public bool bleepStringInit;
    /// <summary>
    /// The template that the stretch pieces were cut from; a difference from stretchWord makes
    /// FindStretchVars cut them anew.
    /// </summary>
    public string? recordedStretchWord;
    public string stretchHead = string.Empty;
    public string stretchTail = string.Empty;
    public char stretchChar;
    public string stretchConcat = string.Empty;
    public ChatFilter_Tree.Tree? myFilterTree;
    public bool dirtyWordFound;

    /// <summary>The word list shipped with the game, beside the program.</summary>
    public static string DefaultWordListPath => Path.Combine(AppContext.BaseDirectory, "content", "chat", "dirty-words.txt");

    /// <summary>Reads a word list: one word a line; blank lines and lines starting with '#' are skipped.</summary>
    public static List<string> ReadWordList(string path)
    {
        var words = new List<string>();
        try
        {
            foreach (string line in File.ReadLines(path))
            {
                string word = line.Trim();
                // The test follows the trim, so an indented '#' line is a comment too, and no
                // listed word can begin with '#'.
                if (word.Length == 0 || word[0] == '#') continue;
                words.Add(word);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Lines are read lazily, so a failure halfway still returns the words gathered up to
            // then.
            Log.Error("ChatFilter: could not read the word list " + path + ": " + e.Message);
        }
        return words;
    }

    /// <summary>The global filter, or null before one is created.</summary>
    public static ChatFilter? GlobalFilter => globalReference;

    /// <summary>Filters through the global filter.</summary>
    public static FilterResult Filter(string input)
    {
        ChatFilter? filter = globalReference;
        if (filter is null)
        {
            Log.Error("No ChatFilter has been created.");
            // Without a filter the text is withheld: the caller gets an empty string, not the
            // input, and the flag stays false.
            return new FilterResult(string.Empty, false);
        }
        return filter.FilterString(input);
    }

    /// <summary>Creation: the bleep string, the global-instance rule, then the trie. False when this one was refused.</summary>
    internal bool Initialize()
    {
        InitializeBleepString();
        if (StaticAndPersistentFilter)
        {
            // The same instance may initialize again. A second one is refused before its trie is
            // built.
            if (globalReference is not null && !ReferenceEquals(globalReference, this))
            {
                DestroyDuplicate();
                Log.Warning("Static ChatFilter already exists, destroying new one.");
                return false;
            }
            globalReference = this;
            KeepAcrossScenes();
        }
        GenerateTree();
        return true;
    }

    /// <summary>Forgets the global filter (its object is gone).</summary>
    internal static void ClearGlobal(ChatFilter filter)
    {
        // A refused duplicate also ends up here through OnDestroy, and the identity check keeps it
        // from clearing the filter that stays.
        if (ReferenceEquals(globalReference, filter)) globalReference = null;
    }

    /// <summary>Tests start from a world without a global filter.</summary>
    internal static void ResetGlobal() => globalReference = null;

    protected override void Awake() => Initialize();

    protected override void OnDestroy() => ClearGlobal(this);

    private void DestroyDuplicate()
    {
        if (Holder() is { } holder) Destroy(holder);
    }

    private void KeepAcrossScenes()
    {
        if (Holder() is { } holder) DontDestroyOnSceneChange(holder);
    }

    // A filter made in code rather than on a scene object has nothing to keep or destroy.
    private SceneObject? Holder()
    {
        try
        {
            return gameObject;
        }
        catch (MissingReferenceException)
        {
            return null;
        }
    }

    public void GenerateTree()
    {
        var tree = new ChatFilter_Tree.Tree();
        foreach (string word in dirtyWordList)
        {
            if (string.IsNullOrEmpty(word)) continue;
            tree.AddFilter(word);
        }
        List<ChatFilter_Tree.Node> nodes = tree.allNodes;
        if (stretchedLanguage)
        {
            // The loops below add edges while enumerating allNodes, so AddNodeSpecifiedValues must
            // not add to that list, or the enumeration throws.
            foreach (ChatFilter_Tree.Node node in nodes)
            {
                // An edge back to the node itself lets a letter repeat: with "bad" listed, "baaad"
                // stays on the 'a' node until the 'd'.
                if (node.myChar != '\0') node.AddNodeSpecifiedValues(node, node.myChar, null);
            }
        }
        if (leetSpeak)
        {
            foreach (ChatFilter_Tree.Node node in nodes)
            {
                foreach (string entry in leetSpeakDictionary)
                {
                    if (string.IsNullOrEmpty(entry)) continue;
                    // Characters from the second on are the letters the first may stand for. With
                    // "4a", a node that has an 'a' edge gets a '4' edge to the same target, so
                    // "b4d" follows the path of "bad".
                    for (int k = 1; k < entry.Length; k++)
                    {
                        ChatFilter_Tree.Node? target = node.FirstEdge(entry[k]);
                        if (target != null) node.AddNodeSpecifiedValues(target, entry[0], null);
                    }
                }
            }
        }
        else
        {
            // Lets a listed underscore match a space. The dictionary's "_ " entry works the other
            // way, letting a listed space match an underscore.
            foreach (ChatFilter_Tree.Node node in nodes)
            {
                ChatFilter_Tree.Node? target = node.FirstEdge('_');
                if (target != null) node.AddNodeSpecifiedValues(target, ' ', null);
            }
        }
        // Assigned last, so an exception during the build leaves the previous tree in use.
        myFilterTree = tree;
    }

    public FilterResult FilterString(string input)
    {
        string text = input ?? string.Empty;
        dirtyWordFound = false;
        if (myFilterTree is null)
        {
            Log.Error("The ChatFilter tree has not been generated yet.");
            return new FilterResult(text, false);
        }
        // The length is read anew each round because a replacement can change it: in StretchWord
        // mode "bad" becomes "bleep". After a hit the scan moves on by one character, so it also
        // passes over the replacement.
        for (int index = 0; index < text.Length; index++)
        {
            int end = myFilterTree.TraverseFromIndex(text, index, onlyFilterWholeWords, filterBrokenApartWords);
            if (end >= 0) text = ApplyFilterDirtySubstring(text, index, end);
        }
        return new FilterResult(text, dirtyWordFound);
    }

    /// <summary>The text with the inclusive range replaced; an end of -1 means the last character.</summary>
    public string ApplyFilterDirtySubstring(string text, int start, int end)
    {
        if (end == -1) end = text.Length - 1;
        // With both options on, "bad" at 0 to 2 shrinks to 1 to 1 and gives "b*d". A two-letter
        // word leaves end below start, so it is returned whole and not marked dirty.
        if (keepLastLetter) end--;
        if (keepFirstLetter) start++;
        if (end < start)
        {
            Log.Warning("Whole dirty word kept likely because of keepFirstLetter, keepLastLetter, and a really short dirty word?");
            return text;
        }
        dirtyWordFound = true;
        return string.Concat(text.AsSpan(0, start), ApplyFilterDirtyString(text.Substring(start, end - start + 1)), text.AsSpan(end + 1));
    }

    public string ApplyFilterDirtyString(string dirty)
    {
        dirtyWordFound = true;
        int length = dirty.Length;
        switch (filterMode)
        {
            case FilterMode.Asterisk:
                // Also overwrites the field, so a later switch to SingleChar draws '*' until
                // replacementChar is set again.
                replacementChar = '*';
                return ExtendChar('*', length);
            case FilterMode.SingleChar:
                return ExtendChar(replacementChar, length);
            case FilterMode.BleepSymbols:
            {
                if (!bleepStringInit) InitializeBleepString();
                var builder = new StringBuilder(length);
                int remaining = length;
                while (remaining > 0)
                {
                    int n = Math.Min(remaining, BleepRun);
                    // Long hits are pieced together: 20 characters take a run of 15 and one of 5.
                    // For 15 the start is at most 84, which keeps the run inside the 100 symbols.
                    int from = randomRange(0, BleepLength - n);
                    builder.Append(bleepString, from, n);
                    remaining -= n;
                }
                return builder.ToString();
            }
            case FilterMode.StretchWord:
                FindStretchVars();
                // Six characters is the shortest hit that "blee*p" can stretch to; a shorter one
                // gets the plain "bleep", even if that is longer than the hit. A hit of 8 gets
                // "blee", three more 'e' and "p", again 8 characters.
                if (length < stretchWord.Length) return stretchConcat;
                return stretchHead + ExtendChar(stretchChar, length - stretchConcat.Length) + stretchTail;
            default:
                return ExtendChar('*', length);
        }
    }

    public void FindStretchVars()
    {
        // A malformed template is swapped for the default and the loop goes round once more to cut
        // that, so it ends by the second pass.
        while (filterMode == FilterMode.StretchWord && recordedStretchWord != stretchWord)
        {
            string template = stretchWord ?? string.Empty;
            // The last '*' marks the stretch; earlier ones remain as plain characters in the head.
            int k = template.LastIndexOf('*');
            if (k > 0)
            {
                recordedStretchWord = template;
                stretchChar = template[k - 1];
                stretchHead = template[..k];
                stretchTail = template[(k + 1)..];
                stretchConcat = stretchHead + stretchTail;
                return;
            }
            Log.Warning(k < 0
                ? "ChatFilter using FilterMode.StretchWord found no carat '*'. Reverting to using 'blee*p'."
                : "ChatFilter using badly formatted FilterMode.StretchWord. A char must precede the carat '*'. Reverting to using 'blee*p'.");
            stretchWord = DefaultStretchWord;
        }
    }

    /// <summary>
    /// The guard matters because the string constructor throws on a negative count.
    /// </summary>
    public static string ExtendChar(char c, int n) => n <= 0 ? string.Empty : new string(c, n);

    public void InitializeBleepString()
    {
        var builder = new StringBuilder(BleepLength);
        // The first symbol goes in before the loop, which compares each draw with the last one
        // stored.
        builder.Append(BleepSymbolSet[randomRange(0, BleepSymbolSet.Length)]);
        while (builder.Length < BleepLength)
        {
            char symbol = BleepSymbolSet[randomRange(0, BleepSymbolSet.Length)];
            if (symbol != builder[^1]) builder.Append(symbol);
        }
        bleepString = builder.ToString();
        bleepStringInit = true;
    }

    private static int DefaultRandomRange(int minInclusive, int maxExclusive) => Rng.Range(minInclusive, maxExclusive);
}
