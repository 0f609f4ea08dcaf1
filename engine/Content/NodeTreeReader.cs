/*
 * Builds the object trees of one content file in three steps that the caller must run in order:
 * ReadRoot for each root, then ApplyFields, then CheckContent. ReadRoot creates nodes and attaches
 * behaviours, but puts their field values in a waiting list. ApplyFields works through that list,
 * turning each JSON value into the type of its member by way of ReadValue, which calls itself for
 * lists and nested objects. CheckContent then lets the behaviours judge the result. An instance
 * holds the state of a single file, and the first fault stops it with a ContentException.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Turns the nodes of one content file into dormant objects: first every node and behaviour, then
/// (once every path can be found) every field, so a field may refer to any node of the file.
/// </summary>
internal sealed class NodeTreeReader
{
    readonly ResourceStore _store;
    readonly string _file;
    /// <summary>
    /// Decides three things: whether "keep" is a known node member, how "ref" paths are looked up,
    /// and whether references of a template to itself are recorded.
    /// </summary>
    readonly bool _isScene;
    /// <summary>
    /// The finished roots in the file's order; scene references look up their first step here.
    /// </summary>
    readonly List<SceneObject> _roots = [];
    /// <summary>
    /// Field values waiting for ApplyFields, in the order the components were read.
    /// </summary>
    readonly List<PendingFields> _pending = [];
    /// <summary>
    /// Each behaviour to check is held with its JSON, so that a problem can be traced back to a
    /// line.
    /// </summary>
    readonly List<(IContentCheck Check, JObject Component)> _checks = [];
    // The behaviour whose fields are being read: the plain objects made for it are recorded on it.
    Behaviour? _reading;

    /// <summary>
    /// NodePath is used in error messages. Root is where a template's "ref" paths start, and the
    /// tree that decides whether a reference points back into the template.
    /// </summary>
    sealed record PendingFields(Behaviour Target, JObject Fields, string NodePath, SceneObject Root);

    public NodeTreeReader(ResourceStore store, string file, bool isScene)
    {
        _store = store;
        _file = file;
        _isScene = isScene;
    }

    /// <summary>
    /// Filled while nodes are read, and only for scenes; the caller copies it once the file has
    /// loaded.
    /// </summary>
    public List<SceneObject> KeptRoots { get; } = [];

    /// <summary>
    /// Gives back the tree with its behaviours attached but their fields not yet set. The root
    /// joins the list only after its whole subtree has been read.
    /// </summary>
    public SceneObject ReadRoot(JToken node)
    {
        var root = ReadNode(node, null, null);
        _roots.Add(root);
        return root;
    }

    /// <summary>
    /// Reads a node and, through "children", the nodes below it. Parent and root are both null for
    /// a root node, which then serves as the root for everything beneath it.
    /// </summary>
    SceneObject ReadNode(JToken token, SceneObject? parent, SceneObject? root)
    {
        // Until the object exists it has no path of its own, so faults in the node's shape or name
        // are reported at its parent, or with no node at all for a root.
        var parentPath = parent?.Path;
        if (token is not JObject node) throw Fail(parentPath, null, "expected a node (an object)", token);

        // The name is read ahead of the loop, wherever it stands in the node, because the object
        // is created with it and later messages use the path. A node without one is called
        // "Object"; a name that is not a text, null included, is refused.
        var name = node["name"] is JToken nameToken
            ? nameToken.Type == JTokenType.String ? (string)nameToken! : throw Fail(parentPath, "name", "expected a text", nameToken)
            : "Object";
        var obj = SceneObject.CreateDormant(name);
        if (parent is not null)
        {
            // The placement in the file is local to the parent, so the object's world placement is
            // not preserved here.
            obj.SetParent(parent, keepWorldPlacement: false);
        }
        root ??= obj;
        // Taken after the parenting, so that messages show where the node sits in the tree.
        var path = obj.Path;

        foreach (var p in node.Properties())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": break;
                case "active":
                    if (v.Type != JTokenType.Boolean) throw Fail(path, "active", "expected true or false", v);
                    obj.SetActive((bool)v);
                    break;
                case "layer":
                    if (v.Type != JTokenType.Integer) throw Fail(path, "layer", "expected a whole number", v);
                    obj.Layer = (int)v;
                    break;
                case "tag":
                    if (v.Type != JTokenType.String) throw Fail(path, "tag", "expected a text", v);
                    obj.Tag = (string)v!;
                    break;
                case "transform":
                    // Testing in this case alone is enough: it runs whenever "transform" is
                    // present, whichever of the two members comes first.
                    if (node["rect"] is not null) throw Fail(path, "transform", "a node has either a \"transform\" or a \"rect\", not both", v);
                    ReadTransform(obj, v, path);
                    break;
                case "rect":
                    ReadRect(obj, v, path);
                    break;
                case "components":
                    if (v is not JArray comps) throw Fail(path, "components", "expected an array of components", v);
                    for (var i = 0; i < comps.Count; i++) ReadComponent(obj, comps[i], path, root, i);
                    break;
                case "children":
                    if (v is not JArray kids) throw Fail(path, "children", "expected an array of nodes", v);
                    foreach (var k in kids) ReadNode(k, obj, root);
                    break;
                // In a template the guard fails, so "keep" falls to the default case and is
                // reported as an unknown member.
                case "keep" when _isScene:
                    if (v.Type != JTokenType.Boolean) throw Fail(path, "keep", "expected true or false", v);
                    if (parent is not null) throw Fail(path, "keep", "only a root node can be kept across scene changes", v);
                    if ((bool)v) KeptRoots.Add(obj);
                    break;
                default:
                    throw Fail(path, p.Name, $"unknown node member \"{p.Name}\"", p);
            }
        }
        return obj;
    }

    /// <summary>
    /// Members the file leaves out keep the values of the new object. The rotation is given as
    /// three Euler angles and turned into a quaternion.
    /// </summary>
    void ReadTransform(SceneObject obj, JToken v, string path)
    {
        if (v is not JObject t) throw Fail(path, "transform", "expected an object with position, rotation and scale", v);
        foreach (var p in t.Properties())
        {
            var field = "transform." + p.Name;
            switch (p.Name)
            {
                case "position": obj.Transform.LocalPosition = ReadVector3(p.Value, path, field); break;
                case "rotation": obj.Transform.LocalRotation = Transform.FromEuler(ReadVector3(p.Value, path, field)); break;
                case "scale": obj.Transform.LocalScale = ReadVector3(p.Value, path, field); break;
                default: throw Fail(path, field, $"unknown transform member \"{p.Name}\" (expected position, rotation or scale)", p);
            }
        }
    }

    void ReadRect(SceneObject obj, JToken v, string path)
    {
        if (v is not JObject t) throw Fail(path, "rect", "expected an object with anchorMin, anchorMax, pivot, anchoredPosition and size", v);
        // The rect is attached and filled at once instead of waiting for ApplyFields, since its
        // members are plain numbers that cannot refer to other nodes.
        var rect = (UI.UIRect)obj.AttachQuiet(new UI.UIRect());
        foreach (var p in t.Properties())
        {
            var field = "rect." + p.Name;
            switch (p.Name)
            {
                case "anchorMin": rect.AnchorMin = ReadVector2(p.Value, path, field); break;
                case "anchorMax": rect.AnchorMax = ReadVector2(p.Value, path, field); break;
                case "pivot": rect.Pivot = ReadVector2(p.Value, path, field); break;
                case "anchoredPosition": rect.AnchoredPosition = ReadVector2(p.Value, path, field); break;
                case "size": rect.Size = ReadVector2(p.Value, path, field); break;
                case "scale": rect.Scale = ReadVector2(p.Value, path, field); break;
                case "rotation":
                    if (p.Value.Type is not (JTokenType.Integer or JTokenType.Float)) throw Fail(path, field, "expected a number of degrees", p.Value);
                    rect.Rotation = (float)p.Value;
                    break;
                default:
                    throw Fail(path, field, $"unknown rect member \"{p.Name}\" (expected anchorMin, anchorMax, pivot, anchoredPosition, size, scale or rotation)", p);
            }
        }
    }

    Vector2 ReadVector2(JToken v, string path, string field)
    {
        var f = Numbers(v, 2, path, field);
        return new Vector2(f[0], f[1]);
    }

    Vector3 ReadVector3(JToken v, string path, string field)
    {
        var f = Numbers(v, 3, path, field);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Tests the length and the type of each entry before any cast. With a count of 3, [0, 1.5, 2]
    /// passes, while [0, 1] and [0, "1", 2] are refused as a whole.
    /// </summary>
    float[] Numbers(JToken v, int count, string path, string field)
    {
        if (v is not JArray a || a.Count != count || a.Any(x => x.Type is not (JTokenType.Integer or JTokenType.Float)))
            throw Fail(path, field, $"expected an array of {count} numbers", v);
        return a.Select(x => (float)x).ToArray();
    }

    /// <summary>
    /// Checks the type and the members first, and only then creates the behaviour, attaches it and
    /// queues its fields. The index serves only to name the component in messages.
    /// </summary>
    void ReadComponent(SceneObject obj, JToken token, string path, SceneObject root, int index)
    {
        var label = $"components[{index}]";
        if (token is not JObject comp) throw Fail(path, label, "expected a component (an object with \"type\")", token);
        var typeToken = comp["type"];
        // When "type" is missing there is no token to point at, so the fault takes the line of the
        // component itself.
        if (typeToken is null || typeToken.Type != JTokenType.String) throw Fail(path, label + ".type", "expected the component's full type name", (JToken?)typeToken ?? comp);
        var typeName = (string)typeToken!;
        var type = TypeResolver.Find(typeName) ?? throw Fail(path, "type", $"unknown component type '{typeName}'", typeToken);
        // An abstract class or a generic one with open parameters could not be created below, so
        // both are turned away here with a clearer message.
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw Fail(path, "type", $"'{typeName}' is not a concrete behaviour type", typeToken);

        JObject? fields = null;
        foreach (var p in comp.Properties())
        {
            switch (p.Name)
            {
                case "type": break;
                case "fields":
                    // The cast gives null for anything but an object, so "fields": null is refused
                    // too. To set no fields, the member is left out.
                    fields = p.Value as JObject ?? throw Fail(path, label + ".fields", "expected an object of field values", p.Value);
                    break;
                default:
                    throw Fail(path, label + "." + p.Name, $"unknown component member \"{p.Name}\" (expected \"type\" and \"fields\")", p);
            }
        }

        Behaviour b;
        // The behaviour needs a constructor without parameters, which may be non-public. An
        // exception thrown inside it arrives wrapped, so the message is taken from the inner one
        // when there is one.
        try { b = (Behaviour)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e)
        {
            throw new ContentException(_file, path, "type", $"could not create {typeName}: {(e.InnerException ?? e).Message}", Line(typeToken), Pos(typeToken), e);
        }
        obj.AttachQuiet(b);
        if (fields is not null) _pending.Add(new PendingFields(b, fields, path, root));
        // A behaviour is queued for checking even when the file gives it no fields, since its
        // default values may be what is wrong.
        if (b is IContentCheck check) _checks.Add((check, comp));
    }

    /// <summary>Asks each behaviour of the file that checks its content, in the file's order; the first problem stops the load.</summary>
    public void CheckContent()
    {
        // Must run after ApplyFields; before it, the behaviours would be judged on values the file
        // is about to replace.
        foreach (var (check, comp) in _checks)
        {
            var b = (Behaviour)check;
            var path = b.Owner.Path;
            ContentProblem? problem;
            // A check that throws also stops the load, but is reported as a failed check with no
            // field, and keeps the exception as its inner one.
            try { problem = check.CheckContent(); }
            catch (Exception e)
            {
                throw new ContentException(_file, path, null, $"checking {Describe(b.GetType())} failed: {e.Message}", Line(comp), Pos(comp), e);
            }
            if (problem is null) continue;
            // Point at the field's value when the file gives one, else at the component.
            JToken at = comp;
            // Case is ignored because the name comes from the behaviour's code and may be written
            // differently in the file. When the file does not give the field, the line shown is
            // that of the component.
            if (problem.Field is { } name && comp["fields"] is JObject fields
                && fields.Properties().FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) is { } given)
                at = given.Value;
            throw new ContentException(_file, path, problem.Field, $"{Describe(b.GetType())}: {problem.Message}", Line(at), Pos(at));
        }
        _checks.Clear();
    }

    /// <summary>Sets every component's fields, now that every node of the file exists.</summary>
    public void ApplyFields()
    {
        // Needs every root to have been read, since a field may refer to any of them. A fault
        // leaves the fields set before it in place; the caller destroys the tree.
        foreach (var p in _pending)
        {
            // ReadValue records the materials and data objects it makes on this behaviour, so it
            // has to be set before the first value is read.
            _reading = p.Target;
            var type = p.Target.GetType();
            foreach (var f in p.Fields.Properties())
            {
                var member = ContentMembers.Find(type, f.Name)
                    ?? throw Fail(p.NodePath, f.Name, $"{type.FullName} has no field '{f.Name}'", f);
                // The value is built in full from the member's declared type, nested parts
                // included, before the member is touched.
                var value = ReadValue(ContentMembers.TypeOf(member), f.Value, p.NodePath, f.Name, p.Root);
                SetMember(member, p.Target, value, p.NodePath, f.Name, f.Value);
                // A template naming itself as a resource: copies must keep the template, not point at themselves.
                if (!_isScene && f.Value is JObject o && o["resource"] is not null && InTree(value, p.Root))
                    (p.Target.TreeResourceFields ??= []).Add((member, value!));
            }
        }
        _pending.Clear();
        _reading = null;
    }

    void SetMember(MemberInfo member, object target, object? value, string path, string field, JToken at)
    {
        try { ContentMembers.Set(member, target, value); }
        catch (Exception e)
        {
            // Reflection wraps what a setter throws, so the inner exception is brought out to show
            // the author the setter's own message.
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            throw new ContentException(_file, path, field, $"setting it on {Describe(target.GetType())} failed: {inner.Message}", Line(at), Pos(at), inner);
        }
    }

    // ---- values ----

    object? ReadValue(Type type, JToken v, string path, string field, SceneObject root)
    {
        // Null fits reference types and nullable value types: an int? field accepts it and an int
        // field does not. Past this point a nullable type is treated as the type it wraps, so the
        // tests below see int rather than int?.
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.Type == JTokenType.Null)
        {
            if (!type.IsValueType || underlying is not null) return null;
            throw Fail(path, field, $"null is not a value of {Describe(type)}", v);
        }
        if (underlying is not null) type = underlying;

        // Values are not converted between kinds: the number 5 is refused for a text field, and
        // the text "5" for a number field.
        if (type == typeof(string))
            return v.Type == JTokenType.String ? (string?)v : throw Shape(path, field, "a text", v);
        if (type == typeof(bool))
            return v.Type == JTokenType.Boolean ? (bool)v : throw Shape(path, field, "true or false", v);
        if (type.IsEnum) return ReadEnum(type, v, path, field);
        if (IsInteger(type))
        {
            // The token's type decides, not its value, so 3.0 is refused for a whole-number field
            // even though it has no fraction.
            if (v.Type != JTokenType.Integer) throw Shape(path, field, "a whole number", v);
            return ConvertNumber(type, v, path, field);
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (v.Type is not (JTokenType.Integer or JTokenType.Float)) throw Shape(path, field, "a number", v);
            return ConvertNumber(type, v, path, field);
        }
        // One character means one UTF-16 unit, so an emoji that takes a surrogate pair is refused.
        if (type == typeof(char))
            return v.Type == JTokenType.String && ((string)v!).Length == 1 ? ((string)v!)[0] : throw Shape(path, field, "a text of one character", v);
        if (type == typeof(Vector2)) { var f = Numbers(v, 2, path, field); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) return ReadVector3(v, path, field);
        if (type == typeof(Vector4)) { var f = Numbers(v, 4, path, field); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) return Transform.FromEuler(ReadVector3(v, path, field));
        if (type == typeof(Color))
        {
            if (v.Type == JTokenType.String && Color.TryParse((string)v!, out var c)) return c;
            throw Shape(path, field, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v);
        }

        // An object without "resource" or "ref" is taken as a material written in place. This has
        // to come before the reference test below, which also accepts Material and would reject
        // such an object.
        if (type == typeof(Material) && v is JObject inline && inline["resource"] is null && inline["ref"] is null)
        {
            var made = MaterialReader.Read(_store, inline, _file, path, field);
            // Each copy of a template gets its own copy of a material its file wrote out.
            (_reading!.ContentObjects ??= []).Add(made);
            return made;
        }
        // Tested ahead of plain data, because a game class that implements ISharedResource could
        // pass IsPlainData too and would be filled in member by member instead of being loaded.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Behaviour).IsAssignableFrom(type)
            || typeof(ISharedResource).IsAssignableFrom(type) || type == typeof(Material))
            return ReadReference(type, v, path, field, root);

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var elem = type.GetElementType()!;
            if (v is not JArray a) throw Shape(path, field, "an array", v);
            var arr = Array.CreateInstance(elem, a.Count);
            // Elements follow the same rules as single fields, and a fault names the element, such
            // as "waves[2]".
            for (var i = 0; i < a.Count; i++) arr.SetValue(ReadValue(elem, a[i], path, $"{field}[{i}]", root), i);
            return arr;
        }
        if (ListElement(type) is { } listElem)
        {
            if (v is not JArray a) throw Shape(path, field, "an array", v);
            // A List is made even when the member is declared as an interface: an
            // IReadOnlyList<int> field receives a List<int>.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(listElem))!;
            for (var i = 0; i < a.Count; i++) list.Add(ReadValue(listElem, a[i], path, $"{field}[{i}]", root));
            return list;
        }
        if (IsPlainData(type))
        {
            if (v is not JObject o) throw Shape(path, field, $"an object of {Describe(type)}", v);
            object target;
            // Structs can be created without a declared constructor; classes need one without
            // parameters, public or not.
            try { target = type.IsValueType ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e) { throw Fail(path, field, $"could not create {Describe(type)}: {(e.InnerException ?? e).Message}", v); }
            foreach (var p in o.Properties())
            {
                var sub = $"{field}.{p.Name}";
                var member = ContentMembers.Find(type, p.Name) ?? throw Fail(path, sub, $"{Describe(type)} has no field '{p.Name}'", p);
                // A struct is held boxed in target throughout the loop, so the members set one
                // after another gather in the same box, which is then returned.
                SetMember(member, target, ReadValue(ContentMembers.TypeOf(member), p.Value, path, sub, root), path, sub, p.Value);
            }
            // Copies of a template copy the objects its file made rather than share them.
            if (!type.IsValueType) (_reading!.ContentObjects ??= []).Add(target);
            return target;
        }
        // Reached by types no branch above accepts, such as delegates, and by engine classes
        // without the ContentData mark.
        throw Fail(path, field, $"fields of {Describe(type)} cannot be set from a content file", v);
    }

    /// <summary>
    /// Expects a number token, which the callers have already tested. Its value is a long, a double
    /// or, beyond the range of a long, a BigInteger.
    /// </summary>
    object ConvertNumber(Type type, JToken v, string path, string field)
    {
        var raw = ((JValue)v).Value!;
        // Whole numbers beyond a long arrive as big integers, which do not convert by themselves.
        if (raw is BigInteger big)
            raw = type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? (object)(double)big
                : big >= 0 && big <= ulong.MaxValue ? (object)(ulong)big
                : throw Fail(path, field, $"{v} is out of range for {Describe(type)}", v);
        // A value outside the target's range, such as 300 for a byte, raises OverflowException and
        // becomes a fault at the field.
        try { return Convert.ChangeType(raw, type, System.Globalization.CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Fail(path, field, $"{v} is out of range for {Describe(type)}", v); }
    }

    object ReadEnum(Type type, JToken v, string path, string field)
    {
        if (v.Type != JTokenType.String) throw Shape(path, field, $"a name of {Describe(type)}", v);
        var text = (string)v!;
        var names = text.Split(',', StringSplitOptions.TrimEntries);
        // Several names are allowed only for an enum marked with Flags, as in "Red, Blue". Each
        // must match a declared name exactly, case included. This also refuses texts like "3",
        // which Enum.Parse alone would accept as a number.
        if (names.Length > 1 && !type.IsDefined(typeof(FlagsAttribute), false) || names.Any(n => !Enum.IsDefined(type, n)))
            throw Fail(path, field, $"'{text}' is not a name of {Describe(type)} ({string.Join(", ", Enum.GetNames(type))})", v);
        return Enum.Parse(type, text);
    }

    /// <summary>
    /// Resolves a reference to a node of this file or to a resource of the store. The members are
    /// gathered first and their combination judged afterwards, so their order does not matter.
    /// </summary>
    object? ReadReference(Type type, JToken v, string path, string field, SceneObject root)
    {
        if (v is not JObject o) throw Shape(path, field, "a reference ({\"ref\": path} or {\"resource\": path, \"kind\": kind})", v);
        string? refPath = null, component = null, resource = null, kind = null;
        foreach (var p in o.Properties())
        {
            if (p.Value.Type != JTokenType.String) throw Fail(path, $"{field}.{p.Name}", "expected a text", p.Value);
            var s = (string)p.Value!;
            switch (p.Name)
            {
                case "ref": refPath = s; break;
                case "component": component = s; break;
                case "resource": resource = s; break;
                case "kind": kind = s; break;
                default: throw Fail(path, $"{field}.{p.Name}", $"unknown reference member \"{p.Name}\"", p);
            }
        }
        // The two sides are equal when both are missing or both are given, and either case is a
        // fault. Below, the one that is left is known to be set.
        if ((refPath is null) == (resource is null))
            throw Fail(path, field, "a reference names either \"ref\" (a node of this file) or \"resource\" (with \"kind\")", v);

        if (resource is not null)
        {
            if (component is not null) throw Fail(path, field, "\"component\" goes with \"ref\", not with \"resource\"", v);
            if (kind is null) throw Fail(path, field, $"resource '{resource}' needs its \"kind\"", v);
            var k = _store.FindKind(kind) ?? throw Fail(path, field, $"unknown resource kind '{kind}'", v);
            // A template fills a behaviour field with the first behaviour of that type on its root.
            var rootBehaviour = k.Type == typeof(SceneObject) && typeof(Behaviour).IsAssignableFrom(type);
            // The kind's type is compared with the field before anything is loaded, so a mismatch
            // is reported without reading the resource.
            if (!rootBehaviour && !type.IsAssignableFrom(k.Type)) throw Fail(path, field, $"a {kind} resource does not fit a field of {Describe(type)}", v);
            if (!ResourceStore.IsSafe(resource)) throw Fail(path, field, $"resource path '{resource}' is not allowed", v);
            // The store's warning is turned off because a missing resource ends the load here with
            // the field and line.
            var loaded = _store.Load(k, resource, warnIfMissing: false)
                ?? throw Fail(path, field, $"{kind} resource '{resource}' not found in {_store.Folder}", v);
            if (!rootBehaviour) return loaded;
            // Only the root's own behaviours are searched, not those of its children, and the
            // first that fits is taken.
            foreach (var b in ((SceneObject)loaded).Behaviours)
                if (type.IsInstanceOfType(b)) return b;
            throw Fail(path, field, $"template '{resource}' has no {Describe(type)} on its root", v);
        }

        if (kind is not null) throw Fail(path, field, "\"kind\" goes with \"resource\", not with \"ref\"", v);
        var target = FindNode(refPath!, root) ?? throw Fail(path, field, $"no node at path '{refPath}'", v);
        if (type == typeof(SceneObject))
        {
            if (component is not null) throw Fail(path, field, "\"component\" does not fit a field of a scene object", v);
            return target;
        }
        if (type == typeof(Transform))
        {
            if (component is not null) throw Fail(path, field, "\"component\" does not fit a field of a transform", v);
            return target.Transform;
        }
        // Materials and shared resources come this far when written with "ref"; they can only be
        // named as a resource.
        if (!typeof(Behaviour).IsAssignableFrom(type))
            throw Fail(path, field, $"a node reference does not fit a field of {Describe(type)}", v);
        // "component" narrows the search where the field's type is too general, for example to
        // pick one of several behaviours for a field of a base type. The named type must still fit
        // the field.
        var want = type;
        if (component is not null)
        {
            want = TypeResolver.Find(component) ?? throw Fail(path, field, $"unknown component type '{component}'", v);
            if (!type.IsAssignableFrom(want)) throw Fail(path, field, $"{component} does not fit a field of {Describe(type)}", v);
        }
        // The first match in the node's order wins, and a behaviour of a derived class counts as a
        // match.
        foreach (var b in target.Behaviours)
            if (want.IsInstanceOfType(b)) return b;
        throw Fail(path, field, $"node '{target.Path}' has no {want.FullName}", v);
    }

    /// <summary>
    /// Climbs from the value's node through its parents and gives true on meeting the root, so the
    /// root itself counts. Null and values other than scene objects or behaviours give false.
    /// </summary>
    static bool InTree(object? value, SceneObject root)
    {
        var node = value switch { SceneObject o => o, Behaviour b => b.Owner, _ => null };
        for (; node is not null; node = node.Parent)
            if (node == root) return true;
        return false;
    }

    /// <summary>
    /// Gives null when nothing matches, and the caller reports it. Slashes at either end are
    /// ignored, so "/" in a template means the root, as "" and "." do.
    /// </summary>
    SceneObject? FindNode(string refPath, SceneObject root)
    {
        var trimmed = refPath.Trim('/');
        if (!_isScene) return trimmed is "" or "." ? root : root.Find(trimmed);
        // In a scene the first step names one of the file's roots.
        var parts = trimmed.Split('/', 2);
        // "Camp/Gate/Left" picks the root "Camp" and looks for "Gate/Left" below it. With two
        // roots of the same name the first is used, even when only the second has the rest of the
        // path.
        foreach (var r in _roots.Append(root).Distinct())
            if (r.Name == parts[0]) return parts.Length == 1 ? r : r.Find(parts[1]);
        return null;
    }

    /// <summary>
    /// Compares exact types, so enums and char are not counted and have their own branches in
    /// ReadValue.
    /// </summary>
    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Gives the element type for List and for interfaces that List implements, and null for
    /// anything else. A class derived from List is not recognised, since only the generic
    /// definition itself is compared.
    /// </summary>
    internal static Type? ListElement(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Decides which types may be filled in from a JSON object, member by member. ReadValue asks
    /// only after its own special cases, so vectors never get this far even though they would be
    /// refused as System types.
    /// </summary>
    internal static bool IsPlainData(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t)) return false;
        // The dot matters: "System.Numerics" is refused, while a game's own "Systems" namespace is
        // not.
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        // Engine classes need the ContentData mark, whereas engine structs and the types of other
        // assemblies pass without it.
        if (t.Assembly == typeof(SceneObject).Assembly) return t.IsValueType || t.IsDefined(typeof(ContentDataAttribute), false);
        return true;
    }

    /// <summary>
    /// FullName is null for some generic types, where the short name stands in.
    /// </summary>
    static string Describe(Type t) => t.FullName ?? t.Name;

    /// <summary>
    /// Names what the file holds, for Shape's messages. Whole and fractional numbers share one
    /// wording, so 2.5 in an int field reads "expected a whole number, got a number".
    /// </summary>
    static string Kind(JToken v) => v.Type switch
    {
        JTokenType.String => "a text",
        JTokenType.Integer or JTokenType.Float => "a number",
        JTokenType.Boolean => "a boolean",
        JTokenType.Array => "an array",
        JTokenType.Object => "an object",
        JTokenType.Null => "null",
        _ => v.Type.ToString(),
    };

    ContentException Shape(string path, string field, string expected, JToken v) => Fail(path, field, $"expected {expected}, got {Kind(v)}", v);

    /// <summary>
    /// Adds this reader's file name to the shared Fail, which takes the line from the token.
    /// </summary>
    ContentException Fail(string? path, string? field, string problem, JToken? at) => ContentReader.Fail(_file, path, field, problem, at);

    /// <summary>
    /// Line and Pos serve the places that build a ContentException directly, mostly to attach the
    /// exception that caused it. They give 0 when the position is not known.
    /// </summary>
    static int Line(JToken? t) => t is IJsonLineInfo i && i.HasLineInfo() ? i.LineNumber : 0;
    static int Pos(JToken? t) => t is IJsonLineInfo i && i.HasLineInfo() ? i.LinePosition : 0;
}
