/*
 * Turns the parsed JSON of one animation file into an AnimationClip or an AnimationGraph. Read
 * picks the kind and hands over to ReadClip or ReadGraph, which work down through tracks, layers,
 * states and transitions to small value readers that check a JSON kind and convert it. Names are
 * resolved to array indices on the way, so a graph's parameters are read before its layers, and a
 * layer's state names before its transitions. A mistake is thrown as a ContentException; tracks,
 * layers and transitions catch it one by one, so a collecting loader can hear of several in one
 * run.
 */
using System.Globalization;

namespace Bulwark.Engine;

/// <summary>
/// Reads one file under Animations/: a clip <c>{ "clip": { ... } }</c> or a graph <c>{ "graph": { ... } }</c>, as
/// content/README.md describes them. Every mistake names the file, the line and the field.
/// </summary>
internal sealed class AnimationContentReader
{
    /// <summary>
    /// These lists are both the filter in CheckKeys and the text of its message, so a field that a
    /// reader starts to look up must be added here too, or content that uses it is reported as a
    /// mistake.
    /// </summary>
    private static readonly string[] ClipKeys = { "length", "loop", "interpolation", "tracks", "events" };
    private static readonly string[] TrackKeys = { "path", "position", "rotation", "scale", "active", "component", "property", "keys", "interpolation" };
    /// <summary>
    /// The keys that make a track a node track. ReadTrack's switch names the first three and takes
    /// whatever else is listed here as the active flag, so a new entry needs its own case there.
    /// </summary>
    private static readonly string[] NodeProperties = { "position", "rotation", "scale", "active" };
    private static readonly string[] EventKeys = { "time", "function" };
    private static readonly string[] GraphKeys = { "parameters", "layers" };
    private static readonly string[] LayerKeys = { "name", "weight", "mask", "additive", "default", "states", "anyState" };
    private static readonly string[] StateKeys = { "name", "clip", "blend", "speed", "speedParameter", "transitions" };
    private static readonly string[] BlendKeys = { "parameter", "clips" };
    private static readonly string[] BlendChildKeys = { "clip", "at" };
    private static readonly string[] TransitionKeys = { "to", "when", "exitTime", "duration", "offset", "canTransitionToSelf" };

    /// <summary>What content may animate on components, by "Type.property".</summary>
    private static readonly (string Type, string Property, AnimatedProperty Value)[] ComponentProperties =
    {
        ("UiGroup", "alpha", AnimatedProperty.GroupAlpha),
        ("UiRect", "position", AnimatedProperty.RectPosition),
        ("UiRect", "size", AnimatedProperty.RectSize),
        ("UiRect", "scale", AnimatedProperty.Scale),
        ("UiImage", "colour", AnimatedProperty.ImageColour),
        ("UiImage", "fillAmount", AnimatedProperty.ImageFill),
        ("UiText", "colour", AnimatedProperty.TextColour),
        ("PointLight", "intensity", AnimatedProperty.LightIntensity),
    };

    private readonly ContentLoader _loader;
    /// <summary>
    /// Goes into messages and the asset's File, while _path is the resource path, from which the
    /// asset's name is taken.
    /// </summary>
    private readonly string _file;
    private readonly string _path;

    public AnimationContentReader(ContentLoader loader, string file, string path)
    {
        _loader = loader;
        _file = file;
        _path = path;
    }

    /// <summary>
    /// Builds the exception without throwing it, so that callers can throw it from a ?? or switch
    /// expression, or hand it to Problem, which decides whether reading goes on.
    /// </summary>
    private ContentException Error(string message, int line, string? field) => new(message, _file, line, field);

    /// <summary>Records a problem and goes on while the validator collects; otherwise stops at it.</summary>
    private void Problem(ContentException e)
    {
        // Returns normally while the loader collects, so code after a call to this must cope with
        // the faulty item being absent.
        if (_loader.Collecting) _loader.Report(e);
        else throw e;
    }

