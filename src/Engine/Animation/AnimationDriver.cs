/*
 * Turns an animation graph's states, cross-fades and blends into values written to scene nodes.
 * Bind flattens clip tracks into one slot table, with rest pose, events and masks in arrays that
 * share its indices, and EnsureBound rebuilds all this after the graph is replaced. Evaluate first
 * advances the layers, which fires clip events and takes transitions, then samples each layer into
 * two accumulation buffers, composes it over the pose, and finally writes the slots. Layers share
 * one parameter array, so a trigger consumed by one layer is gone for layers advanced later. Rigs
 * run as a separate pass over the list RefreshRigs fills.
 */
using System.Reflection;

namespace Bulwark.Engine;

/// <summary>Marks a public parameterless method that clip events may call on the animated node.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AnimationCallableAttribute : Attribute
{
}

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on the nodes below its own: float, bool and trigger parameters steer the
/// states of each layer; every frame, after the updates, routines and tweens and before the late updates, the
/// layers are blended into one pose and written, and the rig layers below apply on top. A disabled driver leaves
/// the pose as it is. Runs on scaled time unless <see cref="UnscaledTime"/> (for UI that plays through pauses).
/// </summary>
public sealed class AnimationDriver : SceneComponent, IRegistryItem, IContentChecked
{
    /// <summary>
    /// Playback state of one layer. While Next is −1 the Next and Fade fields are stale and must
    /// not be read.
    /// </summary>
    private struct LayerRun
    {
        public int State;
        public float Time;          // normalised: 1 is one play of the state's clip
        public bool EntryPending;   // the next advance also fires events at its start
        public int Next;            // −1: no cross-fade
        public float NextTime;
        public bool NextEntryPending;
        public float FadeElapsed;
        /// <summary>
        /// In seconds, like FadeElapsed. Start opens a fade only for a duration that is not zero or
        /// below, so dividing by this while Next is set never divides by zero.
        /// </summary>
        public float FadeDuration;
        public float Weight;
    }

    private AnimationGraph? _graph;
    /// <summary>
    /// The graph the arrays below were built for. The Graph setter nulls it, so assigning even the
    /// same graph again resets states and parameters at the next EnsureBound.
    /// </summary>
    private AnimationGraph? _boundGraph;
    /// <summary>
    /// One number per graph parameter, in graph order; bools and triggers are held as 0 or 1.
    /// </summary>
    private float[] _params = Array.Empty<float>();
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    /// <summary>
    /// One entry per animated (node, property) pair. _isRotation, _rest, _pose, _layerPose, _acc
    /// and the masks are indexed the same way and must be rebuilt with it.
    /// </summary>
    private AnimationSlot[] _slots = Array.Empty<AnimationSlot>();
    private bool[] _isRotation = Array.Empty<bool>();
    /// <summary>
    /// The values the slots held when the graph was bound; the base layer falls back to them where
    /// its clips have no say.
    /// </summary>
    private Vector4[] _rest = Array.Empty<Vector4>();
    private Vector4[] _pose = Array.Empty<Vector4>();
    /// <summary>
    /// Weighted sum of the samples of the layer in progress, with _acc holding the sum of their
    /// weights. Both must be all zero before a layer is sampled, which the compose methods ensure
    /// by clearing them at their end.
    /// </summary>
    private Vector4[] _layerPose = Array.Empty<Vector4>();
    private float[] _acc = Array.Empty<float>();
    /// <summary>
    /// Per layer, which slots it may touch; null means no restriction.
    /// </summary>
    private bool[]?[] _masks = Array.Empty<bool[]?>();
    /// <summary>
    /// [clip][track] → slot index, or −1 for a track whose node or component was not found.
    /// </summary>
    private int[][] _clipSlots = Array.Empty<int[]>();
    /// <summary>
    /// [clip][event] → handler, in the order of the clip's events; null where no method matched.
    /// </summary>
    private Action?[][] _clipEvents = Array.Empty<Action?[]>();
    private int[][][] _motionClips = Array.Empty<int[][]>();   // [layer][state][motion] → clip index
    /// <summary>
    /// Hashes already complained about, so a bad lookup made every frame logs once. The kind asked
    /// for is not part of the key.
    /// </summary>
    private HashSet<int>? _warned;
    /// <summary>
    /// Set by Evaluate before it samples a layer and read in SampleClip, which picks its quaternion
    /// sign reference by it.
    /// </summary>
    private bool _sampleAdditive;
    internal readonly List<RigWeight> Rigs = new(2);

