/*
 * Plays a state machine in two stages: a controller is compiled on first need into flat arrays,
 * then Evaluate runs once per animation pass over them. For each layer it finishes or advances a
 * fade, looks for a transition, and runs the current state plus the fade's target. RunState turns
 * a state's motion into weighted clips through Gather, advances one normalised time for them,
 * fires events and hands the clips to the mixer, which writes the pose after the last layer.
 * Parameters live outside the compiled data, so they survive a rebind. Changing the controller
 * discards the runtime and redeclares the parameters.
 */
namespace Gloomvale.Engine;

/// <summary>
/// Animation parameters by name and, with a controller, states chosen from them whose clips pose the object's
/// descendants in the frame's animation pass. Without a controller it only keeps parameters and a state name
/// (menu animators). A name it does not know, for a parameter or a state, is logged once and does nothing.
/// </summary>
public class Animator : Behaviour, IClipEventSink
{
    /// <summary>
    /// Maps a name to its slot in the two parallel lists below. Compiled conditions and blend nodes
    /// refer to parameters by slot number, so a slot must not move while a controller is assigned.
    /// </summary>
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorControllerParameterType> parameterTypes = new();
    /// <summary>
    /// Every parameter type is stored as a float: bools and triggers as 0 or 1, integers converted,
    /// so whole numbers beyond 16,777,216 may lose precision.
    /// </summary>
    private readonly List<float> parameterValues = new();
    private readonly List<string> states = new();
    private AnimatorController? controller;
    private float[] layerWeights = [];

    /// <summary>
    /// The last name accepted by Play or CrossFade. Transitions taken by the pass do not update it,
    /// so currentState prefers the base layer's own state when there is one.
    /// </summary>
    [NonSerialized] private string playing = string.Empty;
    [NonSerialized] private CompiledController? compiled;
    [NonSerialized] private LayerRun[] runs = [];
    [NonSerialized] private PoseMixer? mixer;
    /// <summary>
    /// Scratch lists that Gather fills for one RunState call. All layers share them, so their
    /// contents hold only until the next call.
    /// </summary>
    [NonSerialized] private int[] leafClip = [];
    [NonSerialized] private float[] leafWeight = [];
    [NonSerialized] private int leafCount;
    /// <summary>
    /// Both warning sets last as long as the animator and are not cleared with the controller, so a
    /// name is reported once even after a new controller is assigned.
    /// </summary>
    [NonSerialized] private HashSet<string>? warnedParameters;
    [NonSerialized] private HashSet<string>? warnedStates;

    private struct LayerRun
    {
        /// <summary>
        /// An index into the compiled states; a negative value means the layer plays nothing and
        /// the pass skips it.
        /// </summary>
        public int state;
        public float time;
        /// <summary>
        /// True until the state has run once; it lets events at the very start of the clip fire.
        /// </summary>
        public bool fresh;
        public bool transitioning;
        public int next;
        public float nextTime;
        public bool nextFresh;
        /// <summary>
        /// Seconds, unlike the state times, which are normalised. The animator's speed scales this
        /// too, so a fade at speed 2 takes half as long.
        /// </summary>
        public float elapsed;
        public float duration;
    }

    public float speed { get; set; } = 1f;