    public Asset Read(ContentValue json)
    {
        // The member count rules out a file holding both a clip and a graph, or either one beside
        // another field; the two lookups rule out a single member of some other name.
        if (!json.IsObject || json.Members.Count != 1 || (json.Find("clip") == null && json.Find("graph") == null))
            throw Error("an animation file is a clip { \"clip\": { ... } } or a graph { \"graph\": { ... } }", json.Line, null);
        // The part after the last slash: "Soldier/Idle" gives "Idle". Without a slash LastIndexOf
        // returns -1, the range starts at 0 and the whole path is the name.
        string name = _path[(_path.LastIndexOf('/') + 1)..];
        // Find returns a nullable struct, hence the doubled Value: the first unwraps the member,
        // the second is its JSON value. The check above guarantees a graph when there is no clip.
        Asset asset = json.Find("clip") is { } clip ? ReadClip(clip.Value) : ReadGraph(json.Find("graph")!.Value.Value);
        asset.AssetName = name;
        return asset;
    }

    // ================= clips =================

    private AnimationClip ReadClip(ContentValue json)
    {
        RequireObject(json, "a clip is an object: { \"length\": 1, \"tracks\": [ ... ] }", "clip");
        CheckKeys(json, ClipKeys, "a clip", "");
        var lengthMember = json.Find("length") ?? throw Error("a clip says how long it is: \"length\": seconds", json.Line, "length");
        float length = Number(lengthMember.Value, "length");
        // Number has already refused NaN and infinity, but a tiny figure such as 1e-60 rounds to 0
        // as a float and is caught here, before the AnimationClip constructor would refuse it
        // without a file or line.
        if (!(length > 0f)) throw Error($"a clip lasts a positive number of seconds, not {lengthMember.Value.Text}", lengthMember.Line, "length");
        bool loop = json.Find("loop") is { } l && Bool(l.Value, "loop");
        // The mode is settled from the inside out: a key's own third item, then the track's
        // "interpolation", then this one for the clip, then Smooth.
        var defaultMode = json.Find("interpolation") is { } im ? Mode(im.Value, "interpolation") : KeyInterpolation.Smooth;

        var tracks = new List<AnimationTrack>();
        if (json.Find("tracks") is { } tracksMember)
        {
            var list = List(tracksMember.Value, "tracks");
            for (int i = 0; i < list.Count; i++)
            {
                try
                {
                    // One faulty track is dropped and the next is still read when the loader
                    // collects; otherwise Problem rethrows and the clip ends here. The clip built
                    // below therefore holds only the tracks that could be read.
                    tracks.Add(ReadTrack(list[i], $"tracks[{i}]", length, loop, defaultMode));
                }
                catch (ContentException e)
                {
                    Problem(e);
                }
            }
        }
        var events = new List<AnimationEventKey>();
        if (json.Find("events") is { } eventsMember)
        {
            var list = List(eventsMember.Value, "events");
            for (int i = 0; i < list.Count; i++)
            {
                // Events have no catch of their own, unlike tracks, so a faulty one ends the
                // reading of the clip even while problems are being collected.
                var field = $"events[{i}]";
                var e = list[i];
                RequireObject(e, "an event is an object: { \"time\": 0.5, \"function\": \"FootStep\" }", field);
                CheckKeys(e, EventKeys, "an event", field + ".");
                var time = e.Find("time") ?? throw Error("an event has a \"time\"", e.Line, field + ".time");
                float t = Number(time.Value, field + ".time");
                // Both ends count as inside: in a clip of 2 seconds, events at 0 and at 2 are
                // accepted and one at 2.01 is not.
                if (t < 0f || t > length) throw Error($"the event's time {time.Value.Text} is outside the clip (0 to {Num(length)})", time.Line, field + ".time");
                var function = e.Find("function") ?? throw Error("an event names the method it calls: \"function\": \"FootStep\"", e.Line, field + ".function");
                var fn = Text(function.Value, field + ".function");
                if (fn.Length == 0) throw Error("the event's function is empty", function.Line, field + ".function");
                // Events may stand in any order in the file, because the AnimationClip constructor
                // sorts them by time. Keys of a track have no such help and must already rise.
                events.Add(new AnimationEventKey(t, fn, e.Line));
            }
        }
        return new AnimationClip(length, loop, tracks, events) { File = _file, ResourcePath = _path };
    }

