/*
 * Turns the parsed values of one scene, template or data asset file into nodes, components and
 * assets. For node files BuildNode creates the objects, records ids in the NodeFile and queues
 * component fields and overrides; SetPendingFields then works off that queue. SetMembers matches
 * content names to designer fields and hands each value to ReadValue, which converts it to the
 * field's type and follows references through ResolvePath or the loader. Problems travel as
 * ContentException: while the loader is collecting, Recover reports them and reading goes on with
 * the next item, otherwise the first one ends the read.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Bulwark.Engine;

/// <summary>
/// Reads one content file. Node files are built in two passes: first every node and component (so ids,
/// template instances and components exist), then every field and override, so references may point
/// forward. References resolve to the prototype objects; cloning remaps them to the clones.
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// CheckKeys rejects a node member that is missing from the matching list here, so a new node
    /// field needs its name added as well as a case in BuildNode or ApplyNodeField. An instance may
    /// also have "template" and "overrides".
    /// </summary>
    private static readonly string[] NodeKeys = { "id", "name", "active", "layer", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] InstanceKeys = { "id", "template", "name", "active", "layer", "position", "rotation", "scale", "overrides", "components", "children" };
    /// <summary>
    /// An override may move, rename or switch a template's node, but not change its id, its
    /// components or its children.
    /// </summary>
    private static readonly string[] NodeOverrideKeys = { "name", "active", "layer", "position", "rotation", "scale" };
    /// <summary>
    /// SetMembers skips these names because they are not designer fields: "type" has already chosen
    /// the class, and "enabled" is applied directly to the component by AddComponent or
    /// ApplyOverride.
    /// </summary>
    private static readonly string[] ComponentReserved = { "type", "enabled" };
    private static readonly string[] EnabledReserved = { "enabled" };
    private static readonly string[] TypeReserved = { "type" };

    private readonly ContentLoader _loader;
    private readonly string _file;
    /// <summary>
    /// Null when the file is a data asset, which has no nodes; ReadNodeReference then refuses "@"
    /// references. BuildNode and the methods under it need it set.
    /// </summary>
    private readonly NodeFile? _nodes;
    /// <summary>
    /// Filled by the first pass in the order entries are met and emptied by SetPendingFields. An
    /// entry has either Component set, or InstanceRoot and Instance set.
    /// </summary>
    private readonly List<Pending> _pending = new();
    /// <summary>
    /// Ids of nodes that could not be built while collecting. A reference that starts with one of
    /// them reads as null without a second error, and the id still counts as used.
    /// </summary>
    private readonly HashSet<string> _failedIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Components whose fields this file set, directly or by an override, kept for the loader's
    /// check once all fields are in place.
    /// </summary>
    private readonly List<SceneComponent> _written = new();

    /// <summary>Fields to set in the second pass: a component's entry, or a template instance's overrides.</summary>
    private readonly record struct Pending(SceneComponent? Component, ContentValue Json, SceneNode? InstanceRoot, InstanceInfo? Instance);

    /// <summary>[Min] or [Range] bounds, checked on numbers and on each element of vectors and lists.</summary>
    private readonly record struct Limits(double Min, double Max);

    public ContentReader(ContentLoader loader, string file, NodeFile? nodes)
    {
        _loader = loader;
        _file = file;
        _nodes = nodes;
    }

    private ContentException Error(string message, int line, string? field) => new(message, _file, line, field);

    /// <summary>Records the problem and goes on while collecting; otherwise the caller rethrows.</summary>
    private bool Recover(ContentException e)
    {
        // Called from exception filters, so the answer decides whether the catch is entered at
        // all. True means the problem has been reported and the loop may go on; false leaves the
        // exception uncaught here, and it travels on to the caller. Since reporting happens inside
        // this call, a problem that was recovered must not be thrown again.
        if (!_loader.Collecting) return false;
        _loader.Report(e);
        return true;
    }

    // ================= files =================

    public SceneAsset ReadScene(string name, ContentValue json)
    {
        RequireObject(json, "a scene file is an object: { \"nodes\": [ ... ] }", null);
        CheckKeys(json, new[] { "nodes" }, "a scene file");
        var nodes = json.Find("nodes") ?? throw Error("a scene file lists its nodes: { \"nodes\": [ ... ] }", json.Line, "nodes");
        if (nodes.Value.Kind != ContentValueKind.Array) throw Error("\"nodes\" is a list of nodes", nodes.Line, "nodes");
        var roots = new List<SceneNode>(nodes.Value.Items.Count);
        foreach (var nodeJson in nodes.Value.Items)
        {
            // The try sits inside the loop so that, while collecting, one broken root costs only
            // itself and its siblings are still built and checked.
            try
            {
                var node = BuildNode(nodeJson, null, "Node");
                if (node != null) roots.Add(node);
            }
            catch (ContentException e) when (Recover(e))
            {
            }
        }
        // Must wait until the last root is built: a field in the first node may name an id that
        // only the last node declares.
        SetPendingFields();
        return new SceneAsset(name, roots);
    }

    /// <summary>A template ("root") or a data asset ("type"); <paramref name="created"/> sees the asset before its fields are set.</summary>
    public void ReadResource(string path, ContentValue json, Action<Asset> created)
    {
        RequireObject(json, "a resource file is an object: a template { \"root\": { ... } } or a data asset { \"type\": \"...\", ... }", null);
        // The text after the last '/': "Props/Crate" gives "Crate". Without a slash LastIndexOf
        // returns -1, so the slice starts at 0 and keeps the whole path.
        string shortName = path[(path.LastIndexOf('/') + 1)..];
        // The presence of "root" alone decides that this is a template. A file with both "root"
        // and "type" therefore goes to ReadTemplate, where CheckKeys rejects "type".
        if (json.Find("root") != null)
        {
            ReadTemplate(path, shortName, json, created);
            return;
        }
        var type = json.Find("type") ?? throw Error("a resource file is a template { \"root\": { ... } } or a data asset { \"type\": \"...\", ... }", json.Line, null);
        var assetType = ResolveType(type.Value, ContentTypeUse.CreateDataAsset, "type");
        var asset = CreateDataAsset(assetType, json.Line, "type");
        asset.AssetName = shortName;
        asset.ResourcePath = path;
        _loader.SetSource(asset, new SourceInfo(new ContentLocation(_file, json.Line)));
        // The caller gets the asset before FillDataAsset runs, because filling may load other
        // resources. The asset's fields still hold their code defaults at this moment, so the
        // callback must not rely on their content.
        created(asset);
        FillDataAsset(asset, json, "");
    }

    private void ReadTemplate(string path, string shortName, ContentValue json, Action<Asset> created)
    {
        // A template gets its own NodeFile and a second reader around it, so its ids, queued
        // fields and node count stay apart from those of this reader.
        var nodes = new NodeFile(_file);
        var reader = new ContentReader(_loader, _file, nodes);
        reader.CheckKeys(json, new[] { "root" }, "a template file");
        var rootSpec = json.Find("root")!.Value.Value;
        // With idNamesNode false the root takes the file's short name even if it has an id; an
        // explicit "name" still wins. A null result means the root was itself an instance of a
        // template that failed to load, and without a root there is no template to hand out.
        var root = reader.BuildNode(rootSpec, null, shortName, idNamesNode: false)
            ?? throw Error("the template's root could not be built", rootSpec.Line, "root");
        // ResolvePath reads Root to look through a root that is itself an instance, so it has to
        // be set before the second pass resolves any path.
        nodes.Root = root;
        var template = new Template(root) { AssetName = shortName, ResourcePath = path };
        _loader.AddTemplate(template, nodes);
        _loader.SetSource(template, new SourceInfo(new ContentLocation(_file, rootSpec.Line)));
        created(template);
        // Runs last, after the template is registered with the loader and shown to the caller,
        // since setting its fields can load further resources.
        reader.SetPendingFields();
    }

    // ================= nodes =================

    /// <summary>Builds a node (or a template instance) with its components and children; null if it is skipped while collecting.</summary>
    private SceneNode? BuildNode(ContentValue nodeJson, SceneNode? parent, string defaultName, bool idNamesNode = true)
    {
        // The limit is reported once, by the AddNodes call that crosses it. Nodes met after that
        // are dropped silently, so a huge file does not give one error per node.
        if (_nodes!.OverNodeLimit) return null;
        RequireObject(nodeJson, "a node is an object: { \"id\": \"...\", \"components\": [ ... ], ... }", null);
        // Read before the try so the handler below knows which id to mark as failed. An invalid or
        // repeated id throws from here and is not added to the failed ids.
        string? id = ReadId(nodeJson);
        var template = nodeJson.Find("template");
        SceneNode node;
        try
        {
            CheckKeys(nodeJson, template != null ? InstanceKeys : NodeKeys, template != null ? "a template instance" : "a node");
            if (template != null)
            {
                var instance = BuildInstance(template.Value, parent);
                if (instance == null)
                {
                    // The template's own problems are already reported, so this node just
                    // disappears. Remembering its id keeps references to it from being reported
                    // too.
                    if (id != null) _failedIds.Add(id);
                    return null;
                }
                node = instance;
                // An instance is renamed only by an explicit "name"; unlike a plain node, it does
                // not take its id as its name.
                var name = nodeJson.Find("name");
                if (name != null) node.Name = ReadString(name.Value.Value, "name");
            }
            else
            {
                _nodes.AddNodes(1, nodeJson.Line, "this node");
                var name = nodeJson.Find("name");
                // The name comes from "name", then from the id where the caller allows it, then
                // from the default. A scene node with only the id "door" is called "door"; one
                // with neither is called "Node".
                string text = name != null ? ReadString(name.Value.Value, "name") : idNamesNode && id != null ? id : defaultName;
                // A node without a parent is the root of its tree and is created as a prototype;
                // the others are created directly under their parent.
                node = parent == null ? SceneNode.CreatePrototype(text) : new SceneNode(text, parent);
            }
        }
        catch (ContentException) when (_loader.Collecting)
        {
            // Only notes the id; the rethrown exception is reported by the nearest caller that
            // recovers.
            if (id != null) _failedIds.Add(id);
            throw;
        }
        // Registered before the children are read, so a child that repeats its parent's id is
        // caught as a duplicate.
        if (id != null) _nodes!.Ids[id] = node;
        // For an instance this replaces the location that MapClone took from the template, so the
        // instance root points to the line in this file that placed it.
        _loader.SetSource(node, new SourceInfo(new ContentLocation(_file, nodeJson.Line)));

        // Members are applied in the order they are written. "id", "name" and "template" have no
        // case because they were handled above, and unknown names were already dealt with by
        // CheckKeys. The try around each member keeps one bad field from losing the rest of the
        // node while collecting.
        foreach (var m in nodeJson.Members)
        {
            try
            {
                switch (m.Name)
                {
                    case "active":
                    case "layer":
                    case "position":
                    case "rotation":
                    case "scale":
                        ApplyNodeField(node, m, m.Name);
                        break;
                    case "components":
                        if (m.Value.Kind != ContentValueKind.Array) throw Error("\"components\" is a list of components", m.Line, "components");
                        foreach (var entry in m.Value.Items)
                        {
                            try
                            {
                                AddComponent(node, entry);
                            }
                            catch (ContentException e) when (Recover(e))
                            {
                            }
                        }
                        break;
                    case "children":
                        if (m.Value.Kind != ContentValueKind.Array) throw Error("\"children\" is a list of nodes", m.Line, "children");
                        foreach (var child in m.Value.Items)
                        {
                            try
                            {
                                BuildNode(child, node, "Node");
                            }
                            catch (ContentException e) when (Recover(e))
                            {
                            }
                        }
                        break;
                    case "overrides":
                        // On a plain node "overrides" is not an allowed key; CheckKeys has
                        // reported it, and there is no instance to apply it to.
                        if (template == null) break;
                        if (!m.Value.IsObject) throw Error("\"overrides\" is an object keyed by \"<id path>:<Type>\"", m.Line, "overrides");
                        // Queued rather than applied, because an override may hold references to
                        // nodes further down the file. BuildInstance has already stored the
                        // instance under this node, so the lookup succeeds.
                        _pending.Add(new Pending(null, m.Value, node, _nodes!.Instances[node]));
                        break;
                }
            }
            catch (ContentException e) when (Recover(e))
            {
            }
        }
        return node;
    }

    /// <summary>
    /// Returns null when the node has no id. The forbidden characters are the ones that reference
    /// and override syntax is built from: '/' separates ids, ':' starts a type, '@' starts a
    /// reference and brackets hold an index. An id that contained one could not be told apart from
    /// a path. Ids are unique per file, and those of failed nodes count as taken.
    /// </summary>
    private string? ReadId(ContentValue nodeJson)
    {
        var m = nodeJson.Find("id");
        if (m == null) return null;
        var id = ReadString(m.Value.Value, "id");
        if (id.Length == 0) throw Error("the id is empty", m.Value.Line, "id");
        if (id.IndexOfAny(IdForbidden) >= 0 || id.Trim().Length != id.Length)
            throw Error($"the id \"{id}\" may not contain '/', ':', '@', '[', ']' or surrounding spaces", m.Value.Line, "id");
        if (_nodes!.Ids.ContainsKey(id) || _failedIds.Contains(id))
            throw Error($"the id \"{id}\" is used twice in this file", m.Value.Line, "id");
        return id;
    }

    private static readonly char[] IdForbidden = { '/', ':', '@', '[', ']' };

    /// <summary>
    /// The member's own name picks what to set, while the field argument only serves messages,
    /// where an override shows its full key, as in "lid.position". The "name" case is reached only
    /// from overrides, since BuildNode sets names itself.
    /// </summary>
    private void ApplyNodeField(SceneNode node, ContentMember m, string field)
    {
        switch (m.Name)
        {
            case "name":
                node.Name = ReadString(m.Value, field);
                break;
            case "active":
                node.SetActive((bool)ReadValue(m.Value, typeof(bool), field, null)!);
                break;
            case "layer":
                node.Layer = ReadLayer(m.Value, field);
                break;
            case "position":
                node.LocalPosition = (Vec3)ReadValue(m.Value, typeof(Vec3), field, null)!;
                break;
            case "rotation":
                node.LocalRotation = (Quat)ReadValue(m.Value, typeof(Quat), field, null)!;
                break;
            case "scale":
                node.LocalScale = (Vec3)ReadValue(m.Value, typeof(Vec3), field, null)!;
                break;
        }
    }

    private int ReadLayer(ContentValue v, string field)
    {
        if (v.Kind != ContentValueKind.String) throw Error($"a layer is named by a string, not {v.Describe()}", v.Line, field);
        int layer = _loader.Layers.IndexOf(v.Text!);
        if (layer < 0) throw Error($"there is no layer named \"{v.Text}\" (layers are named in Settings/PhysicsSettings)", v.Line, field);
        return layer;
    }

    /// <summary>
    /// Loads the template, counts its nodes, clones its tree and records which copy belongs to
    /// which prototype. It returns null only if the problem is already reported; otherwise a
    /// template that is missing or unusable throws.
    /// </summary>
    private SceneNode? BuildInstance(ContentMember template, SceneNode? parent)
    {
        var v = template.Value;
        if (v.Kind != ContentValueKind.String || !v.Text!.StartsWith("res:", StringComparison.Ordinal))
            throw Error("\"template\" names a template as \"res:Path\"", v.Line, "template");
        // Drops the four characters of "res:", so "res:Props/Crate" loads "Props/Crate".
        var path = v.Text[4..];
        var asset = _loader.LoadResource(path, _file, v.Line, "template", forInstance: true, out bool failed);
        if (asset == null)
        {
            if (failed) return null;   // its own problems are already reported
            throw Error($"there is no template \"{path}\" (no file Resources/{path}.json)", v.Line, "template");
        }
        if (asset is not Template source) throw Error($"\"res:{path}\" is a data asset, not a template", v.Line, "template");
        var sourceNodes = _loader.NodeFileOf(source) ?? throw Error($"\"res:{path}\" was not loaded from a file", v.Line, "template");
        // counted before cloning, so a fan-out of instances stops here instead of building millions of nodes
        _nodes!.AddNodes(sourceNodes.NodeCount, v.Line, $"this instance of \"{path}\" ({sourceNodes.NodeCount} nodes)");
        if (_nodes.OverNodeLimit) return null;

        var clone = NodeCloner.CloneTree(source.Root);
        // Keeping the local pose places the copy relative to its new parent, which is also how
        // this node's "position", "rotation" and "scale" are applied afterwards.
        if (parent != null) clone.SetParent(parent, keepWorldPose: false);
        var map = new Dictionary<SceneNode, SceneNode>(ReferenceEqualityComparer.Instance);
        MapClone(source.Root, clone, map);
        // Path lookups need this record: ids are resolved in the template's own file, which yields
        // a prototype node, and the map then leads to this instance's copy of it.
        _nodes!.Instances[clone] = new InstanceInfo(sourceNodes, map);
        return clone;
    }

    /// <summary>Pairs each template node with its copy (the cloner keeps order), and carries over where they were written.</summary>
    private void MapClone(SceneNode source, SceneNode clone, Dictionary<SceneNode, SceneNode> map)
    {
        // The walk relies on both trees having the same children in the same order; a mismatch
        // would pair the wrong nodes and send overrides to them.
        map[source] = clone;
        var sourceInfo = _loader.SourceOf(source);
        // The copy shares the prototype's SourceInfo object instead of getting its own. Code that
        // records a new field location must therefore copy it first, as ApplyOverride does, or the
        // template and its other instances would change too.
        if (sourceInfo != null) _loader.SetSource(clone, sourceInfo);
        for (int i = 0; i < source.Components.Count && i < clone.Components.Count; i++)
        {
            var info = _loader.SourceOf(source.Components[i]);
            if (info != null) _loader.SetSource(clone.Components[i], info);
        }
        for (int i = 0; i < source.ChildCount; i++) MapClone(source.GetChild(i), clone.GetChild(i), map);
    }

    /// <summary>
    /// Creates the component and sets "enabled" at once, but only queues the other fields, because
    /// they may refer to nodes and components that do not exist yet.
    /// </summary>
    private void AddComponent(SceneNode node, ContentValue entry)
    {
        RequireObject(entry, "a component is an object: { \"type\": \"...\", ... }", "components");
        var typeMember = entry.Find("type") ?? throw Error("a component names its type: { \"type\": \"...\" }", entry.Line, "type");
        var type = ResolveType(typeMember.Value, ContentTypeUse.CreateComponent, "type");
        SceneComponent component;
        try
        {
            component = node.AddComponent(type);
        }
        catch (Exception e) when (e is not ContentException)
        {
            // Creation through reflection can wrap the constructor's own exception, so the inner
            // message is preferred when there is one.
            throw Error($"{type.Name} could not be created: {(e.InnerException ?? e).Message}", typeMember.Line, "type");
        }
        _loader.SetSource(component, new SourceInfo(new ContentLocation(_file, entry.Line)));
        var enabled = entry.Find("enabled");
        if (enabled != null) component.Enabled = (bool)ReadValue(enabled.Value.Value, typeof(bool), Label(type) + ".enabled", null)!;
        _pending.Add(new Pending(component, entry, null, null));
    }

    /// <summary>
    /// The second pass. It sets queued fields and overrides in file order, and then has the loader
    /// check the components that were written. The check comes after the whole queue so that no
    /// component is judged while a later override may still change it.
    /// </summary>
    private void SetPendingFields()
    {
        foreach (var p in _pending)
        {
            try
            {
                if (p.Component != null)
                {
                    // Added before its fields are set, so a component with a bad field is still
                    // checked while collecting.
                    _written.Add(p.Component);
                    var type = p.Component.GetType();
                    SetMembers(p.Component, type, p.Json, ComponentReserved, Label(type) + ".", checkRequired: true, _loader.SourceOf(p.Component));
                }
                else
                {
                    ApplyOverrides(p.InstanceRoot!, p.Instance!, p.Json);
                }
            }
            catch (ContentException e) when (Recover(e))
            {
            }
        }
        _pending.Clear();
        _loader.CheckSelves(_written, Recover);
        _written.Clear();
    }

    // ================= overrides =================

    private void ApplyOverrides(SceneNode root, InstanceInfo instance, ContentValue overrides)
    {
        foreach (var m in overrides.Members)
        {
            try
            {
                ApplyOverride(root, instance, m);
            }
            catch (ContentException e) when (Recover(e))
            {
            }
        }
    }

    /// <summary>
    /// Splits the key at the first ':'. "lid/hinge:BoxCollider[1]" targets the second BoxCollider
    /// of the node "hinge" reached through "lid"; ":BoxCollider" has an empty path and means the
    /// instance root; "lid" has no colon and sets node fields such as "position". An empty key, or
    /// an empty id as in "lid//hinge", is an error.
    /// </summary>
    private void ApplyOverride(SceneNode root, InstanceInfo instance, ContentMember m)
    {
        var key = m.Name;
        int colon = key.IndexOf(':');
        string pathText = colon < 0 ? key : key[..colon];
        SceneNode target = root;
        if (pathText.Length > 0)
        {
            var segments = pathText.Split('/');
            if (Array.IndexOf(segments, "") >= 0) throw Error($"the override key \"{key}\" has an empty id", m.Line, key);
            // The path starts among the template's ids, not those of this file, and ends at this
            // instance's copy, so the prototype and other instances are left alone.
            target = ResolveInInstance(instance, segments, 0, out var why)
                ?? throw Error($"the override \"{key}\" names no node of the template: {why}", m.Line, key);
        }
        else if (colon < 0)
        {
            throw Error("an override key is \"<id path>\" or \"<id path>:<Type>\" (\":<Type>\" for the instance root)", m.Line, key);
        }
        if (!m.Value.IsObject) throw Error($"the override \"{key}\" is an object of fields", m.Value.Line, key);

        if (colon < 0)
        {
            CheckKeys(m.Value, NodeOverrideKeys, "a node override", key + ".");
            foreach (var field in m.Value.Members)
            {
                try
                {
                    ApplyNodeField(target, field, key + "." + field.Name);
                }
                catch (ContentException e) when (Recover(e))
                {
                }
            }
            return;
        }

        var (typeName, index) = SplitIndex(key[(colon + 1)..], m.Line, key);
        var type = _loader.Types.Resolve(typeName, ContentTypeUse.FindComponent, _file, m.Line, key);
        var component = FindComponent(target, type, index)
            ?? throw Error($"the node \"{target.Name}\" of the template has no {DescribeIndexed(typeName, index)}", m.Line, key);
        // The override may break a rule the component met in its template, so it joins the
        // components to be checked.
        _written.Add(component);
        // Works on a copy because the clone shares its SourceInfo with the prototype; the lines
        // recorded below belong to this instance alone.
        var info = _loader.SourceOf(component)?.Copy() ?? new SourceInfo(new ContentLocation(_file, m.Line));
        _loader.SetSource(component, info);
        var enabled = m.Value.Find("enabled");
        if (enabled != null) component.Enabled = (bool)ReadValue(enabled.Value.Value, typeof(bool), key + ".enabled", null)!;
        // Uses the component's actual type, so a key that names a base type still reaches the
        // fields of the derived one. Required fields may be left out here because an override
        // lists only changes, but one that is written still cannot be empty.
        SetMembers(component, component.GetType(), m.Value, EnabledReserved, key + ".", checkRequired: false, info);
    }

    /// <summary>
    /// A node of this file by a path of ids: after a template instance the next id is one inside that
    /// template; after a plain node it is an id of this file below it.
    /// </summary>
    private static SceneNode? ResolvePath(NodeFile file, string[] segments, int start, out string? why)
    {
        // Follows the ids one at a time. Take "crate/lid", where "crate" is an instance: the first
        // id finds the instance root in this file, and "lid" is then looked up in the template's
        // file and mapped to the copy. On failure the result is null and why holds the text for
        // the message.
        why = null;
        if (!file.Ids.TryGetValue(segments[start], out var node))
        {
            // a template whose root is an instance also exposes the ids of the template it instances
            if (file.Root != null && file.Instances.TryGetValue(file.Root, out var rootInstance))
            {
                // The reason for failing here is dropped, because the message below, about the
                // file the path started in, is the one that helps the reader.
                var inner = ResolveInInstance(rootInstance, segments, start, out _);
                if (inner != null) return inner;
            }
            why = $"there is no id \"{segments[start]}\" in {file.File}";
            return null;
        }
        // Inside an instance the template's ids come first and, if they match, use up the whole
        // rest of the path. Otherwise the id may belong to a node this file placed below the
        // instance, so the file's own ids are tried. That node must be a true descendant: "a/a",
        // or a node elsewhere in the file, is refused.
        for (int i = start + 1; i < segments.Length; i++)
        {
            if (file.Instances.TryGetValue(node, out var instance))
            {
                var inner = ResolveInInstance(instance, segments, i, out why);
                if (inner != null) return inner;
            }
            if (!file.Ids.TryGetValue(segments[i], out var child) || child == node || !child.IsDescendantOf(node))
            {
                // Keeps the reason from inside the template when there is one, since it is the
                // more exact of the two.
                why ??= $"there is no id \"{segments[i]}\" below \"{segments[i - 1]}\" in {file.File}";
                return null;
            }
            // Clears the reason left by the failed try inside the template, because this step did
            // succeed by the file's own ids.
            why = null;
            node = child;
        }
        return node;
    }

    private static SceneNode? ResolveInInstance(InstanceInfo instance, string[] segments, int start, out string? why)
    {
        // Finds the prototype and then swaps it for the copy. With nested templates this happens
        // once per level on the way back, so each map turns a node of the inner template into one
        // of the template around it, until the node belongs to the calling file.
        var inner = ResolvePath(instance.Source, segments, start, out why);
        return inner == null ? null : instance.Map[inner];
    }

    /// <summary>
    /// Counts matches down to zero. With index 1 and two BoxColliders, the first match finds 1 and
    /// lowers it to 0, and the second is returned. Components of derived types count as matches,
    /// and null means there are too few.
    /// </summary>
    private static SceneComponent? FindComponent(SceneNode node, Type type, int index)
    {
        foreach (var c in node.Components)
        {
            if (!type.IsInstanceOfType(c)) continue;
            if (index-- == 0) return c;
        }
        return null;
    }

    /// <summary>
    /// Text without a closing bracket is a plain type with index 0. In "BoxCollider[1]" the bracket
    /// is at 11 of 14 characters, so the slice starts at 12, is one long and gives 1.
    /// NumberStyles.None admits digits only, so "[-1]" and "[ 1]" fail, as do an empty index and a
    /// missing type name.
    /// </summary>
    private (string type, int index) SplitIndex(string text, int line, string field)
    {
        if (!text.EndsWith(']')) return (text, 0);
        int open = text.LastIndexOf('[');
        if (open <= 0 || !int.TryParse(text.AsSpan(open + 1, text.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            throw Error($"\"{text}\" is not a type, or a type with an index such as \"BoxCollider[1]\"", line, field);
        return (text[..open], index);
    }

    private static string DescribeIndexed(string typeName, int index) => index == 0 ? typeName : $"{typeName}[{index}] (counting from 0)";

    // ================= members =================

    private static IReadOnlyList<ExportedMember> MembersOf(Type type, string file, int line)
    {
        // A type whose designer fields cannot be listed becomes a content problem at this line,
        // which the recovering loops can report like any other.
        try
        {
            return ExportedMembers.For(type);
        }
        catch (InvalidOperationException e)
        {
            throw new ContentException(e.Message, file, line);
        }
    }

    /// <summary>Sets the designer fields an object of content names; the rest keep their code defaults.</summary>
    private void SetMembers(object target, Type type, ContentValue json, string[] reserved, string prefix, bool checkRequired, SourceInfo? source)
    {
        // Each member is matched by name, converted, tested and set inside its own try, so while
        // collecting one bad field leaves the others set. The prefix only builds the field path
        // for messages. The source, if not null, records the line each field came from.
        var members = MembersOf(type, _file, json.Line);
        foreach (var m in json.Members)
        {
            if (Array.IndexOf(reserved, m.Name) >= 0) continue;
            var field = prefix + m.Name;
            try
            {
                var member = ExportedMembers.Find(type, m.Name) ?? throw UnknownField(type, members, m, field);
                var value = ReadValue(m.Value, member.ValueType, field, LimitsOf(member));
                if (member.IsRequired && IsMissing(value)) throw Error($"{m.Name} is required and cannot be empty", m.Value.Line, field);
                try
                {
                    member.Set(target, value);
                }
                catch (Exception e) when (e is not ContentException)
                {
                    // A setter may refuse a value; its exception is turned into a problem with
                    // file, line and field, preferring the inner message that reflection may have
                    // wrapped.
                    throw Error($"{m.Name} cannot take this value: {(e.InnerException ?? e).Message}", m.Value.Line, field);
                }
                source?.SetField(m.Name, new ContentLocation(_file, m.Line));
            }
            catch (ContentException e) when (Recover(e))
            {
            }
        }
        if (!checkRequired) return;
        foreach (var member in members)
        {
            // Looks at what was written, not at what was set: a required field that is present but
            // faulty was already reported by the loop above and is not reported again as missing.
            if (!member.IsRequired || json.Find(member.ContentName) != null) continue;
            // Thrown and caught on the spot so that the same filter decides: while collecting,
            // each missing field is reported in turn; otherwise the first one leaves the method.
            try
            {
                throw Error($"{Label(type)} needs \"{member.ContentName}\": the field is required", json.Line, prefix + member.ContentName);
            }
            catch (ContentException e) when (Recover(e))
            {
            }
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw. Up to 16 field names are listed to help with
    /// a misspelling; beyond that only their number is given, to keep the message readable.
    /// </summary>
    private ContentException UnknownField(Type type, IReadOnlyList<ExportedMember> members, ContentMember m, string field)
    {
        var names = new List<string>(members.Count);
        foreach (var member in members) names.Add(member.ContentName);
        string known = names.Count == 0 ? "it has no designer fields" : names.Count <= 16 ? "its fields are " + string.Join(", ", names) : $"it has {names.Count} fields";
        return Error($"{Label(type)} has no field \"{m.Name}\" ({known})", m.Line, field);
    }

    /// <summary>
    /// Only null and the empty string count as missing. Zero, false and an empty list are accepted
    /// for a required field.
    /// </summary>
    private static bool IsMissing(object? value) => value == null || value is string { Length: 0 };

    /// <summary>
    /// A range wins over a minimum when a member has both. A minimum alone gets positive infinity
    /// as its upper bound, which CheckLimits recognises in order to say "at least".
    /// </summary>
    private static Limits? LimitsOf(ExportedMember member)
    {
        var range = member.Range;
        if (range != null) return new Limits(range.Min, range.Max);
        var min = member.Min;
        return min.HasValue ? new Limits(min.Value, double.PositiveInfinity) : null;
    }

    /// <summary>
    /// ShortestName is asked only about types in the loader's type table; others fall back to their
    /// plain class name.
    /// </summary>
    private string Label(Type type) => AllowedType(type) ? _loader.Types.ShortestName(type) : type.Name;

    // ================= data assets =================

    private DataAsset CreateDataAsset(Type type, int line, string field)
    {
        try
        {
            return (DataAsset)Activator.CreateInstance(type)!;
        }
        catch (Exception e)
        {
            throw Error($"{type.Name} could not be created: {(e.InnerException ?? e).Message}", line, field);
        }
    }

    /// <summary>
    /// Sets the fields and then lets the asset check itself through OnLoaded. The prefix is empty
    /// for an asset with its own file and "loot[0]." for one written inline in such a field;
    /// without its final dot it names the asset in messages, and for a file there is no field to
    /// name.
    /// </summary>
    private void FillDataAsset(DataAsset asset, ContentValue json, string prefix)
    {
        SetMembers(asset, asset.GetType(), json, TypeReserved, prefix, checkRequired: true, _loader.SourceOf(asset));
        string? self = prefix.Length > 0 ? prefix.TrimEnd('.') : null;
        ContentException? broken = null;
        try
        {
            // Comes after the fields, because the asset looks at its finished data here. A
            // ContentException that names some other file is not caught below and keeps its own
            // location.
            asset.OnLoaded();
        }
        catch (ContentException e) when (e.File == null || e.File == asset.ResourcePath)
        {
            // the asset names the broken field (and perhaps its resources path); point at the file and line that set it
            int line = e.Field != null ? json.Find(e.Field)?.Line ?? json.Line : json.Line;
            // The line is that of the named field if the content wrote it, and otherwise the line
            // where the asset starts, as for a field left at its default.
            broken = Error(e.Reason, line, e.Field != null ? prefix + e.Field : self);
        }
        catch (Exception e) when (e is not ContentException)
        {
            broken = Error($"{Label(asset.GetType())} rejects its data: {e.Message}", json.Line, self);
        }
        // while collecting, the asset stays in place so whatever holds it is not reported as well
        if (broken != null && !Recover(broken)) throw broken;
    }

    /// <summary>
    /// An explicit "type" must fit the declared type. Without one the declared type itself is
    /// created, which requires that it is not abstract, has a public constructor without parameters
    /// and is among the types content may use.
    /// </summary>
    private DataAsset ReadInlineAsset(ContentValue v, Type declared, string field)
    {
        Type type = declared;
        var typeMember = v.Find("type");
        if (typeMember != null)
        {
            type = ResolveType(typeMember.Value.Value, ContentTypeUse.CreateDataAsset, field + ".type");
            if (!declared.IsAssignableFrom(type))
                throw Error($"{Label(type)} is not a {declared.Name}", typeMember.Value.Line, field + ".type");
        }
        else if (declared.IsAbstract || declared.GetConstructor(Type.EmptyTypes) == null)
        {
            throw Error($"an inline {declared.Name} names its type: {{ \"type\": \"...\", ... }}", v.Line, field);
        }
        else if (!AllowedType(declared))
        {
            throw Error($"{declared.Name} is not a data asset type content may create", v.Line, field);
        }
        var asset = CreateDataAsset(type, v.Line, field);
        _loader.SetSource(asset, new SourceInfo(new ContentLocation(_file, v.Line)));
        // The field path is carried on as the prefix, so a problem inside the inline object is
        // reported as, for example, "loot[0].amount".
        FillDataAsset(asset, v, field + ".");
        return asset;
    }

    private bool AllowedType(Type type) => _loader.Types.Contains(type);

    private Type ResolveType(ContentValue v, ContentTypeUse use, string field)
    {
        if (v.Kind != ContentValueKind.String) throw Error($"a type is named by a string, not {v.Describe()}", v.Line, field);
        return _loader.Types.Resolve(v.Text!, use, _file, v.Line, field);
    }

    // ================= values =================

    private object? ReadValue(ContentValue v, Type t, string field, Limits? limits)
    {
        // Converts one value to the wanted type and calls itself for nullable types and for the
        // elements of collections. The special cases for vectors, colours, layers and curves come
        // before the general question to DesignerValues, so their own notation applies. Limits are
        // passed down and end up being checked on each number.
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null) return v.Kind == ContentValueKind.Null ? null : ReadValue(v, underlying, field, limits);
        // Nullable value types have been dealt with above, so null is an error for the remaining
        // value types and a valid empty value for reference types.
        if (v.Kind == ContentValueKind.Null)
        {
            if (t.IsValueType) throw Mismatch(v, t, field);
            return null;
        }
        if (t == typeof(string)) return v.Kind == ContentValueKind.String ? v.Text : throw Mismatch(v, t, field);
        if (t == typeof(bool)) return v.Kind == ContentValueKind.Bool ? v.Bool : throw Mismatch(v, t, field);
        if (IsNumber(t)) return ReadNumber(v, t, field, limits);
        if (t.IsEnum) return ReadEnum(v, t, field);
        if (t == typeof(Vec2))
        {
            var f = ReadFloats(v, 2, t, field, limits);
            return new Vec2(f[0], f[1]);
        }
        if (t == typeof(Vec3))
        {
            var f = ReadFloats(v, 3, t, field, limits);
            return new Vec3(f[0], f[1], f[2]);
        }
        if (t == typeof(Vector4))
        {
            var f = ReadFloats(v, 4, t, field, limits);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(Quat))
        {
            // A rotation is written as three Euler angles, not as four quaternion components. No
            // limits are passed, so bounds on the member do not apply to the angles.
            var f = ReadFloats(v, 3, t, field, null);
            return MathUtil.Euler(f[0], f[1], f[2]);
        }
        if (t == typeof(Rgba))
        {
            if (v.Kind == ContentValueKind.String && Rgba.TryParseHex(v.Text!, out var colour)) return colour;
            throw Mismatch(v, t, field);
        }
        if (t == typeof(LayerSet)) return ReadLayerSet(v, field);
        if (t == typeof(ValueCurve)) return ReadCurve(v, field);
        var designer = DesignerValues.Of(t);
        if (designer.Kind is DesignerKind.Node or DesignerKind.Component or DesignerKind.Asset)
        {
            // Only data assets can be written in place as an object; nodes, components and other
            // assets have to be named by a reference string.
            if (v.IsObject && typeof(DataAsset).IsAssignableFrom(t)) return ReadInlineAsset(v, t, field);
            return ReadReference(v, t, field);
        }
        if (designer.Kind == DesignerKind.Array)
        {
            var element = t.GetElementType()!;
            if (v.Kind != ContentValueKind.Array) throw Mismatch(v, t, field);
            // Sized up front, so an element that fails while collecting leaves the default value
            // in its slot and the others keep their index. If the second of three fails, the
            // result is first, default, third.
            var array = Array.CreateInstance(element, v.Items.Count);
            for (int i = 0; i < v.Items.Count; i++)
            {
                try
                {
                    array.SetValue(ReadValue(v.Items[i], element, $"{field}[{i}]", limits), i);
                }
                catch (ContentException e) when (Recover(e))
                {
                }
            }
            return array;
        }
        if (designer.Kind == DesignerKind.List)
        {
            var element = t.GetGenericArguments()[0];
            if (v.Kind != ContentValueKind.Array) throw Mismatch(v, t, field);
            var list = (IList)Activator.CreateInstance(t, v.Items.Count)!;
            for (int i = 0; i < v.Items.Count; i++)
            {
                try
                {
                    // Unlike in an array, an element that fails while collecting is left out and
                    // later ones move up, so the second of three failing gives a list of two. The
                    // index in messages is still the one in the file.
                    list.Add(ReadValue(v.Items[i], element, $"{field}[{i}]", limits));
                }
                catch (ContentException e) when (Recover(e))
                {
                }
            }
            return list;
        }
        if (designer.Kind == DesignerKind.Dictionary) return ReadDictionary(v, t, designer.Key!, field, limits);
        if (designer.Kind == DesignerKind.Plain)
        {
            if (!v.IsObject) throw Mismatch(v, t, field);
            var obj = Activator.CreateInstance(t)!;
            // There is no SourceInfo for a nested plain object, so the lines of its inner fields
            // are not recorded; its required fields are still checked.
            SetMembers(obj, t, v, Array.Empty<string>(), field + ".", checkRequired: true, null);
            return obj;
        }
        throw Error($"content cannot express a value of type {DesignerValues.Describe(t)}: {designer.Problem}", v.Line, field);
    }

    /// <summary>An object whose member names are the keys: text as it stands, enum names, or whole numbers.</summary>
    private object ReadDictionary(ContentValue v, Type t, Type key, string field, Limits? limits)
    {
        if (!v.IsObject) throw Mismatch(v, t, field);
        var valueType = t.GetGenericArguments()[1];
        var dict = (IDictionary)Activator.CreateInstance(t)!;
        foreach (var m in v.Members)
        {
            var entry = $"{field}.{m.Name}";
            try
            {
                // Enum keys are tested with IsDefined first because Enum.Parse alone would also
                // accept numbers and comma-separated lists. Whole number keys must fit the key
                // type: for a byte key "7" is taken, while "300" exceeds 255 and is refused.
                object k;
                if (key == typeof(string)) k = m.Name;
                else if (key.IsEnum) k = Enum.IsDefined(key, m.Name) ? Enum.Parse(key, m.Name) : throw Error($"\"{m.Name}\" is not a {key.Name} name (one of {string.Join(", ", Enum.GetNames(key))})", m.Line, entry);
                else if (long.TryParse(m.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out long whole) && whole >= WholeRange(key).min && whole <= WholeRange(key).max)
                    k = Convert.ChangeType(whole, key, CultureInfo.InvariantCulture);
                else throw Error($"\"{m.Name}\" is not a whole number key in range for {key.Name}", m.Line, entry);
                // Assigning through the indexer lets a later entry replace an earlier one with the
                // same key, which different texts can produce: "7" and "07" are the same number.
                dict[k] = ReadValue(m.Value, valueType, entry, limits);
            }
            catch (ContentException e) when (Recover(e))
            {
            }
        }
        return dict;
    }

    private static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    private static bool IsWhole(Type t) => IsNumber(t) && t != typeof(float) && t != typeof(double);

    /// <summary>
    /// Returns a boxed value of exactly the type asked for. Whole types accept 3.0 but not 3.5 and
    /// must lie in the range of the type; float and double must stay within the loader's magnitude
    /// limit. The member's own limits come after these tests.
    /// </summary>
    private object ReadNumber(ContentValue v, Type t, string field, Limits? limits)
    {
        if (v.Kind != ContentValueKind.Number) throw Mismatch(v, t, field);
        double d = v.Number;
        if (IsWhole(t))
        {
            if (Math.Floor(d) != d) throw Error($"expects a whole number, not {v.Text}", v.Line, field);
            var (min, max) = WholeRange(t);
            if (d < min || d > max) throw Error($"{v.Text} is out of range for this field ({min} to {max})", v.Line, field);
        }
        else if (Math.Abs(d) > ContentLoader.MaxMagnitude)
        {
            throw Error($"{v.Text} is out of range: fractional numbers in content stay within ±{ContentLoader.MaxMagnitude:0,0}", v.Line, field);
        }
        CheckLimits(d, v, field, limits);
        // A double holds whole numbers exactly only up to 2^53, so a larger long is parsed again
        // from its text: 9007199254740993 would otherwise become 9007199254740992. A ulong from
        // 2^63 up does not fit the cast to long and is parsed as well. The last branch is typed
        // object, so each result is boxed as its own type and not widened to double.
        return t == typeof(float) ? (float)d
            : t == typeof(double) ? d
            : t == typeof(ulong) && d >= long.MaxValue ? ulong.Parse(v.Text!, NumberStyles.Integer, CultureInfo.InvariantCulture)
            : t == typeof(long) && Math.Abs(d) >= 1L << 53 ? long.Parse(v.Text!, NumberStyles.Integer, CultureInfo.InvariantCulture)
            : Convert.ChangeType((long)d, t, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Bounds are given as doubles to compare with the parsed number. The last case is ulong
    /// without a test, so callers must pass a whole number type.
    /// </summary>
    private static (double min, double max) WholeRange(Type t) =>
        t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(long) ? (long.MinValue, long.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : (ulong.MinValue, ulong.MaxValue);

    private void CheckLimits(double d, ContentValue v, string field, Limits? limits)
    {
        // No limits means no check, and both ends are allowed: with a range of 0 to 1 the value 1
        // passes and 1.5 gives "must be between 0 and 1, not 1.5".
        if (limits is not { } l) return;
        if (d >= l.Min && d <= l.Max) return;
        string rule = double.IsPositiveInfinity(l.Max) ? $"at least {Num(l.Min)}" : $"between {Num(l.Min)} and {Num(l.Max)}";
        throw Error($"must be {rule}, not {v.Text}", v.Line, field);
    }

    private static string Num(double d) => d.ToString(CultureInfo.InvariantCulture);

    private float[] ReadFloats(ContentValue v, int count, Type t, string field, Limits? limits)
    {
        // The count must match exactly; missing components are not filled with zeros. A wrong
        // count or a non-number is reported against the whole list, so the message shows the
        // expected form, such as "[x, y, z]".
        if (v.Kind != ContentValueKind.Array || v.Items.Count != count) throw Mismatch(v, t, field);
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            var item = v.Items[i];
            if (item.Kind != ContentValueKind.Number) throw Mismatch(v, t, field);
            result[i] = (float)ReadNumber(item, typeof(float), field, limits);
        }
        return result;
    }

    private object ReadEnum(ContentValue v, Type t, string field)
    {
        // A single name works for any enum, but a list only for one marked with Flags. The values
        // of the names are combined with OR, so names worth 1 and 4 give 5, and an empty list
        // gives 0.
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (v.Kind == ContentValueKind.String) return ParseEnumName(v, t, field);
        if (flags && v.Kind == ContentValueKind.Array)
        {
            ulong bits = 0;
            foreach (var item in v.Items)
            {
                if (item.Kind != ContentValueKind.String) throw Mismatch(item, t, field);
                bits |= Convert.ToUInt64(ParseEnumName(item, t, field), CultureInfo.InvariantCulture);
            }
            return Enum.ToObject(t, bits);
        }
        throw Mismatch(v, t, field);
    }

    private object ParseEnumName(ContentValue v, Type t, string field)
    {
        // Compares the names itself, with exact case, because Enum.Parse would also accept a
        // number or several names joined by commas.
        foreach (var name in Enum.GetNames(t))
            if (name == v.Text) return Enum.Parse(t, name);
        throw Error($"\"{v.Text}\" is not a {t.Name}; write one of {string.Join(", ", Enum.GetNames(t))}", v.Line, field);
    }

    private LayerSet ReadLayerSet(ContentValue v, string field)
    {
        if (v.Kind != ContentValueKind.Array) throw Mismatch(v, typeof(LayerSet), field);
        // Sets one bit per named layer: indices 0 and 3 give 1 | 8 = 9. An empty list gives an
        // empty set and a repeated name changes nothing. The shift uses only the low five bits of
        // the index, so this relies on indices from 0 to 31.
        uint mask = 0;
        for (int i = 0; i < v.Items.Count; i++) mask |= 1u << ReadLayer(v.Items[i], $"{field}[{i}]");
        return new LayerSet(mask);
    }

    private ValueCurve ReadCurve(ContentValue v, string field)
    {
        // Each key is a list of two numbers, or of four when it gives its tangents; three are
        // refused because one tangent alone would be ambiguous. Keys are passed on in the order
        // written.
        if (v.Kind != ContentValueKind.Array) throw Mismatch(v, typeof(ValueCurve), field);
        var keys = new CurveKey[v.Items.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            var key = v.Items[i];
            var keyField = $"{field}[{i}]";
            if (key.Kind != ContentValueKind.Array || (key.Items.Count != 2 && key.Items.Count != 4))
                throw Error($"a curve key is [time, value] or [time, value, inTangent, outTangent], not {key.Describe()}", key.Line, keyField);
            var n = new float[key.Items.Count];
            for (int k = 0; k < n.Length; k++) n[k] = (float)ReadNumber(key.Items[k], typeof(float), keyField, null);
            keys[i] = n.Length == 2 ? new CurveKey(n[0], n[1]) : new CurveKey(n[0], n[1], n[2], n[3]);
        }
        return new ValueCurve(keys);
    }

    // ================= references =================

    private object? ReadReference(ContentValue v, Type t, string field)
    {
        // The prefix decides where to look: "res:" in resources, "anim:" among animations and "@"
        // among the nodes of this file. Text with no known prefix is a mismatch.
        if (v.Kind != ContentValueKind.String) throw Mismatch(v, t, field);
        var text = v.Text!;
        if (text.StartsWith("res:", StringComparison.Ordinal)) return ReadResourceReference(text[4..], v, t, field);
        if (text.StartsWith("anim:", StringComparison.Ordinal)) return ReadAnimationReference(text[5..], v, t, field);
        if (text.StartsWith('@'))
        {
            // Caught before the node lookup so that the message can say how an asset is written,
            // instead of complaining about an id.
            if (typeof(Asset).IsAssignableFrom(t))
                throw Error($"a {t.Name} comes from resources: write \"res:Path\", not \"{text}\"", v.Line, field);
            return ReadNodeReference(text, v, t, field);
        }
        throw Mismatch(v, t, field);
    }

    private object? ReadResourceReference(string path, ContentValue v, Type t, string field)
    {
        var asset = _loader.LoadResource(path, _file, v.Line, field, forInstance: false, out bool failed);
        if (asset == null)
        {
            if (failed) return null;   // the resource's own problems are already reported
            throw Error($"there is no resource \"{path}\" (no file Resources/{path}.json)", v.Line, field);
        }
        // The asset itself is used if it fits the field. Otherwise a template can stand for its
        // root node or for the first fitting component on that root; components on its children
        // are not searched. The field then holds the template's prototype, not a new instance.
        if (t.IsInstanceOfType(asset)) return asset;
        if (asset is Template template)
        {
            if (t == typeof(SceneNode)) return template.Root;
            if (typeof(SceneComponent).IsAssignableFrom(t) || t.IsInterface)
            {
                var component = FirstComponent(template.Root, t);
                if (component != null) return component;
                throw Error($"the template \"{path}\" has no {t.Name} on its root", v.Line, field);
            }
        }
        string what = asset is Template ? "a template" : $"a {Label(asset.GetType())}";
        throw Error($"\"res:{path}\" is {what}, and this field expects {Describe(t)}", v.Line, field);
    }

    private object? ReadAnimationReference(string path, ContentValue v, Type t, string field)
    {
        var asset = _loader.LoadAnimation(path, _file, v.Line, field, out bool failed);
        if (asset == null)
        {
            if (failed) return null;   // the file's own problems are already reported
            throw Error($"there is no animation \"{path}\" (no file {ContentLoader.AnimationsFolder}/{path}.json)", v.Line, field);
        }
        if (t.IsInstanceOfType(asset)) return asset;
        throw Error($"\"anim:{path}\" is {(asset is AnimationGraph ? "a graph" : "a clip")}, and this field expects {Describe(t)}", v.Line, field);
    }

    private object? ReadNodeReference(string text, ContentValue v, Type t, string field)
    {
        if (_nodes == null) throw Error($"\"{text}\" refers to a node, and only scenes and templates have nodes", v.Line, field);
        var body = text[1..];
        int colon = body.IndexOf(':');
        var pathText = colon < 0 ? body : body[..colon];
        var segments = pathText.Split('/');
        if (Array.IndexOf(segments, "") >= 0) throw Error($"\"{text}\" is not a reference of the form \"@id\", \"@id:Type\" or \"@id/child\"", v.Line, field);
        // Only the first id is looked up here, because that is the one declared in this file. Null
        // leaves the field empty while the node's own problem stands as the report.
        if (_failedIds.Contains(segments[0])) return null;   // that node's problems are already reported
        var node = ResolvePath(_nodes, segments, 0, out var why)
            ?? throw Error($"\"{text}\" refers to nothing: {why}", v.Line, field);
        if (t == typeof(SceneNode))
        {
            if (colon >= 0) throw Error($"this field holds a node: write \"@{pathText}\" without a type", v.Line, field);
            return node;
        }
        if (!typeof(SceneComponent).IsAssignableFrom(t) && !t.IsInterface) throw Mismatch(v, t, field);
        if (colon < 0)
        {
            return FirstComponent(node, t)
                ?? throw Error($"the node \"{pathText}\" has no {t.Name}", v.Line, field);
        }
        var (typeName, index) = SplitIndex(body[(colon + 1)..], v.Line, field);
        var type = _loader.Types.Resolve(typeName, ContentTypeUse.FindComponent, _file, v.Line, field);
        var component = FindComponent(node, type, index)
            ?? throw Error($"the node \"{pathText}\" has no {DescribeIndexed(typeName, index)}", v.Line, field);
        // The component was found by the type in the text, which may be unrelated to the type of
        // the field, so the fit has to be tested separately.
        if (!t.IsInstanceOfType(component)) throw Error($"{typeName} is not a {t.Name}, which this field expects", v.Line, field);
        return component;
    }

    private static SceneComponent? FirstComponent(SceneNode node, Type t)
    {
        // Takes the first match in component order; content that means a later one has to write
        // the type with an index.
        foreach (var c in node.Components)
            if (t.IsInstanceOfType(c)) return c;
        return null;
    }

    // ================= helpers =================

    private string ReadString(ContentValue v, string field) =>
        v.Kind == ContentValueKind.String ? v.Text! : throw Error($"expects a string, not {v.Describe()}", v.Line, field);

    private void RequireObject(ContentValue v, string message, string? field)
    {
        if (!v.IsObject) throw Error(message, v.Line, field);
    }

    /// <summary>
    /// While collecting, unknown keys are each reported and the method returns normally, so the
    /// caller goes on with the known ones; otherwise the first unknown key throws. The prefix gives
    /// override messages their full field path.
    /// </summary>
    private void CheckKeys(ContentValue obj, string[] allowed, string what, string prefix = "")
    {
        foreach (var m in obj.Members)
        {
            if (Array.IndexOf(allowed, m.Name) >= 0) continue;
            var e = Error($"{what} has no field \"{m.Name}\" (it has {string.Join(", ", allowed)})", m.Line, prefix + m.Name);
            if (!Recover(e)) throw e;
        }
    }

    private ContentException Mismatch(ContentValue v, Type t, string field) =>
        Error($"expects {Describe(t)}, not {v.Describe()}", v.Line, field);

    /// <summary>
    /// The order of the tests matters: Template, the animation types and DataAsset are named before
    /// the general Asset line, and whole numbers before numbers, because the first match wins.
    /// Nullable types are unwrapped first, so an optional int reads "a whole number or null".
    /// </summary>
    private string Describe(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return Describe(u) + " or null";
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "true or false";
        if (IsWhole(t)) return "a whole number";
        if (IsNumber(t)) return "a number";
        if (t.IsEnum) return $"a {t.Name} name (one of {string.Join(", ", Enum.GetNames(t))})";
        if (t == typeof(Vec2)) return "[x, y]";
        if (t == typeof(Vec3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quat)) return "Euler degrees [x, y, z]";
        if (t == typeof(Rgba)) return "a colour \"#rrggbb\" or \"#rrggbbaa\"";
        if (t == typeof(LayerSet)) return "a list of layer names";
        if (t == typeof(ValueCurve)) return "a list of curve keys [time, value]";
        if (t == typeof(SceneNode)) return "a node reference \"@id\"";
        if (t == typeof(Template)) return "a template reference \"res:Path\"";
        if (t == typeof(AnimationGraph) || t == typeof(AnimationClip)) return $"an animation {(t == typeof(AnimationGraph) ? "graph" : "clip")} \"anim:Path\"";
        if (typeof(DataAsset).IsAssignableFrom(t)) return $"a {t.Name} (\"res:Path\" or an inline object)";
        if (typeof(Asset).IsAssignableFrom(t)) return "a resource reference \"res:Path\"";
        if (typeof(SceneComponent).IsAssignableFrom(t) || t.IsInterface) return $"a reference to a {t.Name} (\"@id\" or \"@id:Type\")";
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return "a list";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return "an object whose member names are the keys";
        return $"an object with the fields of {t.Name}";
    }
}
