/// <summary>The dirty-word graph of the chat filter: a character trie with extra edges for stretched letters and look-alikes.</summary>
public static class ChatFilter_Tree
{
    /// <summary>The tree being built; nodes created meanwhile register in it.</summary>
    public static Tree? activeTree;

    public sealed class Tree
    {
        /// <summary>
        /// Filled by the Node constructor through activeTree; AddNodeSpecifiedValues can also add a
        /// target explicitly.
        /// </summary>
        public readonly List<Node> allNodes = new();
        public readonly Node initNode;
        /// <summary>
        /// Cursor of the running traversal, shared state that CheckForWordCompletion reads.
        /// </summary>
        public Node activeNode;

        public Tree()
        {
            // The Node constructor registers in activeTree, so this tree must be active before its
            // root is made; finally puts the previous one back even on a throw.
            Tree? previous = activeTree;
            activeTree = this;
            try { initNode = new Node('\0'); }
            finally { activeTree = previous; }
            activeNode = initNode;
        }

        public void AddFilter(string word)
        {
            // An empty word would hang the end mark on the root, so a start with nothing matched
            // would count as complete.
            if (string.IsNullOrEmpty(word)) return;
            Tree? previous = activeTree;
            activeTree = this;
            try { initNode.AddString(word); }
            finally { activeTree = previous; }
        }

        /// <summary>End index of the match that starts at <paramref name="start"/>, or -1.</summary>
        public int TraverseFromIndex(string text, int start, bool onlyFindWholeWords, bool filterBrokenApartWords)
        {
            int best = -1;
            activeNode = initNode;
            int c;
            for (int i = start; i < text.Length; i++)
            {
                char ch = text[i];
                Node? next = activeNode.FindNode(ch);
                if (next != null)
                {
                    activeNode = next;
                    // Keeps the longest match: with "cat" and "catnip" stored, "catn!" passes the
                    // end of "cat" at 2 and later falls back to it.
                    if (!onlyFindWholeWords && activeNode.IfNode('\0')) best = i;
                    continue;
                }
                // A letter without an edge means the word runs on, so whole-word mode rejects it.
                if (char.IsLetter(ch)) return onlyFindWholeWords ? -1 : best;
                c = CheckForWordCompletion(i);
                if (!filterBrokenApartWords) return !onlyFindWholeWords && c == -1 ? best : c;
                // The cursor stays put over a non-letter, so "b a d" still reaches the end of
                // "bad" and gives 4.
                if (c != -1) best = c;
            }
            c = CheckForWordCompletion(text.Length);
            return !onlyFindWholeWords && c == -1 ? best : c;
        }

        /// <summary>
        /// Takes the index just past the match: "bad" from 0 stops at 3 and gives 2.
        /// </summary>
        public int CheckForWordCompletion(int index) => activeNode.IfNode('\0') ? index - 1 : -1;
    }

    public sealed class Node
    {
        public char myChar;
        public Node[] children = [];
        /// <summary>
        /// Parallel to children: paths[i] is the key of the edge to children[i], so both must grow
        /// together.
        /// </summary>
        public char[] paths = [];

        public Node(char c)
        {
            myChar = c;
            activeTree?.allNodes.Add(this);
        }

        public void AddString(string word)
        {
            Node node = this;
            foreach (char ch in word) node = node.AddNode(char.ToLowerInvariant(ch));
            // The '\0' child marks a word's end, which lets "cat" end inside "catnip".
            node.AddNode('\0');
        }

        /// <summary>The child under key <paramref name="c"/>, created when missing.</summary>
        public Node AddNode(char c)
        {
            int index = Array.IndexOf(paths, c);
            if (index >= 0) return children[index];
            var node = new Node(c);
            Append(node, c);
            return node;
        }

        /// <summary>
        /// Links an existing node, so edges may form loops. The key must be lower case, as FindNode
        /// folds its input, and on a duplicate key the earlier edge wins.
        /// </summary>
        public void AddNodeSpecifiedValues(Node target, char key, Tree? tree)
        {
            Append(target, key);
            tree?.allNodes.Add(target);
        }

        public Node? FindNode(char c)
        {
            char key = char.ToLowerInvariant(c);
            for (int i = 0; i < paths.Length; i++)
            {
                if (paths[i] == key) return children[i];
            }
            return null;
        }

        public bool IfNode(char c) => FindNode(c) != null;

        public string GetString() => new(paths);

        /// <summary>The target of the first edge keyed exactly <paramref name="key"/>, or null.</summary>
        internal Node? FirstEdge(char key)
        {
            int index = Array.IndexOf(paths, key);
            return index >= 0 ? children[index] : null;
        }

        private void Append(Node target, char key)
        {
            int n = paths.Length;
            Array.Resize(ref paths, n + 1);
            Array.Resize(ref children, n + 1);
            paths[n] = key;
            children[n] = target;
        }
    }
}
