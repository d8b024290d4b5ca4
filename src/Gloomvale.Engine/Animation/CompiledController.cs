/*
 * Turns an AnimatorController's object graph into flat arrays that refer to each other by index,
 * all filled by the constructor. It first numbers the states of all layers, then walks each layer,
 * where AddTransition appends transitions with their conditions and AddMotion flattens clips and
 * nested blend trees into nodes and child ranges. Each clip is also registered in the shared
 * ClipLayout, which is sealed after the last motion. An index of -1 means none or not found, and a
 * first/count pair names a contiguous range. Afterwards only ParameterIndex and FindState look
 * things up by name.
 */
namespace Gloomvale.Engine;

/// <summary>
/// A controller flattened into arrays, so a pass reads indices instead of names and allocates nothing.
/// Names that match no parameter are logged once here and read as never true.
/// </summary>
internal sealed class CompiledController
{
    /// <summary>
    /// Trees at depths 0 to 15 are expanded and one at depth 16 becomes an empty node, which also
    /// ends the recursion for a tree that contains itself.
    /// </summary>
    private const int MaxTreeDepth = 16;

    internal struct Node
    {
        /// <summary>
        /// Index into layout.clips, or -1 for a blend tree, including one cut off by the depth
        /// limit.
        /// </summary>
        public int clip;
        public BlendTreeType type;
        public int paramX;
        /// <summary>
        /// Stays -1 for a 1-D tree, where no second parameter is looked up and no warning is
        /// logged.
        /// </summary>
        public int paramY;
        public int firstChild;
        public int childCount;
    }

    internal struct Child
    {
        public int node;
        public float threshold;
        public Vector2 position;
    }

    internal struct Layer
    {
        public string name;
        public float defaultWeight;
        public int defaultState;
        public int firstAny;
        public int anyCount;
    }

    internal struct State
    {
        public string name;
        public int layer;
        /// <summary>
        /// Index of the root node of the state's motion, or -1 when the state has none.
        /// </summary>
        public int motion;
        public float speed;
        public int firstTransition;
        public int transitionCount;
    }

    internal struct Transition
    {
        /// <summary>
        /// Index into the states of all layers together, not a position within one layer.
        /// </summary>
        public int destination;
        public float duration;
        public bool hasExitTime;
        public float exitTime;
        public bool toSelf;
        public int firstCondition;
        public int conditionCount;
    }

    internal struct Condition
    {
        public AnimatorConditionMode mode;
        public int parameter;
        public float threshold;
    }

    internal readonly int version;
    internal readonly AnimatorControllerParameter[] parameters;
    internal readonly ClipLayout layout = new();
    internal readonly Layer[] layers;
    internal readonly State[] states;
    internal readonly Transition[] transitions;
    internal readonly Condition[] conditions;
    internal readonly Node[] nodes;
    internal readonly Child[] children;

    /// <summary>The most clips one state's motion can play at once (scratch size).</summary>
    internal readonly int maxLeaves;

    private readonly string controllerName;

    internal CompiledController(AnimatorController controller, int version)
    {
        this.version = version;
        controllerName = controller.name;
        // Must be filled before any transition or blend tree is added, because ParameterIndex
        // searches this array.
        parameters = controller.parameters.ToArray();
        var nodeList = new List<Node>();
        var childList = new List<Child>();
        var stateList = new List<State>();
        var transitionList = new List<Transition>();
        var conditionList = new List<Condition>();
        // Keyed by object identity, so two states that share a name keep separate indices.
        var stateIndex = new Dictionary<AnimatorState, int>(ReferenceEqualityComparer.Instance);
        var layerList = new Layer[controller.layers.Count];

        // States first, so transitions can name any state of their layer.
        for (int l = 0; l < controller.layers.Count; l++)
            foreach (AnimatorState s in controller.layers[l].stateMachine.states)
            {
                stateIndex[s] = stateList.Count;
                stateList.Add(new State { name = s.name, layer = l, speed = s.speed, motion = -1 });
            }

        int leaves = 1;
        for (int l = 0; l < controller.layers.Count; l++)
        {
            AnimatorControllerLayer layer = controller.layers[l];
            AnimatorStateMachine sm = layer.stateMachine;
            int firstAny = transitionList.Count;
            foreach (AnimatorStateTransition t in sm.anyStateTransitions)
                AddTransition(t, stateIndex, stateList, transitionList, conditionList, l);
            int anyCount = transitionList.Count - firstAny;
            foreach (AnimatorState s in sm.states)
            {
                int si = stateIndex[s];
                // State is a struct, so this is a copy; its changes count only once it is stored
                // back at the end of the loop body.
                State st = stateList[si];
                if (s.motion is not null)
                {
                    int count = 0;
                    st.motion = AddMotion(s.motion, nodeList, childList, 0, ref count);
                    leaves = Math.Max(leaves, count);
                }
                // The state's transitions are appended without anything in between, so the growth
                // of the list gives the count, less any that AddTransition left out.
                st.firstTransition = transitionList.Count;
                foreach (AnimatorStateTransition t in s.transitions)
                    AddTransition(t, stateIndex, stateList, transitionList, conditionList, l);
                st.transitionCount = transitionList.Count - st.firstTransition;
                stateList[si] = st;
            }
            // A missing default state, or one that no layer lists, gives -1.
            int defaultState = sm.defaultState is { } d && stateIndex.TryGetValue(d, out int di) ? di : -1;
            layerList[l] = new Layer
            {
                name = layer.name,
                defaultWeight = l == 0 ? 1f : layer.defaultWeight,
                defaultState = defaultState,
                firstAny = firstAny,
                anyCount = anyCount,
            };
        }
        // Sizes the channel tables from the paths found so far, so it has to follow the last
        // AddMotion call.
        layout.Seal();
        layers = layerList;
        states = stateList.ToArray();
        transitions = transitionList.ToArray();
        conditions = conditionList.ToArray();
        nodes = nodeList.ToArray();
        children = childList.ToArray();
        maxLeaves = leaves;
    }