    private AnimationTrack ReadTrack(ContentValue json, string field, float length, bool loop, KeyInterpolation defaultMode)
    {
        RequireObject(json, "a track is an object: { \"path\": \"Hips/Spine\", \"rotation\": [ [0, [0, 0, 0]], ... ] }", field);
        CheckKeys(json, TrackKeys, "a track", field + ".");
        // Without a "path" the track animates the root itself, for which AnimationTrack expects
        // the empty string.
        string path = json.Find("path") is { } p ? Text(p.Value, field + ".path") : "";
        // Refuses paths with an empty node name in them. The empty default passes all three tests,
        // so a failure means the "path" member exists and its line can be read.
        if (path.StartsWith('/') || path.EndsWith('/') || path.Contains("//"))
            throw Error($"\"{path}\" is not a path of node names like \"Hips/Spine\"", json.Find("path")!.Value.Line, field + ".path");
        var mode = json.Find("interpolation") is { } im ? Mode(im.Value, field + ".interpolation") : defaultMode;

        AnimatedProperty property;
        ContentMember keys;
        string keysField;
        // Gathers which node properties the track mentions, so that none, or two at once, can be
        // told from the one that is wanted.
        var named = new List<string>();
        foreach (var n in NodeProperties)
            if (json.Find(n) != null) named.Add(n);
        var component = json.Find("component");
        // Component tracks and node tracks keep their keys in different places: the first under
        // "keys", the second directly under the property, as in "rotation": [ ... ]. Both branches
        // set property, keys and keysField, so the key loop below need not know which it was.
        if (component != null)
        {
            if (named.Count > 0) throw Error($"a track animates one thing: a node's {named[0]} or a component's property, not both", json.Line, field);
            property = ComponentProperty(json, component.Value, field);
            keys = json.Find("keys") ?? throw Error("a component track lists its \"keys\"", json.Line, field + ".keys");
            keysField = field + ".keys";
        }
        else
        {
            // Looked at before the count, so that a track which only forgot its "component" is
            // told so, rather than that it animates nothing.
            if (json.Find("property") != null || json.Find("keys") != null)
                throw Error("\"property\" and \"keys\" belong to a component track; give the \"component\" too", json.Line, field);
            if (named.Count != 1)
                throw Error("a track animates exactly one of \"position\", \"rotation\", \"scale\", \"active\" (or a component's property)", json.Line, field);
            property = named[0] switch
            {
                "position" => AnimatedProperty.Position,
                "rotation" => AnimatedProperty.Rotation,
                "scale" => AnimatedProperty.Scale,
                _ => AnimatedProperty.Active,
            };
            keys = json.Find(named[0])!.Value;
            keysField = field + "." + named[0];
        }

        var list = List(keys.Value, keysField);
        // The checks here and in the loop cover what the AnimationTrack constructor demands. It
        // throws ArgumentException, which the callers' catch for ContentException would let
        // through, without a line or field.
        if (list.Count == 0) throw Error("a track has at least one key", keys.Line, keysField);
        var times = new float[list.Count];
        var values = new Vector4[list.Count];
        var modes = new KeyInterpolation[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var key = list[i];
            var keyField = $"{keysField}[{i}]";
            if (key.Kind != ContentValueKind.Array || key.Items.Count < 2 || key.Items.Count > 3)
                throw Error($"a key is [time, value] or [time, value, \"linear\" | \"step\" | \"smooth\"], not {key.Describe()}", key.Line, keyField);
            // A fault in the time or the value is reported under the whole key's field, such as
            // tracks[0].rotation[2].
            float t = Number(key.Items[0], keyField);
            if (t < 0f || t > length) throw Error($"the key's time {key.Items[0].Text} is outside the clip (0 to {Num(length)})", key.Line, keyField);
            // Compares the times as floats, so two that differ only beyond float precision, such
            // as 0.1 and 0.100000000001, count as equal and are refused. Evaluate divides by the
            // gap between neighbouring keys, which must not be zero.
            if (i > 0 && !(t > times[i - 1])) throw Error($"key times must rise: {key.Items[0].Text} comes after {Num(times[i - 1])}", key.Line, keyField);
            times[i] = t;
            values[i] = Value(key.Items[1], property, keyField);
            modes[i] = key.Items.Count == 3 ? Mode(key.Items[2], keyField) : mode;
        }
        // The track keeps these arrays rather than copying them and normalises rotation values in
        // place, so they must be new for each track. For the active flag it replaces the modes
        // with Step, whatever the content says.
        return new AnimationTrack(path, property, times, values, modes, loop) { Line = json.Line };
    }