    /// <summary>
    /// The states and clips this animator plays. Setting it declares the controller's parameters (at their
    /// defaults) in place of those added before; the pose binds to the descendants at the next pass.
    /// </summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            parameterIndex.Clear();
            parameterTypes.Clear();
            parameterValues.Clear();
            layerWeights = [];
            // Compiling waits until the runtime is next needed, so assigning a controller does not
            // bind any descendants.
            DropRuntime();
            if (value is null) return;
            foreach (AnimatorControllerParameter p in value.parameters) Declare(p.name, p.type, p.defaultValue);
            layerWeights = new float[value.layers.Count];
            // The base layer gets full weight whatever its default says, since the other layers
            // are laid over it.
            for (int i = 0; i < layerWeights.Length; i++) layerWeights[i] = i == 0 ? 1f : value.layers[i].defaultWeight;
        }
    }

    /// <summary>The base layer's state (without a controller: the state last played, or the first declared).</summary>
    public string currentState
    {
        get
        {
            // Reading the state may compile the controller. During a fade this is still the state
            // being left.
            if (EnsureRuntime() && runs.Length > 0 && runs[0].state >= 0) return compiled!.states[runs[0].state].name;
            return playing.Length > 0 ? playing : states.Count > 0 ? states[0] : string.Empty;
        }
    }

    /// <summary>Raised after <see cref="Play(string)"/> changes the state (scene data may drive bone writes from it).</summary>
    public event Action<Animator, string>? StatePlayed;

    /// <summary>Raised for each clip event as playback passes it (once per loop).</summary>
    public event Action<Animator, AnimationEvent>? EventFired;

    public int parameterCount => parameterIndex.Count;

    public int layerCount => layerWeights.Length;

    /// <summary>Declares a parameter on this animator (controller parameters are declared by the controller).</summary>
    public void AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Declaring a known name again changes its type and value in place; keeping the slot keeps
        // compiled references to it valid.
        if (parameterIndex.TryGetValue(name, out int i))
        {
            parameterTypes[i] = type;
            parameterValues[i] = defaultValue;
            return;
        }
        Declare(name, type, defaultValue);
    }

    /// <summary>Declares a state name for an animator without a controller.</summary>
    public void AddState(string state)
    {
        ArgumentException.ThrowIfNullOrEmpty(state);
        if (!states.Contains(state)) states.Add(state);
    }

    public bool HasParameter(string name) => name is not null && parameterIndex.ContainsKey(name);

    /// <summary>
    /// With a controller, the names given to AddState are not consulted.
    /// </summary>
    public bool HasState(string state) =>
        state is not null && (controller is not null && EnsureRuntime() ? compiled!.FindState(state, -1) >= 0 : states.Contains(state));

    public void SetFloat(string name, float value) => Set(name, value, AnimatorControllerParameterType.Float);

    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, value, AnimatorControllerParameterType.Int);

    public int GetInteger(string name) => (int)Get(name, AnimatorControllerParameterType.Int);

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorControllerParameterType.Bool);

    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool) != 0f;

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, which consumes it.</summary>
    public void SetTrigger(string name) => Set(name, 1f, AnimatorControllerParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0f, AnimatorControllerParameterType.Trigger);

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorControllerParameterType.Trigger) != 0f;

    public float GetLayerWeight(int layer) => (uint)layer < (uint)layerWeights.Length ? layerWeights[layer] : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        // The cast to uint rejects negative indices in the same test as those past the end. Layer
        // 0 is refused because its pose is the base and is finished without a weight.
        if ((uint)layer >= (uint)layerWeights.Length || layer == 0) return;
        layerWeights[layer] = float.IsFinite(weight) ? Mathf.Clamp01(weight) : 0f;
    }

    /// <summary>The state a layer is in (during a cross-fade, the one it leaves), or empty.</summary>
    public string GetCurrentStateName(int layer) =>
        EnsureRuntime() && (uint)layer < (uint)runs.Length && runs[layer].state >= 0 ? compiled!.states[runs[layer].state].name : string.Empty;

    /// <summary>Normalised time of a layer's current state: 1 is one full cycle, counting on across loops.</summary>
    public float GetNormalizedTime(int layer) =>
        EnsureRuntime() && (uint)layer < (uint)runs.Length ? runs[layer].time : 0f;

    public bool IsInTransition(int layer) => EnsureRuntime() && (uint)layer < (uint)runs.Length && runs[layer].transitioning;

    /// <summary>Plays a state by name from its start, at once; an unknown state logs once and does nothing.</summary>
    public void Play(string state) => Play(state, -1, 0f);

    public void Play(string state, int layer, float normalizedTime = 0f)
    {
        if (string.IsNullOrEmpty(state)) return;
        if (controller is not null && EnsureRuntime())
        {
            int s = compiled!.FindState(state, layer);
            if (s < 0)
            {
                WarnState(state);
                return;
            }
            // LayerRun is a struct, so the ref is needed for the writes below to reach the array.
            // The state found decides which layer is changed, and a fade running there is
            // cancelled.
            ref LayerRun r = ref runs[compiled.states[s].layer];
            r.state = s;
            r.time = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
            r.fresh = true;
            r.transitioning = false;
        }
        else if (states.Count > 0 && !states.Contains(state))
        {
            WarnState(state);
            return;
        }
        playing = state;
        // Raised last, so a handler that reads the animator sees the new state.
        StatePlayed?.Invoke(this, state);
    }

    /// <summary>Fades from the current state into the named one over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration)
    {
        // Without a controller, or with a duration that is zero, negative or not finite, this
        // becomes an immediate Play, which also raises StatePlayed. A real fade does not raise it.
        if (controller is null || !EnsureRuntime() || duration <= 0f || !float.IsFinite(duration))
        {
            Play(state);
            return;
        }
        int s = compiled!.FindState(state, -1);
        if (s < 0)
        {
            WarnState(state);
            return;
        }
        ref LayerRun r = ref runs[compiled.states[s].layer];
        // If the layer is already fading, the earlier target is dropped and the new fade starts
        // from the state that was being left.
        StartTransition(ref r, s, duration);
        playing = state;
    }

    /// <summary>Compiles the controller again and binds its clips to the descendants as they stand now (their pose becomes the rest pose).</summary>
    public void Rebind()
    {
        controller?.MarkChanged();
        // Layers return to their default states from the start, while parameter values are kept.
        DropRuntime();
    }

    internal override void EngineActivated() => AnimationPass.Add(this);

    /// <summary>
    /// Only leaves the pass: the runtime, state times and parameters stay, so playback resumes
    /// where it stopped when the animator is activated again.
    /// </summary>
    internal override void EngineDeactivated() => AnimationPass.Remove(this);

    internal override void EngineDestroyed() => AnimationPass.Remove(this);

    /// <summary>The value the pass last wrote to a driven channel (tests and tools); NaN when nothing drives it.</summary>
    internal float PosedChannel(string path, AnimatedChannel channel)
    {
        // Does not compile or bind anything, so the answer is NaN until the first pass has made
        // the mixer.
        if (mixer is null || compiled is null) return float.NaN;
        int slot = compiled.layout.paths.IndexOf(path);
        return slot < 0 ? float.NaN : mixer.Channel(slot, channel);
    }

    // ------------------------------------------------------------------ the pass

    internal void Evaluate(float deltaTime)
    {
        if (controller is null || !EnsureRuntime()) return;
        CompiledController c = compiled!;
        // The mixer is made here and not in EnsureRuntime, so a query or Play before the first
        // pass does not fix the binding to the descendants too early.
        mixer ??= new PoseMixer(c.layout, transform, name);
        // A speed that is not finite freezes playback; a negative one runs it backwards until
        // RunState stops it at 0.
        float dt = deltaTime * (float.IsFinite(speed) ? speed : 0f);
        mixer.BeginPose();
        for (int l = 0; l < runs.Length; l++)
        {
            ref LayerRun r = ref runs[l];
            if (r.state < 0) continue;
            if (r.transitioning)
            {
                r.elapsed += dt;
                // The target becomes the current state with the time and fresh flag it gathered
                // during the fade, so its clip continues without a jump and its start events do
                // not fire again.
                if (r.elapsed >= r.duration)
                {
                    r.state = r.next;
                    r.time = r.nextTime;
                    r.fresh = r.nextFresh;
                    r.transitioning = false;
                }
            }
            // No transition is tested during a fade, so a trigger set meanwhile waits. A fade that
            // has just ended may be followed by another transition in the same pass.
            if (!r.transitioning) TryTransitions(l, ref r);

            mixer.BeginLayer();
            // With 0.1 s elapsed of a 0.4 s fade, blend is 0.25: the old state weighs 0.75 and the
            // new one 0.25. A transition begun in this pass has blend 0, but its target already
            // advances.
            float blend = r.transitioning ? Mathf.Clamp01(r.elapsed / r.duration) : 0f;
            RunState(r.state, ref r.time, ref r.fresh, dt, 1f - blend);
            if (r.transitioning) RunState(r.next, ref r.nextTime, ref r.nextFresh, dt, blend);
            if (l == 0) mixer.EndBaseLayer();
            else mixer.EndOverrideLayer(layerWeights[l]);
        }
        // Written once, after the layers are combined, so the descendants do not receive a
        // half-mixed pose.
        mixer.Write();
    }

    private void RunState(int stateIndex, ref float time, ref bool fresh, float dt, float weight)
    {
        CompiledController c = compiled!;
        CompiledController.State s = c.states[stateIndex];
        leafCount = 0;
        if (s.motion >= 0) Gather(s.motion, 1f, 0);

        float sumW = 0f, sumWL = 0f, heaviestW = 0f;
        int heaviest = -1;
        for (int i = 0; i < leafCount; i++)
        {
            float w = leafWeight[i];
            sumW += w;
            sumWL += w * c.layout.clips[leafClip[i]].length;
            if (w > heaviestW)
            {
                heaviestW = w;
                heaviest = i;
            }
        }
        // Blended clips share one normalised time, and a cycle lasts their weighted average
        // length. A 1 s clip at 0.25 and a 2 s clip at 0.75 give 1.75 s, so a step of 0.35 s
        // advances time by 0.2 and the clips stay in phase.
        float length = sumW > 0f ? sumWL / sumW : 0f;
        float before = time;
        float rate = dt * (float.IsFinite(s.speed) ? s.speed : 0f);
        // With no clip, or clips of no length, time counts seconds, so exit times can still be
        // reached.
        time += length > 0f ? rate / length : rate;
        if (time < 0f) time = 0f;
        // Events come only from the heaviest clip, the first on a tie, so a walk and run blend
        // does not sound each footstep twice. A step backwards fires none, as FireEvents needs the
        // end to be no earlier than the start.
        if (heaviest >= 0) AnimationPass.FireEvents(c.layout.clips[leafClip[heaviest]], before, time, fresh, this);
        fresh = false;
        for (int i = 0; i < leafCount; i++)
        {
            int clip = leafClip[i];
            // The shared time is turned into seconds of this clip's own length, and its share in
            // the blend is scaled by the state's share in the fade.
            mixer!.Add(clip, AnimationPass.ClipTime(c.layout.clips[clip], time), leafWeight[i] * weight);
        }
    }

    /// <summary>Collects the clips a motion plays with their weights, for the current parameters.</summary>
    private void Gather(int nodeIndex, float weight, int depth)
    {
        CompiledController c = compiled!;
        CompiledController.Node n = c.nodes[nodeIndex];
        if (n.clip >= 0)
        {
            // Clips past the compiled capacity are dropped instead of overrunning the arrays.
            if (leafCount < leafClip.Length)
            {
                leafClip[leafCount] = n.clip;
                leafWeight[leafCount] = weight;
                leafCount++;
            }
            return;
        }
        // The depth limit ends the recursion in very deeply nested trees; a branch cut off here
        // adds no clip.
        if (n.childCount == 0 || depth > 32) return;
        CompiledController.Child[] ch = c.children;
        int first = n.firstChild, count = n.childCount;
        if (n.type == BlendTreeType.Simple1D)
        {
            float v = Param(n.paramX);
            // Outside the range of thresholds the end child plays alone. This and the scan below
            // rely on children sorted by rising threshold.
            if (count == 1 || v <= ch[first].threshold)
            {
                Gather(ch[first].node, weight, depth + 1);
                return;
            }
            int last = first + count - 1;
            if (v >= ch[last].threshold)
            {
                Gather(ch[last].node, weight, depth + 1);
                return;
            }
            // Finds the pair of children around v. With thresholds 0, 2 and 6 and v = 3, k stops
            // at the child at 2 and f is 0.25, so the weights are 0.75 and 0.25.
            int k = first;
            while (k < last - 1 && v >= ch[k + 1].threshold) k++;
            float span = ch[k + 1].threshold - ch[k].threshold;
            float f = span > 0f ? (v - ch[k].threshold) / span : 1f;
            if (f < 1f) Gather(ch[k].node, weight * (1f - f), depth + 1);
            if (f > 0f) Gather(ch[k + 1].node, weight * f, depth + 1);
            return;
        }

        var p = new Vector2(Param(n.paramX), Param(n.paramY));
        float sum = 0f;
        // Influences need not add up to 1, so they are summed first and divided by the sum in the
        // second loop.
        for (int i = 0; i < count; i++) sum += Band(ch, first, count, i, p);
        if (!(sum > 0f))
        {
            // When no child has any influence, the nearest one takes the whole weight, so the
            // branch still gives a pose; a tie goes to the earlier child.
            int nearest = first;
            float best = float.PositiveInfinity;
            for (int i = 0; i < count; i++)
            {
                float d = (ch[first + i].position - p).sqrMagnitude;
                if (d < best)
                {
                    best = d;
                    nearest = first + i;
                }
            }
            Gather(ch[nearest].node, weight, depth + 1);
            return;
        }
        for (int i = 0; i < count; i++)
        {
            float h = Band(ch, first, count, i, p);
            // Children without influence are skipped, so they take no place in the clip lists.
            if (h > 0f) Gather(ch[first + i].node, weight * h / sum, depth + 1);
        }
    }

    /// <summary>Gradient-band influence of child i at point p: 1 at its own point, 0 at every other child's.</summary>
    private static float Band(CompiledController.Child[] ch, int first, int count, int i, Vector2 p)
    {
        Vector2 pi = ch[first + i].position;
        float h = 1f;
        for (int j = 0; j < count; j++)
        {
            if (j == i) continue;
            Vector2 d = ch[first + j].position - pi;
            float len2 = d.sqrMagnitude;
            // Two children on the same point have no direction between them and would divide by
            // zero, so they do not limit each other.
            if (len2 <= 0f) continue;
            // Falls from 1 at this child's point to 0 at the other's, measured along the line
            // between them; the smallest result over the others wins. For children at (0, 0) and
            // (1, 0) and p = (0.25, 0), the first gets 0.75 and the second 0.25.
            float v = 1f - Vector2.Dot(p - pi, d) / len2;
            if (v < h) h = v;
            if (h <= 0f) return 0f;
        }
        return h;
    }

    /// <summary>
    /// A slot that does not exist reads as 0.
    /// </summary>
    private float Param(int index) => index >= 0 && index < parameterValues.Count ? parameterValues[index] : 0f;

    private void TryTransitions(int layer, ref LayerRun r)
    {
        CompiledController c = compiled!;
        CompiledController.Layer l = c.layers[layer];
        // Transitions from any state come before the state's own, and within each group the first
        // that holds is taken, so their order is their priority. At most one is taken per call.
        for (int i = 0; i < l.anyCount; i++)
        {
            ref CompiledController.Transition t = ref c.transitions[l.firstAny + i];
            // Without this, a condition that stays true would restart the current state again and
            // again.
            if (t.destination == r.state && !t.toSelf) continue;
            if (!Holds(ref t, r.time)) continue;
            Take(ref r, ref t);
            return;
        }
        CompiledController.State s = c.states[r.state];
        for (int i = 0; i < s.transitionCount; i++)
        {
            ref CompiledController.Transition t = ref c.transitions[s.firstTransition + i];
            if (!Holds(ref t, r.time)) continue;
            Take(ref r, ref t);
            return;
        }
    }

    private bool Holds(ref CompiledController.Transition t, float time)
    {
        // A transition with neither a condition nor an exit time would be taken every frame; it is never taken.
        if (t.conditionCount == 0 && !t.hasExitTime) return false;
        // The time is not wrapped, so an exit time of 0.75 still holds at 1.2, in the second
        // cycle.
        if (t.hasExitTime && time < t.exitTime) return false;
        CompiledController.Condition[] conds = compiled!.conditions;
        for (int i = 0; i < t.conditionCount; i++)
        {
            CompiledController.Condition k = conds[t.firstCondition + i];
            // A condition on a missing parameter blocks its transition instead of being ignored.
            if (k.parameter < 0 || k.parameter >= parameterValues.Count) return false;
            float v = parameterValues[k.parameter];
            // Integer parameters compare as whole numbers, with the threshold truncated: a value
            // of 2 equals a threshold of 2.5.
            bool isInt = parameterTypes[k.parameter] == AnimatorControllerParameterType.Int;
            bool ok = k.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > k.threshold,
                AnimatorConditionMode.Less => v < k.threshold,
                AnimatorConditionMode.Equals => isInt ? (int)v == (int)k.threshold : v == k.threshold,
                AnimatorConditionMode.NotEqual => isInt ? (int)v != (int)k.threshold : v != k.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(ref LayerRun r, ref CompiledController.Transition t)
    {
        CompiledController.Condition[] conds = compiled!.conditions;
        // Triggers are cleared here and not in Holds, so a transition that fails on another
        // condition does not use one up. Holds has already checked the slot numbers, so it must
        // run first.
        for (int i = 0; i < t.conditionCount; i++)
        {
            CompiledController.Condition k = conds[t.firstCondition + i];
            if (k.mode == AnimatorConditionMode.If && parameterTypes[k.parameter] == AnimatorControllerParameterType.Trigger)
                parameterValues[k.parameter] = 0f;
        }
        StartTransition(ref r, t.destination, t.duration);
    }

    private static void StartTransition(ref LayerRun r, int destination, float duration)
    {
        // An immediate change: called from the pass, the new state is posed in that same frame.
        if (duration <= 0f)
        {
            r.state = destination;
            r.time = 0f;
            r.fresh = true;
            r.transitioning = false;
            return;
        }
        // The old state stays current and keeps playing until Evaluate sees the duration reached.
        r.transitioning = true;
        r.next = destination;
        r.nextTime = 0f;
        r.nextFresh = true;
        r.elapsed = 0f;
        r.duration = duration;
    }

    void IClipEventSink.OnClipEvent(AnimationClip clip, AnimationEvent e) => EventFired?.Invoke(this, e);

    // ------------------------------------------------------------------ runtime

    private bool EnsureRuntime()
    {
        if (controller is null) return false;
        // Compiles once and keeps the result until DropRuntime; queries, Play and the pass all
        // come through here, so whichever is first pays for it.
        if (compiled is not null) return true;
        compiled = controller.Compile();
        runs = new LayerRun[compiled.layers.Length];
        for (int i = 0; i < runs.Length; i++) runs[i] = new LayerRun { state = compiled.layers[i].defaultState, fresh = true, next = -1 };
        leafClip = new int[compiled.maxLeaves];
        leafWeight = new float[compiled.maxLeaves];
        // The layer count differs when layers were added or removed after the controller was
        // assigned; weights then return to their defaults. With an equal count, weights set by the
        // caller survive a rebind.
        if (layerWeights.Length != runs.Length)
        {
            layerWeights = new float[runs.Length];
            for (int i = 0; i < runs.Length; i++) layerWeights[i] = i == 0 ? 1f : compiled.layers[i].defaultWeight;
        }
        // A parameter the controller gained since it was assigned is declared now, at its default.
        foreach (AnimatorControllerParameter p in compiled.parameters)
            if (!parameterIndex.ContainsKey(p.name)) Declare(p.name, p.type, p.defaultValue);
        return true;
    }

    private void DropRuntime()
    {
        // Parameters and layer weights are left alone; the fields here are rebuilt by
        // EnsureRuntime, and the mixer by the next pass.
        compiled = null;
        runs = [];
        mixer = null;
        leafClip = [];
        leafWeight = [];
        leafCount = 0;
    }

    private void Declare(string name, AnimatorControllerParameterType type, float value)
    {
        // The slot is the count before the adds, so this line must precede them and both lists
        // must grow together.
        parameterIndex[name] = parameterTypes.Count;
        parameterTypes.Add(type);
        parameterValues.Add(value);
    }

    private void Set(string key, float value, AnimatorControllerParameterType type)
    {
        if (key is null) return;
        // A wrong type is treated like an unknown name: SetInteger on a float parameter changes
        // nothing.
        if (!parameterIndex.TryGetValue(key, out int i) || parameterTypes[i] != type)
        {
            WarnParameter(key, type);
            return;
        }
        parameterValues[i] = value;
    }

    private float Get(string key, AnimatorControllerParameterType type)
    {
        if (key is null) return 0f;
        if (!parameterIndex.TryGetValue(key, out int i) || parameterTypes[i] != type)
        {
            WarnParameter(key, type);
            return 0f;
        }
        return parameterValues[i];
    }

    private void WarnParameter(string key, AnimatorControllerParameterType type)
    {
        warnedParameters ??= new HashSet<string>(StringComparer.Ordinal);
        // Remembered by name alone, so a second misuse of the same name with another type is
        // silent.
        if (!warnedParameters.Add(key)) return;
        Log.Warning(parameterIndex.TryGetValue(key, out int i)
            ? $"Animator on '{name}': the parameter '{key}' is a {parameterTypes[i]}, not a {type}; ignored."
            : $"Animator on '{name}' has no parameter '{key}'; ignored.");
    }

    private void WarnState(string state)
    {
        warnedStates ??= new HashSet<string>(StringComparer.Ordinal);
        if (!warnedStates.Add(state)) return;
        Log.Warning($"Animator on '{name}' has no state '{state}'.");
    }
}