    /// <summary>The state graph this driver plays (content: "anim:Path").</summary>
    [Export] public AnimationGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            _boundGraph = null;
        }
    }

    /// <summary>Plays on real time, so pauses and slow motion do not touch it.</summary>
    [Export] public bool UnscaledTime { get; set; }

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    /// <summary>The number every parameter name maps to; look names up once and pass the number.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return (int)h;
        }
    }

    /// <summary>
    /// Binds early so that the rest pose is read from the nodes as they stand at creation.
    /// </summary>
    protected override void OnCreate() => EnsureBound();

    protected override void OnEnable() => Node.Runtime!.Animation.Add(this);

    protected override void OnDisable() => Node.Runtime!.Animation.Remove(this);

    // ================= parameters =================

    public void SetFloat(string name, float value) => Set(StringToHash(name), name, AnimationParameterKind.Float, value);
    public void SetFloat(int id, float value) => Set(id, null, AnimationParameterKind.Float, value);
    public float GetFloat(string name) => Get(StringToHash(name), name, AnimationParameterKind.Float);
    public float GetFloat(int id) => Get(id, null, AnimationParameterKind.Float);
    public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimationParameterKind.Bool, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(id, null, AnimationParameterKind.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(StringToHash(name), name, AnimationParameterKind.Bool) != 0f;
    public bool GetBool(int id) => Get(id, null, AnimationParameterKind.Bool) != 0f;
    public void SetTrigger(string name) => Set(StringToHash(name), name, AnimationParameterKind.Trigger, 1f);
    public void SetTrigger(int id) => Set(id, null, AnimationParameterKind.Trigger, 1f);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimationParameterKind.Trigger, 0f);
    public void ResetTrigger(int id) => Set(id, null, AnimationParameterKind.Trigger, 0f);

    /// <summary>Whether a trigger is set and waiting for a transition to consume it.</summary>
    public bool GetTrigger(string name) => Get(StringToHash(name), name, AnimationParameterKind.Trigger) != 0f;
    public bool GetTrigger(int id) => Get(id, null, AnimationParameterKind.Trigger) != 0f;

    /// <summary>
    /// A missing graph makes the comparison null &gt;= 0, which is false.
    /// </summary>
    public bool HasParameter(string name) => _graph?.ParameterIndex(name) >= 0;

    private void Set(int hash, string? name, AnimationParameterKind kind, float value)
    {
        int i = Find(hash, name, kind);
        if (i >= 0) _params[i] = value;
    }

    private float Get(int hash, string? name, AnimationParameterKind kind)
    {
        int i = Find(hash, name, kind);
        return i >= 0 ? _params[i] : 0f;
    }

    /// <summary>
    /// Maps a parameter to its index in _params, or −1 with one warning if it is missing or of
    /// another kind. Callers treat −1 as "do nothing" or 0, so a misspelt name never throws. The
    /// name is only used for the message; calls by number log the hash.
    /// </summary>
    private int Find(int hash, string? name, AnimationParameterKind kind)
    {
        EnsureBound();
        var graph = _boundGraph;
        int i = graph?.ParameterIndex(hash) ?? -1;
        if (i >= 0 && graph!.Parameters[i].Kind == kind) return i;
        if ((_warned ??= new HashSet<int>()).Add(hash))
        {
            string what = name != null ? $"\"{name}\"" : $"#{hash}";
            string why = i >= 0 ? $"is a {graph!.Parameters[i].Kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}" : "does not exist";
            (NodeRef?.Runtime ?? EngineRuntime.CurrentOrNull)?.Log.Warning($"animation '{NodeRef?.Path}': the parameter {what} {why} in {graph?.ToString() ?? "its (missing) graph"}");
        }
        return -1;
    }

    // ================= states and layers =================

    public int LayerCount
    {
        get
        {
            EnsureBound();
            return _layers.Length;
        }
    }

    public int GetLayerIndex(string name) => _graph?.LayerIndex(name) ?? -1;

    public float GetLayerWeight(int layer) => Run(layer).Weight;

    /// <summary>
    /// A layer above the base with weight 0 is not sampled but still advances, so its events fire
    /// and its transitions are taken.
    /// </summary>
    public void SetLayerWeight(int layer, float weight) => Run(layer).Weight = MathUtil.Clamp01(weight);

    /// <summary>
    /// Returns a reference into the array so that callers change the stored struct and not a copy.
    /// An index out of range throws.
    /// </summary>
    private ref LayerRun Run(int layer)
    {
        EnsureBound();
        return ref _layers[layer];
    }

    /// <summary>The state the layer plays (the one it fades from, during a cross-fade).</summary>
    public string? GetCurrentStateName(int layer = 0)
    {
        EnsureBound();
        return _boundGraph == null ? null : _boundGraph.Layers[layer].States[_layers[layer].State].Name;
    }

    public bool IsInTransition(int layer = 0) => Run(layer).Next >= 0;

    /// <summary>The state a running cross-fade leads to, or null.</summary>
    public string? GetNextStateName(int layer = 0)
    {
        int next = Run(layer).Next;
        return next < 0 ? null : _boundGraph!.Layers[layer].States[next].Name;
    }

    /// <summary>The weight of the state being faded in (0 to 1); 0 without a cross-fade.</summary>
    public float GetTransitionWeight(int layer = 0)
    {
        ref var run = ref Run(layer);
        return run.Next < 0 ? 0f : MathUtil.Clamp01(run.FadeElapsed / run.FadeDuration);
    }

    /// <summary>How many plays of its clip the current state has made (1.5: halfway through the second).</summary>
    public float GetNormalizedTime(int layer = 0) => Run(layer).Time;

    /// <summary>Jumps a layer to a state, cancelling any cross-fade.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        EnsureBound();
        int s = _boundGraph?.Layers[layer].StateIndex(state) ?? -1;
        if (s < 0) throw new ArgumentException($"layer {layer} has no state \"{state}\"", nameof(state));
        ref var run = ref _layers[layer];
        run.State = s;
        run.Time = normalizedTime;
        run.EntryPending = true;
        run.Next = -1;
    }

    // ================= binding =================

    private void EnsureBound()
    {
        // Empty layers under a set graph mean that Bind ran before there was a node, so it is
        // tried again on the next call.
        if (_boundGraph == _graph && (_graph == null || _layers.Length > 0)) return;
        Bind();
    }

    /// <summary>
    /// Resolves paths, components and methods once, so that evaluation works on indices only.
    /// Parameters return to their defaults and layers to their default states. The slot table must
    /// be complete before the rest pose is read and the masks are built, since both are sized by
    /// it.
    /// </summary>
    private void Bind()
    {
        var graph = _graph;
        _boundGraph = graph;
        if (graph == null || NodeRef == null)
        {
            _layers = Array.Empty<LayerRun>();
            _slots = Array.Empty<AnimationSlot>();
            return;
        }
        var root = NodeRef;
        _params = new float[graph.Parameters.Length];
        for (int i = 0; i < _params.Length; i++) _params[i] = graph.Parameters[i].Default;

        var slots = new List<AnimationSlot>();
        var index = new Dictionary<(SceneNode, AnimatedProperty), int>();
        var clips = graph.Clips;
        _clipSlots = new int[clips.Count][];
        _clipEvents = new Action?[clips.Count][];
        for (int c = 0; c < clips.Count; c++)
        {
            var clip = clips[c];
            var map = new int[clip.Tracks.Count];
            for (int t = 0; t < map.Length; t++)
            {
                var track = clip.Tracks[t];
                // Stays −1 if a lookup below fails; SampleClip then skips the track and the rest
                // of the clip still plays.
                map[t] = -1;
                var node = track.Path.Length == 0 ? root : root.Find(track.Path);
                if (node == null)
                {
                    Warn($"{clip} animates \"{track.Path}\", which is not below it");
                    continue;
                }
                var slot = new AnimationSlot(track.Property, node, AnimationSlot.FindComponent(node, track.Property));
                if (!slot.IsBound)
                {
                    Warn($"{clip} animates a {AnimationSlot.ComponentType(track.Property)!.Name} on \"{track.Path}\", which has none");
                    continue;
                }
                // Clips that move the same property of the same node get the same slot. That is
                // what lets their samples blend into one value, written once per evaluation.
                if (!index.TryGetValue((node, track.Property), out int s))
                {
                    s = slots.Count;
                    index[(node, track.Property)] = s;
                    slots.Add(slot);
                }
                map[t] = s;
            }
            _clipSlots[c] = map;
            _clipEvents[c] = BindEvents(clip);
        }
        _slots = slots.ToArray();
        int n = _slots.Length;
        _isRotation = new bool[n];
        _rest = new Vector4[n];
        for (int s = 0; s < n; s++)
        {
            _isRotation[s] = _slots[s].Property == AnimatedProperty.Rotation;
            _rest[s] = _slots[s].Read();
        }
        _pose = new Vector4[n];
        _layerPose = new Vector4[n];
        _acc = new float[n];

        var layers = graph.Layers;
        _layers = new LayerRun[layers.Length];
        _masks = new bool[]?[layers.Length];
        _motionClips = new int[layers.Length][][];
        for (int l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            // The base layer starts at full weight whatever the graph says; the others start at
            // the weight they were given.
            _layers[l] = new LayerRun { State = layer.DefaultState, EntryPending = true, Next = -1, Weight = l == 0 ? 1f : layer.Weight };
            _masks[l] = BuildMask(root, layer);
            _motionClips[l] = new int[layer.States.Length][];
            for (int s = 0; s < layer.States.Length; s++)
            {
                var state = layer.States[s];
                var motions = new int[state.MotionCount];
                // Kept in motion order, because Sample and FireEvents index this array by the
                // position of a blend child.
                for (int m = 0; m < motions.Length; m++) motions[m] = IndexOf(clips, state.Motion(m));
                _motionClips[l][s] = motions;
            }
        }
    }

    private static int IndexOf(IReadOnlyList<AnimationClip> clips, AnimationClip clip)
    {
        for (int i = 0; i < clips.Count; i++)
            if (clips[i] == clip) return i;
        return -1;
    }

    /// <summary>
    /// Marks the slots at or below the listed nodes, as IsDescendantOf decides. Paths that are not
    /// found are warned about and skipped; if none is found the mask is all false, and the layer
    /// touches nothing.
    /// </summary>
    private bool[]? BuildMask(SceneNode root, AnimationLayer layer)
    {
        if (layer.Mask.Length == 0) return null;
        var mask = new bool[_slots.Length];
        foreach (var path in layer.Mask)
        {
            var top = path.Length == 0 ? root : root.Find(path);
            if (top == null)
            {
                Warn($"the mask of layer \"{layer.Name}\" names \"{path}\", which is not below it");
                continue;
            }
            for (int s = 0; s < _slots.Length; s++)
                if (_slots[s].Node.IsDescendantOf(top)) mask[s] = true;
        }
        return mask;
    }

    /// <summary>
    /// Makes a delegate tied to the component found now, so firing an event needs no reflection.
    /// Unmatched events keep a null entry to stay aligned with clip.Events.
    /// </summary>
    private Action?[] BindEvents(AnimationClip clip)
    {
        var events = new Action?[clip.Events.Count];
        for (int e = 0; e < events.Length; e++)
        {
            var (target, method) = FindCallable(NodeRef!, clip.Events[e].Function);
            if (method == null)
            {
                Warn($"{clip} calls \"{clip.Events[e].Function}\", and no component on it has a public parameterless method of that name marked [AnimationCallable]");
                continue;
            }
            events[e] = method.CreateDelegate<Action>(target);
        }
        return events;
    }

    /// <summary>The [AnimationCallable] method of that name on a component of <paramref name="node"/>.</summary>
    internal static (SceneComponent? target, MethodInfo? method) FindCallable(SceneNode node, string function)
    {
        foreach (var c in node.Components)
        {
            var m = c.GetType().GetMethod(function, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void) && m.GetCustomAttribute<AnimationCallableAttribute>() != null) return (c, m);
        }
        return (null, null);
    }

    private void Warn(string message) => (NodeRef?.Runtime ?? EngineRuntime.CurrentOrNull)?.Log.Warning($"animation '{NodeRef?.Path}': {message}");

    // ================= evaluation =================

    /// <summary>Moves every layer on by <paramref name="dt"/> seconds and writes the blended pose.</summary>
    public void Evaluate(float dt)
    {
        EnsureBound();
        var graph = _boundGraph;
        // Written as a negation so that NaN is turned away along with negative steps. A step of 0
        // goes on: it rewrites the pose and fires pending entry events.
        if (graph == null || !(dt >= 0f)) return;
        // Advancing is finished for all layers before any is sampled, so parameters set by event
        // handlers and states entered in this step already count in the pose.
        for (int l = 0; l < _layers.Length; l++) Advance(graph.Layers[l], l, dt);
        for (int l = 0; l < _layers.Length; l++)
        {
            ref var run = ref _layers[l];
            if (l > 0 && run.Weight <= 0f) continue;
            var layer = graph.Layers[l];
            _sampleAdditive = layer.Additive;
            if (run.Next < 0)
            {
                Sample(layer.States[run.State], l, run.State, run.Time, 1f);
            }
            else
            {
                // The two states get 1 − k and k, which sum to 1. With 0.1 s of a 0.4 s fade
                // elapsed, the old state weighs 0.75 and the new one 0.25.
                float k = MathUtil.Clamp01(run.FadeElapsed / run.FadeDuration);
                Sample(layer.States[run.State], l, run.State, run.Time, 1f - k);
                Sample(layer.States[run.Next], l, run.Next, run.NextTime, k);
            }
            if (layer.Additive) ComposeAdditive(l, run.Weight);
            else Compose(l, run.Weight);
        }
        var slots = _slots;
        for (int s = 0; s < slots.Length; s++) slots[s].Write(_pose[s]);
    }

    /// <summary>
    /// Moves the playhead on, fires the events it passed, then looks for a transition. During a
    /// cross-fade both states move and fire events, and no transition is tested until the fade is
    /// over, so a fade can only be cut short by Play or a rebind.
    /// </summary>
    private void Advance(AnimationLayer layer, int l, float dt)
    {
        ref var run = ref _layers[l];
        float prev = run.Time;
        run.Time += dt * Rate(layer.States[run.State]);
        FireEvents(l, run.State, prev, run.Time, run.EntryPending);
        run.EntryPending = false;
        if (run.Next >= 0)
        {
            float nextPrev = run.NextTime;
            run.NextTime += dt * Rate(layer.States[run.Next]);
            FireEvents(l, run.Next, nextPrev, run.NextTime, run.NextEntryPending);
            run.NextEntryPending = false;
            run.FadeElapsed += dt;
            if (run.FadeElapsed < run.FadeDuration) return;
            run.State = run.Next;
            run.Time = run.NextTime;
            run.Next = -1;
            // The layer now plays the state it faded to, so exit times must be tested over that
            // state's own step and not the old one's.
            prev = nextPrev;
        }
        TryTransitions(layer, l, prev);
    }

    /// <summary>Normalised time per second: the state's speed over the (blend-weighted) length of its clips.</summary>
    private float Rate(AnimationState state)
    {
        float speed = state.Speed;
        if (state.SpeedParameter >= 0) speed *= _params[state.SpeedParameter];
        float length;
        if (state.Clip != null)
        {
            length = state.Clip.Length;
        }
        else
        {
            length = 0f;
            var blend = state.Blend;
            float p = _params[state.BlendParameter];
            for (int i = 0; i < blend.Length; i++) length += BlendWeight(blend, i, p) * blend[i].Clip.Length;
        }
        return length > 0f ? speed / length : 0f;
    }

    /// <summary>A 1D blend's weight of child <paramref name="i"/> at parameter value <paramref name="p"/>: its two neighbours share it.</summary>
    private static float BlendWeight(BlendChild[] blend, int i, float p)
    {
        int n = blend.Length;
        if (n == 1) return 1f;
        if (p <= blend[0].Threshold) return i == 0 ? 1f : 0f;
        if (p >= blend[n - 1].Threshold) return i == n - 1 ? 1f : 0f;
        float t = blend[i].Threshold;
        if (i > 0 && p < t && p > blend[i - 1].Threshold) return (p - blend[i - 1].Threshold) / (t - blend[i - 1].Threshold);
        if (i < n - 1 && p >= t && p < blend[i + 1].Threshold) return 1f - (p - t) / (blend[i + 1].Threshold - t);
        return 0f;
    }

    /// <summary>
    /// Takes at most one transition per advance: any-state ones first, then the state's own, each
    /// in array order, so earlier entries have priority.
    /// </summary>
    private void TryTransitions(AnimationLayer layer, int l, float prev)
    {
        ref var run = ref _layers[l];
        var any = layer.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            // Without this, an any-state transition whose conditions stay true would restart its
            // own target on every advance.
            if (t.To == run.State && !t.CanTransitionToSelf) continue;
            if (Fires(t, layer.States[run.State], prev, run.Time))
            {
                Start(ref run, t);
                return;
            }
        }
        var own = layer.States[run.State].Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            if (!Fires(own[i], layer.States[run.State], prev, run.Time)) continue;
            Start(ref run, own[i]);
            return;
        }
    }

    /// <summary>
    /// True when the exit time, if there is one, is reached and all conditions hold in this same
    /// step. With neither, it fires at once.
    /// </summary>
    private bool Fires(StateTransition t, AnimationState from, float prev, float now)
    {
        if (t.ExitTime is { } exit)
        {
            // In a looping state an exit time below 1 counts once per loop, in the step that
            // crosses it. For exit 0.75, going from 1.7 to 1.8 gives floor(1.05) = 1 above
            // floor(0.95) = 0, so it is reached; going on to 1.9 gives 1 and 1, so it is not. In
            // other cases it stays reached once passed.
            bool reached = from.Loops && exit < 1f
                ? MathF.Floor(now - exit) > MathF.Floor(prev - exit)
                : now >= exit;
            if (!reached) return false;
        }
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            float v = _params[c.Parameter];
            bool holds = c.Kind switch
            {
                ConditionKind.IsSet => v != 0f,
                ConditionKind.IsNotSet => v == 0f,
                ConditionKind.Greater => v > c.Threshold,
                _ => v < c.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Start(ref LayerRun run, StateTransition t)
    {
        // the transition uses up the triggers it read
        var conditions = t.Conditions;
        var parameters = _boundGraph!.Parameters;
        for (int i = 0; i < conditions.Length; i++)
            if (parameters[conditions[i].Parameter].Kind == AnimationParameterKind.Trigger) _params[conditions[i].Parameter] = 0f;
        // A transition without duration switches within this step. The new state is sampled at its
        // offset right away, while its entry events wait for the next advance.
        if (t.Duration <= 0f)
        {
            run.State = t.To;
            run.Time = t.Offset;
            run.EntryPending = true;
            run.Next = -1;
            return;
        }
        run.Next = t.To;
        run.NextTime = t.Offset;
        run.NextEntryPending = true;
        run.FadeElapsed = 0f;
        run.FadeDuration = t.Duration;
    }

    /// <summary>Events of the state's loudest clip whose times the playhead passed, once per loop.</summary>
    private void FireEvents(int l, int s, float from, float to, bool includeFrom)
    {
        var state = _boundGraph!.Layers[l].States[s];
        int motion = 0;
        if (state.Clip == null)
        {
            // Starting below every possible weight makes the first child the fallback, and equal
            // weights go to the earlier child.
            float p = _params[state.BlendParameter], best = -1f;
            for (int i = 0; i < state.Blend.Length; i++)
            {
                float w = BlendWeight(state.Blend, i, p);
                if (w > best) { best = w; motion = i; }
            }
        }
        int ci = _motionClips[l][s][motion];
        var clip = state.Motion(motion);
        var events = clip.Events;
        // A playhead running backwards fires nothing.
        if (events.Count == 0 || to < from) return;
        float length = clip.Length;
        var handlers = _clipEvents[ci];
        if (!clip.Loop)
        {
            // Past the end nothing is left to fire. At exactly 1 the range below is empty unless
            // the state was just entered there, so an event at the end does not repeat.
            if (from > 1f) return;
            Fire(handlers, events, from * length, MathF.Min(to, 1f) * length, includeFrom);
            return;
        }
        float first = MathF.Floor(from);
        // Splits the step at loop boundaries. From 0.9 to 2.2 on a 2 s clip gives loops = 2 and
        // the ranges 1.8–2, 0–2 and 0–0.4. The cap of 4 limits a huge step to five passes over the
        // events; the last pass then has an upper end beyond the clip and covers all of it.
        int loops = Math.Min((int)(MathF.Floor(to) - first), 4);
        for (int k = 0; k <= loops; k++)
        {
            float lo = k == 0 ? (from - first) * length : 0f;
            float hi = k == loops ? (to - first - loops) * length : length;
            Fire(handlers, events, lo, hi, k > 0 || includeFrom);
        }
    }

    /// <summary>
    /// Fires events with lo &lt; time &lt;= hi, and at lo too if includeLo is set. Steps that meet
    /// at a boundary therefore fire an event there once. The break relies on events being sorted by
    /// time.
    /// </summary>
    private void Fire(Action?[] handlers, IReadOnlyList<AnimationEventKey> events, float lo, float hi, bool includeLo)
    {
        for (int e = 0; e < events.Count; e++)
        {
            float t = events[e].Time;
            if (t > hi) break;
            if (t < lo || (t == lo && !includeLo)) continue;
            var handler = handlers[e];
            if (handler == null) continue;
            // An exception is logged per event, so the remaining handlers and the pose update
            // still run.
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                Node.Runtime!.LogHookException(ex, this, $"animation event {events[e].Function}");
            }
        }
    }

    private void Sample(AnimationState state, int l, int s, float time, float weight)
    {
        if (weight <= 0f) return;
        var motions = _motionClips[l][s];
        if (state.Clip != null)
        {
            SampleClip(state.Clip, motions[0], time, weight);
            return;
        }
        var blend = state.Blend;
        float p = _params[state.BlendParameter];
        for (int i = 0; i < blend.Length; i++)
        {
            float w = BlendWeight(blend, i, p);
            if (w > 0f) SampleClip(blend[i].Clip, motions[i], time, weight * w);
        }
    }

    private void SampleClip(AnimationClip clip, int ci, float normalized, float weight)
    {
        // Looping time keeps only the fraction: 2.25 plays at a quarter of the clip. Other clips
        // hold their last frame past the end.
        float t = clip.Loop ? (normalized - MathF.Floor(normalized)) * clip.Length : MathUtil.Clamp01(normalized) * clip.Length;
        var map = _clipSlots[ci];
        var tracks = clip.Tracks;
        for (int i = 0; i < map.Length; i++)
        {
            int slot = map[i];
            if (slot < 0) continue;
            var v = tracks[i].Evaluate(t);
            // an additive turn is summed about no turn at all, an absolute one about the rest pose
            if (_isRotation[slot] && (_sampleAdditive ? v.W < 0f : Vector4.Dot(v, _rest[slot]) < 0f)) v = -v;
            _layerPose[slot] += v * weight;
            _acc[slot] += weight;
        }
    }

    /// <summary>Lays the layer just sampled over the pose below it: where its clips left a share unfilled, the pose below (or the rest pose, for the base) fills it.</summary>
    private void Compose(int l, float layerWeight)
    {
        var pose = _pose;
        var layerPose = _layerPose;
        var acc = _acc;
        var mask = _masks[l];
        for (int s = 0; s < pose.Length; s++)
        {
            float a = acc[s];
            var v = layerPose[s];
            if (l == 0)
            {
                // If a state fading in at 0.4 does not animate this slot, a is 0.6 and the rest
                // pose supplies the other 0.4. The base ignores mask and layer weight and writes
                // every slot, so nothing of the last frame's pose remains.
                if (a < 1f) v += Aligned(_rest[s], v, s) * (1f - a);
                pose[s] = _isRotation[s] ? Vector4.Normalize(v) : v;
                continue;
            }
            // A slot the layer did not animate, or may not touch, keeps the pose from below.
            if (a <= 0f || (mask != null && !mask[s])) continue;
            var below = pose[s];
            if (a < 1f) v += Aligned(below, v, s) * (1f - a);
            if (_isRotation[s]) v = Vector4.Normalize(v);
            if (layerWeight < 1f)
            {
                // Two blends happen in turn: the clips' missing share was filled above, and here
                // the whole layer is faded by its weight. Weighted sums of quaternions lose unit
                // length, so rotations are normalised after each.
                v = Vector4.Lerp(Aligned(below, v, s), v, layerWeight);
                if (_isRotation[s]) v = Vector4.Normalize(v);
            }
            pose[s] = v;
        }
        Array.Clear(layerPose);
        Array.Clear(acc);
    }

    /// <summary>Adds the layer just sampled to the pose below it: turns after the bones' own, offsets, scale factors.</summary>
    private void ComposeAdditive(int l, float layerWeight)
    {
        var pose = _pose;
        var layerPose = _layerPose;
        var acc = _acc;
        var mask = _masks[l];
        var identity = new Vector4(0f, 0f, 0f, 1f);
        for (int s = 0; s < pose.Length; s++)
        {
            float a = acc[s];
            if (a <= 0f || (mask != null && !mask[s])) continue;
            var v = layerPose[s];
            if (_isRotation[s])
            {
                // the share the clips left unfilled turns nothing
                if (a < 1f) v += identity * (1f - a);
                v = Vector4.Normalize(v);
                if (layerWeight < 1f) v = Vector4.Normalize(Vector4.Lerp(identity, v, layerWeight));
                var below = pose[s];
                // The layer's turn is the right-hand factor, so the order must stay as it is:
                // quaternion products do not commute.
                var q = Quat.Normalize(new Quat(below.X, below.Y, below.Z, below.W) * new Quat(v.X, v.Y, v.Z, v.W));
                pose[s] = new Vector4(q.X, q.Y, q.Z, q.W);
            }
            else if (_slots[s].Property == AnimatedProperty.Scale)
            {
                // Scale is a factor, so its neutral value is 1, not 0. A factor of 1.2 at layer
                // weight 0.5 multiplies the pose by 1.1.
                if (a < 1f) v += Vector4.One * (1f - a);
                pose[s] *= Vector4.Lerp(Vector4.One, v, layerWeight);
            }
            else
            {
                // Offsets need no filling, because a missing share adds zero.
                pose[s] += v * layerWeight;
            }
        }
        Array.Clear(layerPose);
        Array.Clear(acc);
    }

    /// <summary>
    /// Flips a quaternion that lies in the opposite half from the reference, so a blend between
    /// them takes the shorter way. Other properties pass unchanged, since their sign has meaning.
    /// </summary>
    private Vector4 Aligned(Vector4 value, Vector4 reference, int slot) =>
        _isRotation[slot] && Vector4.Dot(value, reference) < 0f ? -value : value;

    // ================= rigs and content =================

    internal void ApplyRigs()
    {
        var rigs = Rigs;
        for (int i = 0; i < rigs.Count; i++) rigs[i].Apply();
    }

    /// <summary>The rig layers below this driver, in hierarchy order (the order they apply in).</summary>
    internal void RefreshRigs()
    {
        Rigs.Clear();
        if (NodeRef == null) return;
        NodeRef.GetComponentsInChildren(Rigs, includeInactive: false);
        // Drops rigs that are inactive or answer to a different driver. Going from the end keeps
        // the remaining indices valid and the order intact.
        for (int i = Rigs.Count - 1; i >= 0; i--)
            if (!Rigs[i].IsActiveAndEnabled || Rigs[i].Driver != this) Rigs.RemoveAt(i);
    }

    /// <summary>
    /// Makes the same path, component and method lookups as Bind, but reports each failure against
    /// the clip or graph file and leaves the driver's state untouched. Without a graph or node
    /// there is nothing to check.
    /// </summary>
    void IContentChecked.CheckContent(ContentSelfCheck check)
    {
        var graph = _graph;
        var node = NodeRef;
        if (graph == null || node == null) return;
        var at = check.Locate(this, "graph") ?? check.Locate(this);
        string where = at != null ? $" ({at})" : "";
        foreach (var clip in graph.Clips)
        {
            var file = clip.File ?? clip.ToString();
            for (int t = 0; t < clip.Tracks.Count; t++)
            {
                var track = clip.Tracks[t];
                var target = track.Path.Length == 0 ? node : node.Find(track.Path);
                if (target == null)
                {
                    check.Report(file, track.Line, $"tracks[{t}].path", $"there is no node \"{track.Path}\" below \"{node.Name}\"{where}, which plays this clip");
                    // Without a node the component check below has nothing to look at, so one
                    // report per track is enough.
                    continue;
                }
                var type = AnimationSlot.ComponentType(track.Property);
                if (type != null && AnimationSlot.FindComponent(target, track.Property) == null)
                    check.Report(file, track.Line, $"tracks[{t}].component", $"\"{track.Path}\" below \"{node.Name}\"{where} has no {type.Name} to animate");
            }
            for (int e = 0; e < clip.Events.Count; e++)
            {
                var ev = clip.Events[e];
                if (FindCallable(node, ev.Function).method == null)
                    check.Report(file, ev.Line, $"events[{e}].function",
                        $"no component on \"{node.Name}\"{where} has a public parameterless method \"{ev.Function}\" marked [AnimationCallable]");
            }
        }
        // Empty mask paths are passed over because they stand for the driver's own node, as in
        // BuildMask.
        foreach (var layer in graph.Layers)
            foreach (var path in layer.Mask)
                if (path.Length > 0 && node.Find(path) == null)
                    check.Report(graph.File ?? graph.ToString(), 0, $"layers.{layer.Name}.mask", $"there is no node \"{path}\" below \"{node.Name}\"{where}");
    }
}