    internal int ParameterIndex(string name)
    {
        // Names compare by exact case, and the first of any duplicates wins.
        for (int i = 0; i < parameters.Length; i++)
            if (string.Equals(parameters[i].name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The state of that name in the given layer (any layer when negative), or -1.</summary>
    internal int FindState(string name, int layer)
    {
        for (int i = 0; i < states.Length; i++)
            if ((layer < 0 || states[i].layer == layer) && string.Equals(states[i].name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private void AddTransition(AnimatorStateTransition t, Dictionary<AnimatorState, int> stateIndex, List<State> stateList,
        List<Transition> transitionList, List<Condition> conditionList, int layer)
    {
        // The index covers every layer, so the layer is compared too. Returning before any
        // condition is added leaves no orphans in the list.
        if (!stateIndex.TryGetValue(t.destinationState, out int dest) || stateList[dest].layer != layer)
        {
            Log.Warning($"Animator controller '{controllerName}': a transition leads to '{t.destinationState.name}', which is not in its layer; it is left out.");
            return;
        }
        int first = conditionList.Count;
        foreach (AnimatorCondition c in t.conditions)
        {
            int p = ParameterIndex(c.parameter);
            if (p < 0)
                Log.Warning($"Animator controller '{controllerName}': a transition to '{t.destinationState.name}' tests the unknown parameter '{c.parameter}'; it never holds.");
            // An unknown parameter is kept as -1 rather than dropped; dropping it would leave the
            // transition with fewer tests to pass.
            conditionList.Add(new Condition { mode = c.mode, parameter = p, threshold = c.threshold });
        }
        transitionList.Add(new Transition
        {
            destination = dest,
            duration = float.IsFinite(t.duration) && t.duration > 0f ? t.duration : 0f,
            hasExitTime = t.hasExitTime,
            exitTime = float.IsFinite(t.exitTime) ? t.exitTime : 1f,
            toSelf = t.canTransitionToSelf,
            firstCondition = first,
            conditionCount = conditionList.Count - first,
        });
    }

    private int AddMotion(Motion motion, List<Node> nodeList, List<Child> childList, int depth, ref int leafCount)
    {
        // The node's index is fixed before its children are added, so a parent always precedes its
        // descendants.
        int index = nodeList.Count;
        if (motion is AnimationClip clip)
        {
            // A clip used twice gets two nodes and counts as two leaves, but both share one layout
            // index.
            nodeList.Add(new Node { clip = layout.Add(clip), firstChild = 0, childCount = 0 });
            leafCount++;
            return index;
        }
        var tree = (BlendTree)motion;
        if (depth >= MaxTreeDepth)
        {
            Log.Warning($"Animator controller '{controllerName}': blend tree '{tree.name}' nests deeper than {MaxTreeDepth}; the rest is left out.");
            nodeList.Add(new Node { clip = -1, childCount = 0 });
            return index;
        }
        int px = Param(tree.blendParameter, tree.name);
        int py = tree.blendType == BlendTreeType.FreeformCartesian2D ? Param(tree.blendParameterY, tree.name) : -1;
        nodeList.Add(new Node { clip = -1, type = tree.blendType, paramX = px, paramY = py });

        // A 1-D blend walks its children in threshold order.
        var ordered = new List<ChildMotion>(tree.children);
        // Sorts the copy, so the tree's own child order is untouched. The sort is not stable, so
        // children with equal thresholds may end up in either order.
        if (tree.blendType == BlendTreeType.Simple1D)
            ordered.Sort(static (a, b) => a.threshold.CompareTo(b.threshold));
        // Subtrees are flattened before this tree's own entries are added, since the recursion
        // appends to the same list. For a root holding clip A and a subtree of B and C, the list
        // becomes B, C, A, subtree, so the subtree's range starts at 0 and the root's at 2, each
        // with two entries.
        var childNodes = new int[ordered.Count];
        for (int i = 0; i < ordered.Count; i++)
            childNodes[i] = AddMotion(ordered[i].motion, nodeList, childList, depth + 1, ref leafCount);
        int first = childList.Count;
        for (int i = 0; i < ordered.Count; i++)
            childList.Add(new Child { node = childNodes[i], threshold = ordered[i].threshold, position = ordered[i].position });
        // The node was added before its child range was known, so the struct is copied out,
        // completed and written back.
        Node n = nodeList[index];
        n.firstChild = first;
        n.childCount = ordered.Count;
        nodeList[index] = n;
        return index;
    }

    private int Param(string name, string tree)
    {
        // A parameter of the wrong type only logs a warning and its index is still returned; an
        // empty or unknown name gives -1.
        int p = string.IsNullOrEmpty(name) ? -1 : ParameterIndex(name);
        if (p < 0)
            Log.Warning($"Animator controller '{controllerName}': blend tree '{tree}' blends by the unknown parameter '{name}'; it reads 0.");
        else if (parameters[p].type != AnimatorControllerParameterType.Float)
            Log.Warning($"Animator controller '{controllerName}': blend tree '{tree}' blends by '{name}', which is not a float.");
        return p;
    }
}