    private AnimatedProperty ComponentProperty(ContentValue json, ContentMember component, string field)
    {
        var type = Text(component.Value, field + ".component");
        var propertyMember = json.Find("property") ?? throw Error("a component track names the \"property\" it animates", json.Line, field + ".property");
        var property = Text(propertyMember.Value, field + ".property");
        // Type and property must match as a pair and in exact case: "UiRect" with "size" is found,
        // "UiRect" with "alpha" is not. UiRect's scale shares AnimatedProperty.Scale with a node's
        // own scale, and so takes three numbers as well.
        foreach (var (t, p, value) in ComponentProperties)
            if (t == type && p == property) return value;
        var allowed = string.Join(", ", Array.ConvertAll(ComponentProperties, c => c.Type + "." + c.Property));
        throw Error($"{type}.{property} cannot be animated; a clip may animate {allowed}", propertyMember.Line, field + ".property");
    }

    /// <summary>
    /// Packs a key's value into the four floats that tracks carry, leaving unused places at 0. The
    /// number of values read must agree with AnimationTrack.Channels: three for a position, two for
    /// a rect, one for the properties that reach the default case.
    /// </summary>
    private Vector4 Value(ContentValue v, AnimatedProperty property, string field)
    {
        switch (property)
        {
            case AnimatedProperty.Position:
            case AnimatedProperty.Scale:
            {
                var f = Floats(v, 3, field, "[x, y, z]");
                return new Vector4(f[0], f[1], f[2], 0f);
            }
            case AnimatedProperty.Rotation:
            {
                var f = Floats(v, 3, field, "Euler degrees [x, y, z]");
                // Angles become a quaternion at once, so the number of turns is lost: 0 and 360
                // degrees are the same rotation, and a full spin needs keys in between.
                var q = MathUtil.Euler(f[0], f[1], f[2]);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
            case AnimatedProperty.Active:
                return new Vector4(Bool(v, field) ? 1f : 0f, 0f, 0f, 0f);
            case AnimatedProperty.RectPosition:
            case AnimatedProperty.RectSize:
            {
                var f = Floats(v, 2, field, "[x, y]");
                return new Vector4(f[0], f[1], 0f, 0f);
            }
            case AnimatedProperty.ImageColour:
            case AnimatedProperty.TextColour:
                // The kind is tested first because Text is only relied on for strings; a number or
                // a list goes straight to the error.
                if (v.Kind == ContentValueKind.String && Rgba.TryParseHex(v.Text!, out var c)) return new Vector4(c.R, c.G, c.B, c.A);
                throw Error($"expects a colour \"#rrggbb\" or \"#rrggbbaa\", not {v.Describe()}", v.Line, field);
            default:
                return new Vector4(Number(v, field), 0f, 0f, 0f);
        }
    }

    // ================= graphs =================

    private AnimationGraph ReadGraph(ContentValue json)
    {
        RequireObject(json, "a graph is an object: { \"parameters\": { ... }, \"layers\": [ ... ] }", "graph");
        CheckKeys(json, GraphKeys, "a graph", "");
        var parameters = new List<AnimationParameter>();
        if (json.Find("parameters") is { } pm)
        {
            RequireObject(pm.Value, "\"parameters\" is an object: { \"Speed\": 0, \"IsAiming\": false, \"Shoot\": \"trigger\" }", "parameters");
            foreach (var m in pm.Value.Members)
            {
                var field = "parameters." + m.Name;
                if (m.Name.Length == 0) throw Error("a parameter needs a name", m.Line, field);
                var v = m.Value;
                // The JSON kind picks the parameter kind: 0 makes a float starting at 0, false a
                // bool starting at 0, and true one starting at 1. Strings name a kind outright,
                // and any other string falls through to the error.
                parameters.Add(v.Kind switch
                {
                    ContentValueKind.Number => new AnimationParameter(m.Name, AnimationParameterKind.Float, (float)v.Number),
                    ContentValueKind.Bool => new AnimationParameter(m.Name, AnimationParameterKind.Bool, v.Bool ? 1f : 0f),
                    ContentValueKind.String when v.Text == "trigger" => new AnimationParameter(m.Name, AnimationParameterKind.Trigger),
                    ContentValueKind.String when v.Text == "float" => new AnimationParameter(m.Name, AnimationParameterKind.Float),
                    ContentValueKind.String when v.Text == "bool" => new AnimationParameter(m.Name, AnimationParameterKind.Bool),
                    _ => throw Error($"a parameter is a float (its starting number), a bool (true or false) or \"trigger\", not {v.Describe()}", m.Line, field),
                });
            }
        }
        var layersMember = json.Find("layers") ?? throw Error("a graph has \"layers\": [ { \"name\": \"Base\", \"states\": [ ... ] } ]", json.Line, "layers");
        var list = List(layersMember.Value, "layers");
        if (list.Count == 0) throw Error("a graph has at least one layer", layersMember.Line, "layers");
        var layers = new List<AnimationLayer>();
        // States and conditions refer to parameters by their index in this array, and the graph
        // receives the same array, so its order must not change once a layer has been read.
        var ps = parameters.ToArray();
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                // Passes the layer's place in the file, not in the result. If the first layer is
                // dropped while collecting, the second is still checked as a later layer and may
                // have a mask or be additive.
                layers.Add(ReadLayer(list[i], $"layers[{i}]", ps, i));
            }
            catch (ContentException e)
            {
                Problem(e);
            }
        }
        // Reached with an empty list only while collecting, when every layer failed and was
        // reported; otherwise the first failure has already been thrown.
        if (layers.Count == 0) throw Error("no layer of the graph could be read", layersMember.Line, "layers");
        try
        {
            return new AnimationGraph(ps, layers.ToArray()) { File = _file, ResourcePath = _path };
        }
        catch (ArgumentException e)
        {
            // Gives the constructor's complaint a file, a line and a field, so it reaches the
            // loader as a content mistake like the others.
            throw Error(e.Message, json.Line, "parameters");
        }
    }

    private AnimationLayer ReadLayer(ContentValue json, string field, AnimationParameter[] parameters, int index)
    {
        RequireObject(json, "a layer is an object: { \"name\": \"Base\", \"states\": [ ... ] }", field);
        CheckKeys(json, LayerKeys, "a layer", field + ".");
        string name = json.Find("name") is { } n ? Text(n.Value, field + ".name") : index == 0 ? "Base" : $"Layer {index}";
        float weight = 1f;
        if (json.Find("weight") is { } w)
        {
            weight = Number(w.Value, field + ".weight");
            if (weight < 0f || weight > 1f) throw Error($"a layer's weight is between 0 and 1, not {w.Value.Text}", w.Line, field + ".weight");
        }
        var mask = new List<string>();
        if (json.Find("mask") is { } m)
        {
            var items = List(m.Value, field + ".mask");
            for (int i = 0; i < items.Count; i++) mask.Add(Text(items[i], $"{field}.mask[{i}]"));
            // An empty mask list on the first layer is let through, since it masks nothing.
            if (index == 0 && mask.Count > 0) throw Error("the base layer sets the whole pose and takes no mask", m.Line, field + ".mask");
        }
        bool additive = false;
        if (json.Find("additive") is { } a)
        {
            additive = Bool(a.Value, field + ".additive");
            if (index == 0 && additive) throw Error("the base layer sets the whole pose; only a later layer can add to it", a.Line, field + ".additive");
        }

        var statesMember = json.Find("states") ?? throw Error("a layer lists its \"states\"", json.Line, field + ".states");
        var stateJson = List(statesMember.Value, field + ".states");
        if (stateJson.Count == 0) throw Error("a layer has at least one state", statesMember.Line, field + ".states");
        // A first pass over the names alone, so that a transition can lead to a state listed
        // further down: with Idle, Walk and Run, Idle's "to": "Run" becomes 2. Names must differ
        // because IndexOf would only ever find the first of two.
        var names = new List<string>();
        for (int i = 0; i < stateJson.Count; i++)
        {
            var sf = $"{field}.states[{i}]";
            // ReadState relies on this check and does not repeat it.
            RequireObject(stateJson[i], "a state is an object: { \"name\": \"Idle\", \"clip\": \"Soldier/Idle\" }", sf);
            var nm = stateJson[i].Find("name") ?? throw Error("a state has a \"name\"", stateJson[i].Line, sf + ".name");
            var stateName = Text(nm.Value, sf + ".name");
            if (names.Contains(stateName)) throw Error($"the state \"{stateName}\" is named twice in this layer", nm.Line, sf + ".name");
            names.Add(stateName);
        }
        var states = new AnimationState[stateJson.Count];
        var transitions = new StateTransition[stateJson.Count][];
        for (int i = 0; i < stateJson.Count; i++)
        {
            states[i] = ReadState(stateJson[i], $"{field}.states[{i}]", names[i], parameters);
            transitions[i] = stateJson[i].Find("transitions") is { } tm
                ? ReadTransitions(tm.Value, $"{field}.states[{i}].transitions", names, parameters, anyState: false)
                : Array.Empty<StateTransition>();
            // Transitions are set after construction and hold state indices, so the states must
            // stay in the order of the names list.
            states[i].Transitions = transitions[i];
        }
        // Without a "default" the layer starts in the first state listed.
        int defaultState = 0;
        if (json.Find("default") is { } d)
        {
            defaultState = names.IndexOf(Text(d.Value, field + ".default"));
            if (defaultState < 0) throw Error($"there is no state \"{d.Value.Text}\" in this layer (it has {string.Join(", ", names)})", d.Line, field + ".default");
        }
        var any = json.Find("anyState") is { } am
            ? ReadTransitions(am.Value, field + ".anyState", names, parameters, anyState: true)
            : Array.Empty<StateTransition>();
        return new AnimationLayer(name, states, defaultState, weight, mask.ToArray(), any) { Additive = additive };
    }

    private AnimationState ReadState(ContentValue json, string field, string name, AnimationParameter[] parameters)
    {
        CheckKeys(json, StateKeys, "a state", field + ".");
        var clipMember = json.Find("clip");
        var blendMember = json.Find("blend");
        // True when both are missing and also when both are given, so exactly one gets past.
        if ((clipMember == null) == (blendMember == null))
            throw Error("a state plays a \"clip\" or a \"blend\" of clips (one of the two)", json.Line, field);
        float speed = json.Find("speed") is { } sp ? Number(sp.Value, field + ".speed") : 1f;
        // Stays -1 when no parameter drives the speed, as 0 is the index of the first parameter.
        int speedParameter = -1;
        if (json.Find("speedParameter") is { } spp)
            speedParameter = ParameterOf(spp.Value, field + ".speedParameter", parameters, AnimationParameterKind.Float);
        if (clipMember is { } cm) return new AnimationState(name, Clip(cm.Value, field + ".clip"), speed: speed, speedParameter: speedParameter);

        var blend = blendMember!.Value.Value;
        RequireObject(blend, "a blend is an object: { \"parameter\": \"Speed\", \"clips\": [ { \"clip\": \"Soldier/Idle\", \"at\": 0 }, ... ] }", field + ".blend");
        CheckKeys(blend, BlendKeys, "a blend", field + ".blend.");
        var pm = blend.Find("parameter") ?? throw Error("a blend names the float \"parameter\" it follows", blend.Line, field + ".blend.parameter");
        int parameter = ParameterOf(pm.Value, field + ".blend.parameter", parameters, AnimationParameterKind.Float);
        var clipsMember = blend.Find("clips") ?? throw Error("a blend lists its \"clips\"", blend.Line, field + ".blend.clips");
        var items = List(clipsMember.Value, field + ".blend.clips");
        if (items.Count == 0) throw Error("a blend has at least one clip", clipsMember.Line, field + ".blend.clips");
        var children = new BlendChild[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            var cf = $"{field}.blend.clips[{i}]";
            RequireObject(items[i], "a blend clip is an object: { \"clip\": \"Soldier/Run\", \"at\": 3 }", cf);
            CheckKeys(items[i], BlendChildKeys, "a blend clip", cf + ".");
            var c = items[i].Find("clip") ?? throw Error("a blend clip names its \"clip\"", items[i].Line, cf + ".clip");
            var at = items[i].Find("at") ?? throw Error("a blend clip says at which parameter value it plays alone: \"at\"", items[i].Line, cf + ".at");
            float threshold = Number(at.Value, cf + ".at");
            // Equal values are refused too: after a clip at 3, the next needs more than 3.
            if (i > 0 && !(threshold > children[i - 1].Threshold))
                throw Error($"blend clips go by rising \"at\": {at.Value.Text} comes after {Num(children[i - 1].Threshold)}", at.Line, cf + ".at");
            children[i] = new BlendChild(Clip(c.Value, cf + ".clip"), threshold);
        }
        return new AnimationState(name, null, children, parameter, speed, speedParameter);
    }

    private StateTransition[] ReadTransitions(ContentValue v, string field, List<string> states, AnimationParameter[] parameters, bool anyState)
    {
        var items = List(v, field);
        var result = new List<StateTransition>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var tf = $"{field}[{i}]";
            var json = items[i];
            try
            {
                // Each transition is read in its own try, so while collecting, a bad one is left
                // out and the state keeps the others in file order.
                RequireObject(json, "a transition is an object: { \"to\": \"Run\", \"when\": [\"Speed > 0.1\"], \"duration\": 0.2 }", tf);
                CheckKeys(json, TransitionKeys, "a transition", tf + ".");
                var toMember = json.Find("to") ?? throw Error("a transition says which state it goes \"to\"", json.Line, tf + ".to");
                int to = states.IndexOf(Text(toMember.Value, tf + ".to"));
                if (to < 0) throw Error($"there is no state \"{toMember.Value.Text}\" in this layer (it has {string.Join(", ", states)})", toMember.Line, tf + ".to");
                var conditions = new List<TransitionCondition>();
                if (json.Find("when") is { } when)
                {
                    var list = List(when.Value, tf + ".when");
                    for (int c = 0; c < list.Count; c++) conditions.Add(Condition(list[c], $"{tf}.when[{c}]", parameters));
                }
                // Null means no exit time was given, which the check below must tell apart from an
                // exit time of 0.
                float? exit = null;
                if (json.Find("exitTime") is { } e)
                {
                    exit = Number(e.Value, tf + ".exitTime");
                    if (exit < 0f) throw Error($"an exit time is a share of the clip, 0 or more, not {e.Value.Text}", e.Line, tf + ".exitTime");
                }
                // An empty "when" list counts as no condition, so it needs an "exitTime" as well.
                if (exit == null && conditions.Count == 0)
                    throw Error("a transition needs conditions (\"when\") or an \"exitTime\", or it would fire at once", json.Line, tf);
                float duration = json.Find("duration") is { } dm ? Number(dm.Value, tf + ".duration") : 0.2f;
                // The default of 0.2 is never negative, so the "duration" member is sure to exist
                // when its line is read here.
                if (duration < 0f) throw Error("a cross-fade lasts 0 seconds or more", json.Find("duration")!.Value.Line, tf + ".duration");
                float offset = json.Find("offset") is { } om ? Number(om.Value, tf + ".offset") : 0f;
                bool self = false;
                if (json.Find("canTransitionToSelf") is { } sm)
                {
                    // Refused by its presence alone: writing false on an ordinary transition is an
                    // error too.
                    if (!anyState) throw Error("only transitions from any state may restart their own state", sm.Line, tf + ".canTransitionToSelf");
                    self = Bool(sm.Value, tf + ".canTransitionToSelf");
                }
                result.Add(new StateTransition(to, conditions.ToArray(), duration, exit, offset, self) { Line = json.Line });
            }
            catch (ContentException ex)
            {
                Problem(ex);
            }
        }
        return result.ToArray();
    }

    /// <summary>"IsAiming" (a bool true, or a trigger set), "!IsAiming", "Speed &gt; 0.1", "Speed &lt; 0.1".</summary>
    private TransitionCondition Condition(ContentValue v, string field, AnimationParameter[] parameters)
    {
        var text = Text(v, field).Trim();
        // Splits at the first operator: "Speed > 0.1" gives the name "Speed" and the number "0.1".
        // There is no ">=": in "Speed >= 1" the number would be "= 1", which fails to parse and is
        // reported.
        int op = text.IndexOfAny(new[] { '>', '<' });
        if (op >= 0)
        {
            var name = text[..op].Trim();
            var number = text[(op + 1)..].Trim();
            int p = Parameter(name, v, field, parameters);
            if (parameters[p].Kind != AnimationParameterKind.Float)
                throw Error($"\"{name}\" is a {Kind(parameters[p])}: compare only floats; write \"{name}\" or \"!{name}\"", v.Line, field);
            if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float threshold) || !float.IsFinite(threshold))
                throw Error($"\"{number}\" is not a number to compare \"{name}\" with", v.Line, field);
            return new TransitionCondition(p, text[op] == '>' ? ConditionKind.Greater : ConditionKind.Less, threshold);
        }
        bool negated = text.StartsWith('!');
        // Trimmed again, so "! IsAiming" reads the same as "!IsAiming".
        var bare = negated ? text[1..].Trim() : text;
        int index = Parameter(bare, v, field, parameters);
        var kind = parameters[index].Kind;
        if (kind == AnimationParameterKind.Float)
            throw Error($"\"{bare}\" is a float: compare it, as in \"{bare} > 0.5\"", v.Line, field);
        if (negated && kind == AnimationParameterKind.Trigger)
            throw Error($"\"{bare}\" is a trigger: a transition waits for it to be set, it cannot wait for it to be clear", v.Line, field);
        return new TransitionCondition(index, negated ? ConditionKind.IsNotSet : ConditionKind.IsSet);
    }

    private int Parameter(string name, ContentValue v, string field, AnimationParameter[] parameters)
    {
        // Names match in exact case, and the index returned is what states and conditions store.
        for (int i = 0; i < parameters.Length; i++)
            if (parameters[i].Name == name) return i;
        var known = parameters.Length == 0 ? "none" : string.Join(", ", Array.ConvertAll(parameters, p => p.Name));
        throw Error($"\"{name}\" is not a parameter of this graph (it has {known})", v.Line, field);
    }

    private int ParameterOf(ContentValue v, string field, AnimationParameter[] parameters, AnimationParameterKind kind)
    {
        int p = Parameter(Text(v, field), v, field, parameters);
        if (parameters[p].Kind != kind) throw Error($"\"{v.Text}\" is a {Kind(parameters[p])}; this needs a {kind.ToString().ToLowerInvariant()}", v.Line, field);
        return p;
    }

    private static string Kind(AnimationParameter p) => p.Kind.ToString().ToLowerInvariant();

    private AnimationClip Clip(ContentValue v, string field)
    {
        var path = Text(v, field);
        var asset = _loader.LoadAnimation(path, _file, v.Line, field, out bool failed);
        // Null has two meanings, told apart by failed: the clip exists but could not be read, or
        // there is no such file. The first message points to the clip's own problems rather than
        // repeating them.
        if (asset == null)
        {
            if (failed) throw Error($"the clip \"{path}\" has problems of its own (listed with its file)", v.Line, field);
            throw Error($"there is no clip \"{path}\" (no file {ContentLoader.AnimationsFolder}/{path}.json)", v.Line, field);
        }
        return asset as AnimationClip ?? throw Error($"\"{path}\" is a graph, and a state plays clips", v.Line, field);
    }

    // ================= values =================

    private void RequireObject(ContentValue v, string message, string? field)
    {
        if (!v.IsObject) throw Error(message, v.Line, field);
    }

    private void CheckKeys(ContentValue obj, string[] allowed, string what, string prefix)
    {
        // Unknown fields go through Problem instead of being thrown, so while collecting, several
        // misspelt names are reported and the object is still read. The caller must have made sure
        // that obj is an object.
        foreach (var m in obj.Members)
            if (Array.IndexOf(allowed, m.Name) < 0)
                Problem(Error($"{what} has no field \"{m.Name}\" (it has {string.Join(", ", allowed)})", m.Line, prefix + m.Name));
    }

    private IReadOnlyList<ContentValue> List(ContentValue v, string field) =>
        v.Kind == ContentValueKind.Array ? v.Items : throw Error($"expects a list, not {v.Describe()}", v.Line, field);

    private float Number(ContentValue v, string field)
    {
        // The range is checked on the double, since a value such as 1e39 would turn into infinity
        // when cast to float.
        if (v.Kind != ContentValueKind.Number || !double.IsFinite(v.Number) || Math.Abs(v.Number) > float.MaxValue)
            throw Error($"expects a number, not {v.Describe()}", v.Line, field);
        return (float)v.Number;
    }

    private bool Bool(ContentValue v, string field) =>
        v.Kind == ContentValueKind.Bool ? v.Bool : throw Error($"expects true or false, not {v.Describe()}", v.Line, field);

    private string Text(ContentValue v, string field) =>
        v.Kind == ContentValueKind.String ? v.Text! : throw Error($"expects a string, not {v.Describe()}", v.Line, field);

    private float[] Floats(ContentValue v, int count, string field, string shape)
    {
        // The count must match exactly; a missing number is not filled in and an extra one is not
        // ignored.
        if (v.Kind != ContentValueKind.Array || v.Items.Count != count) throw Error($"expects {shape}, not {v.Describe()}", v.Line, field);
        var f = new float[count];
        for (int i = 0; i < count; i++) f[i] = Number(v.Items[i], field);
        return f;
    }

    private KeyInterpolation Mode(ContentValue v, string field) => Text(v, field) switch
    {
        "smooth" => KeyInterpolation.Smooth,
        "linear" => KeyInterpolation.Linear,
        "step" => KeyInterpolation.Step,
        _ => throw Error($"\"{v.Text}\" is not a key interpolation; write \"smooth\", \"linear\" or \"step\"", v.Line, field),
    };

    /// <summary>
    /// The invariant culture keeps the decimal point, so a message shows 0.5 as the content file
    /// writes it, even where the system uses a comma.
    /// </summary>
    private static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);
}
