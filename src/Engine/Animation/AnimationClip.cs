namespace Bulwark.Engine;

/// <summary>What a track animates: a node's local pose or active flag, or one of the animatable component properties.</summary>
public enum AnimatedProperty : byte
{
    Position,
    Rotation,
    Scale,
    Active,
    GroupAlpha,
    RectPosition,
    RectSize,
    ImageColour,
    ImageFill,
    TextColour,
    LightIntensity,
}

/// <summary>How the curve leaves a key for the next one.</summary>
public enum KeyInterpolation : byte
{
    /// <summary>An even curve through the neighbouring keys (flat at the ends of a clip that does not loop).</summary>
    Smooth,
    Linear,

    /// <summary>Holds the key's value until the next key.</summary>
    Step,
}

/// <summary>
/// Keys on one property of one node below the animated root. Values are four floats whatever the property
/// (rotations are unit quaternions, kept on one side of the sphere from key to key).
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly Vector4[] _tangents;
    private readonly KeyInterpolation[] _modes;

    /// <param name="path">Node names from the animated root, '/' between them; empty for the root itself.</param>
    /// <param name="loops">The clip loops: smooth tangents at its ends see the keys across the seam.</param>
    public AnimationTrack(string path, AnimatedProperty property, float[] times, Vector4[] values, KeyInterpolation[] modes, bool loops = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (times.Length == 0 || times.Length != values.Length || times.Length != modes.Length)
            throw new ArgumentException("a track needs at least one key, and as many values and modes as times");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException("key times must rise");
        Path = path;
        Property = property;
        _times = times;
        _values = values;
        _modes = property == AnimatedProperty.Active ? Array.ConvertAll(modes, _ => KeyInterpolation.Step) : modes;
        if (property == AnimatedProperty.Rotation)
        {
            for (int i = 0; i < values.Length; i++)
            {
                var q = Vector4.Normalize(values[i]);
                if (i > 0 && Vector4.Dot(q, _values[i - 1]) < 0f) q = -q;
                _values[i] = q;
            }
        }
        _tangents = new Vector4[times.Length];
        ComputeTangents(loops);
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public int KeyCount => _times.Length;
    public float StartTime => _times[0];
    public float EndTime => _times[^1];

    /// <summary>The content line of the track, for messages.</summary>
    public int Line { get; init; }

    public float KeyTime(int index) => _times[index];
    public Vector4 KeyValue(int index) => _values[index];

    private void ComputeTangents(bool loops)
    {
        int n = _times.Length;
        if (n < 2) return;
        for (int i = 1; i < n - 1; i++)
            _tangents[i] = (_values[i + 1] - _values[i - 1]) / (_times[i + 1] - _times[i - 1]);
        // a looping clip whose ends meet carries its slope across the seam
        if (loops && n >= 3 && Vector4.DistanceSquared(_values[0], _values[n - 1]) < 1e-10f)
        {
            var seam = (_values[1] - _values[n - 2]) / (_times[1] - _times[0] + _times[n - 1] - _times[n - 2]);
            _tangents[0] = seam;
            _tangents[n - 1] = seam;
        }
    }

    /// <summary>The value at <paramref name="time"/> (held before the first key and after the last).</summary>
    public Vector4 Evaluate(float time)
    {
        var times = _times;
        int n = times.Length;
        if (time <= times[0] || n == 1) return _values[0];
        if (time >= times[n - 1]) return _values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        var a = _values[lo];
        switch (_modes[lo])
        {
            case KeyInterpolation.Step:
                return a;
            case KeyInterpolation.Linear:
            {
                float k = (time - times[lo]) / (times[hi] - times[lo]);
                if (Property != AnimatedProperty.Rotation) return Vector4.Lerp(a, _values[hi], k);
                // even turning speed between two rotation keys
                var b = _values[hi];
                var q = MathUtil.SlerpUnclamped(new Quat(a.X, a.Y, a.Z, a.W), new Quat(b.X, b.Y, b.Z, b.W), k);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
            default:
            {
                float h = times[hi] - times[lo];
                float s = (time - times[lo]) / h;
                float s2 = s * s, s3 = s2 * s;
                float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
                return a * h00 + _tangents[lo] * (h10 * h) + _values[hi] * h01 + _tangents[hi] * (h11 * h);
            }
        }
    }

    /// <summary>The property's value as the four floats tracks carry.</summary>
    public static int Channels(AnimatedProperty p) => p switch
    {
        AnimatedProperty.Rotation or AnimatedProperty.ImageColour or AnimatedProperty.TextColour => 4,
        AnimatedProperty.Position or AnimatedProperty.Scale => 3,
        AnimatedProperty.RectPosition or AnimatedProperty.RectSize => 2,
        _ => 1,
    };
}

/// <summary>A named moment of a clip: the driver calls the [AnimationCallable] method of that name on its node.</summary>
public readonly record struct AnimationEventKey(float Time, string Function, int Line = 0);

/// <summary>Keyframed tracks on node paths below an animated root, playing once or looping, with named events.</summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(float length, bool loop, IReadOnlyList<AnimationTrack> tracks, IReadOnlyList<AnimationEventKey>? events = null)
    {
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts a positive number of seconds");
        Length = length;
        Loop = loop;
        Tracks = tracks;
        var sorted = new List<AnimationEventKey>(events ?? Array.Empty<AnimationEventKey>());
        sorted.Sort((a, b) => a.Time.CompareTo(b.Time));
        Events = sorted;
    }

    /// <summary>Seconds from start to end.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>By time.</summary>
    public IReadOnlyList<AnimationEventKey> Events { get; }

    /// <summary>The content file it was read from, for messages.</summary>
    public string? File { get; init; }

    /// <summary>Puts the clip's pose at <paramref name="time"/> on the nodes below <paramref name="root"/> (tools and tests; finds nodes by name each call).</summary>
    public void SampleOnto(SceneNode root, float time)
    {
        foreach (var track in Tracks)
        {
            var node = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (node == null) continue;
            var slot = new AnimationSlot(track.Property, node, AnimationSlot.FindComponent(node, track.Property));
            if (slot.IsBound) slot.Write(track.Evaluate(time));
        }
    }
}
