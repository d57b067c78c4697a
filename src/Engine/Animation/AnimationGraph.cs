namespace Bulwark.Engine;

public enum AnimationParameterKind : byte
{
    Float,
    Bool,

    /// <summary>A bool that stays set until a transition that reads it fires (which clears it) or it is reset.</summary>
    Trigger,
}

public sealed record AnimationParameter(string Name, AnimationParameterKind Kind, float Default = 0f);

public enum ConditionKind : byte
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    IsSet,
    IsNotSet,
    Greater,
    Less,
}

public readonly record struct TransitionCondition(int Parameter, ConditionKind Kind, float Threshold = 0f);

/// <summary>
/// A move from one state to another: when every condition holds (and, with an exit time, once the state has
/// played that share of its clip), the layer cross-fades to <see cref="To"/> over <see cref="Duration"/> seconds.
/// </summary>
public sealed class StateTransition
{
    public StateTransition(int to, TransitionCondition[] conditions, float duration = 0.2f, float? exitTime = null, float offset = 0f, bool canTransitionToSelf = false)
    {
        To = to;
        Conditions = conditions;
        Duration = MathF.Max(0f, duration);
        ExitTime = exitTime;
        Offset = offset;
        CanTransitionToSelf = canTransitionToSelf;
    }

    public int To { get; }
    public TransitionCondition[] Conditions { get; }
    public float Duration { get; }

    /// <summary>Share of the state's clip (normalised time) after which the transition may fire; null: any time.</summary>
    public float? ExitTime { get; }

    /// <summary>Normalised time the target state starts at.</summary>
    public float Offset { get; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; }

    public int Line { get; init; }
}

/// <summary>One clip of a 1D blend and the parameter value at which it plays alone.</summary>
public readonly record struct BlendChild(AnimationClip Clip, float Threshold);

/// <summary>A state plays one clip, or blends clips by a float parameter; its transitions lead on.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, AnimationClip? clip, BlendChild[]? blend = null, int blendParameter = -1,
        float speed = 1f, int speedParameter = -1, StateTransition[]? transitions = null)
    {
        if (clip == null && (blend == null || blend.Length == 0)) throw new ArgumentException($"state \"{name}\" needs a clip or a blend");
        Name = name;
        Clip = clip;
        Blend = blend ?? Array.Empty<BlendChild>();
        BlendParameter = blendParameter;
        Speed = speed;
        SpeedParameter = speedParameter;
        Transitions = transitions ?? Array.Empty<StateTransition>();
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }

    /// <summary>By rising threshold.</summary>
    public BlendChild[] Blend { get; }

    public int BlendParameter { get; }
    public float Speed { get; }

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or −1.</summary>
    public int SpeedParameter { get; }

    public StateTransition[] Transitions { get; internal set; }

    /// <summary>True when every clip of the state loops.</summary>
    public bool Loops => Clip?.Loop ?? Array.TrueForAll(Blend, b => b.Clip.Loop);

    public int MotionCount => Clip != null ? 1 : Blend.Length;

    public AnimationClip Motion(int index) => Clip ?? Blend[index].Clip;
}

/// <summary>
/// A layer of states. The base layer sets the whole pose; a layer above it overrides, with its weight, what its
/// clips animate inside its mask (subtrees named by node paths; no mask: everything), or, when
/// <see cref="Additive"/>, adds to it: its clips' rotations turn the bones further, its positions move them by as
/// much, its scales multiply theirs.
/// </summary>
public sealed class AnimationLayer
{
    public AnimationLayer(string name, AnimationState[] states, int defaultState = 0, float weight = 1f,
        string[]? mask = null, StateTransition[]? anyState = null)
    {
        if (states.Length == 0) throw new ArgumentException($"layer \"{name}\" has no state");
        Name = name;
        States = states;
        DefaultState = defaultState;
        Weight = weight;
        Mask = mask ?? Array.Empty<string>();
        AnyState = anyState ?? Array.Empty<StateTransition>();
    }

    public string Name { get; }
    public AnimationState[] States { get; }
    public int DefaultState { get; }
    public float Weight { get; }
    public string[] Mask { get; }
    public StateTransition[] AnyState { get; }

    /// <summary>Clips hold offsets from whatever the layers below give (rotation [0, 0, 0] and position [0, 0, 0] change nothing).</summary>
    public bool Additive { get; init; }

    public int StateIndex(string name)
    {
        for (int i = 0; i < States.Length; i++)
            if (States[i].Name == name) return i;
        return -1;
    }
}

/// <summary>
/// An authored state graph: parameters (float, bool, trigger) and layers of states with transitions. Shared and
/// read only; each <see cref="AnimationDriver"/> keeps its own parameter values and playheads.
/// </summary>
public sealed class AnimationGraph : Asset
{
    private readonly Dictionary<int, int> _byHash = new();

    public AnimationGraph(AnimationParameter[] parameters, AnimationLayer[] layers)
    {
        if (layers.Length == 0) throw new ArgumentException("a graph has at least one layer");
        Parameters = parameters;
        Layers = layers;
        for (int i = 0; i < parameters.Length; i++)
        {
            if (!_byHash.TryAdd(AnimationDriver.StringToHash(parameters[i].Name), i))
                throw new ArgumentException($"the parameter \"{parameters[i].Name}\" is named twice (or shares its hash with another)");
        }
        var clips = new List<AnimationClip>();
        foreach (var layer in layers)
            foreach (var state in layer.States)
                for (int m = 0; m < state.MotionCount; m++)
                    if (!clips.Contains(state.Motion(m))) clips.Add(state.Motion(m));
        Clips = clips;
    }

    public AnimationParameter[] Parameters { get; }
    public AnimationLayer[] Layers { get; }

    /// <summary>Every clip the graph plays, once each.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }

    public string? File { get; init; }

    /// <summary>The index of a parameter by its name's hash, or −1.</summary>
    public int ParameterIndex(int hash) => _byHash.TryGetValue(hash, out var i) ? i : -1;

    public int ParameterIndex(string name) => ParameterIndex(AnimationDriver.StringToHash(name));

    public int LayerIndex(string name)
    {
        for (int i = 0; i < Layers.Length; i++)
            if (Layers[i].Name == name) return i;
        return -1;
    }
}
