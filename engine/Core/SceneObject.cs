using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A node of a scene: a name, an active flag, a placement, ordered children and behaviours.
/// An object that belongs to no loaded scene (a template's tree) is dormant: its behaviours
/// neither wake nor get hooks until it is placed in a scene.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    readonly List<SceneObject> _children = [];
    readonly List<Behaviour> _behaviours = [];
    bool _activeSelf = true;
    SceneObject? _parent;
    Scene? _scene;

    /// <summary>Creates an empty object at the root of the active scene of the current runtime.</summary>
    public SceneObject(string name = "Object") : this(name, Runtime.Current.Scenes.ActiveScene) { }

    /// <summary>Creates an empty object at the root of <paramref name="scene"/>; a null scene makes it dormant.</summary>
    public SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        if (scene is not null)
        {
            _scene = scene;
            scene.RootList.Add(this);
        }
    }

    /// <summary>Creates a dormant object (in no scene), as template trees are built.</summary>
    public static SceneObject CreateDormant(string name) => new(name, (Scene?)null);

    /// <summary>Grows whenever any object changes parent, place among siblings or active flag, so cached tree facts know to refresh.</summary>
    internal static int HierarchyVersion;

    // How many readers keep copies of this object's facts (Watch).
    int _watchers;
    internal static long WatchedChangeCount;

    /// <summary>
    /// Counts a reader that keeps copies of this object's local position, active flag, parent and
    /// destroy state (its own and its behaviours'): while any does, every change of its local position
    /// moves <see cref="WatchedMoves"/> and every change of the rest moves <see cref="WatchedChanges"/>,
    /// so the reader knows its copies are current while the count it relies on stands still.
    /// Each call is ended by one <see cref="Unwatch"/>.
    /// </summary>
    public void Watch() => Transform.Watched = ++_watchers > 0;

    public void Unwatch()
    {
        if (_watchers > 0) Transform.Watched = --_watchers > 0;
    }

    public static long WatchedMoves => Transform.WatchedMoveCount;

    public static long WatchedChanges => WatchedChangeCount;

    internal override bool IsWatched => _watchers > 0;

    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            if (_watchers > 0) WatchedChangeCount++;
            Transform.ParentTransform = value?.Transform;
        }
    }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;
    internal List<SceneObject> ChildList => _children;
    internal List<Behaviour> BehaviourList => _behaviours;

    /// <summary>The scene this object belongs to, through its root; null while dormant.</summary>
    public Scene? Scene => _scene;

    /// <summary>In a loaded scene, so its behaviours run.</summary>
    public bool IsLive => _scene is { IsLoaded: true } && !IsDestroyed;

    internal Runtime? Runtime => _scene?.Runtime;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        HierarchyVersion++;
        if (_watchers > 0) WatchedChangeCount++;
        Runtime?.RefreshTree(this);
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o;
        }
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the root of its scene), last among
    /// its new siblings. With <paramref name="keepWorldPlacement"/> the world position, rotation and
    /// scale stay as they were; otherwise the local values stay.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsDescendantOf(this))
            throw new InvalidOperationException($"Cannot put '{Name}' under its own descendant '{parent.Name}'.");

        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;

        Detach();
        var newScene = parent is null ? _scene : parent._scene;
        if (parent is not null)
        {
            parent._children.Add(this);
            Parent = parent;
        }
        else
        {
            newScene?.RootList.Add(this);
        }
        var oldRuntime = Runtime;
        SetSceneRecursive(newScene);
        Transform.ForceDirty();

        if (keepWorldPlacement)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        (Runtime ?? oldRuntime)?.RefreshTree(this);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Moves a root object into another scene (or makes it dormant with null).</summary>
    public void MoveToScene(Scene? scene)
    {
        if (Parent is not null) SetParent(null, true);
        if (scene == _scene) return;
        var oldRuntime = Runtime;
        _scene?.RootList.Remove(this);
        scene?.RootList.Add(this);
        SetSceneRecursive(scene);
        (Runtime ?? oldRuntime)?.RefreshTree(this);
    }

    void Detach()
    {
        HierarchyVersion++;
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            _scene?.RootList.Remove(this);
        }
    }

    void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var o = this; o is not null; o = o.Parent)
            if (o == other) return true;
        return false;
    }

    IList<SceneObject> SiblingList => Parent?._children ?? (IList<SceneObject>?)_scene?.RootList ?? [];

    /// <summary>Position among siblings (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => SiblingList.IndexOf(this);
        set
        {
            var list = SiblingList;
            var i = list.IndexOf(this);
            if (i < 0) return;
            list.RemoveAt(i);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            HierarchyVersion++;
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Finds a descendant by a path of names such as "Root/Panel/Button"; null if any step is missing.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        // Read part by part in place: looked up every time a unit starts.
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            rest = cut < 0 ? default : rest[(cut + 1)..];
            if (part.Length == 0 || part is ".") continue;
            SceneObject? next = null;
            foreach (var c in o._children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next is null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>The path of names from the root to this object, "Root/Panel/Button".</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    // ---- behaviours ----

    public T AddBehaviour<T>() where T : Behaviour, new() => (T)Attach(new T());

    public Behaviour AddBehaviour(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete behaviour type.", nameof(type));
        return Attach((Behaviour)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>Attaches a behaviour without waking it, for building dormant trees and copies.</summary>
    internal Behaviour AttachQuiet(Behaviour b)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        b.Owner = this;
        b.Hooks = HookTable.For(b.GetType());
        _behaviours.Add(b);
        return b;
    }

    Behaviour Attach(Behaviour b)
    {
        AttachQuiet(b);
        Runtime?.RefreshBehaviour(b);
        return b;
    }

    internal void RemoveBehaviour(Behaviour b) => _behaviours.Remove(b);

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    public Behaviour? GetBehaviour(Type type)
    {
        foreach (var b in _behaviours)
            if (type.IsInstanceOfType(b) && !b.IsDestroyed) return b;
        return null;
    }

    public bool TryGetBehaviour<T>(out T behaviour) where T : class
    {
        behaviour = GetBehaviour<T>()!;
        return behaviour is not null;
    }

    public List<T> GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First behaviour of the type on this object or below it, depth first.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindDown<T>(this, includeInactive);
    }

    static T? FindDown<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._activeSelf) return null;
        var mine = o.GetBehaviour<T>();
        if (mine is not null) return mine;
        foreach (var c in o._children)
        {
            var found = FindDown<T>(c, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every behaviour of the type on this object and below it, depth first.</summary>
    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) CollectDown(this, includeInactive, list);
        return list;
    }

    static void CollectDown<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !o._activeSelf) return;
        foreach (var b in o._behaviours)
            if (b is T t && !b.IsDestroyed) into.Add(t);
        foreach (var c in o._children) CollectDown(c, includeInactive, into);
    }

    /// <summary>First behaviour of the type on this object or its parents, nearest first.</summary>
    public T? GetBehaviourInParents<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var found = o.GetBehaviour<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetBehavioursInParents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var o = this; o is not null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            list.AddRange(o.GetBehaviours<T>());
        }
        return list;
    }

    // ---- destruction ----

    /// <summary>Destroys the object and everything under it at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroying) return;
        var rt = Runtime;
        if (rt is null) DestroyImmediate();
        else rt.DestroyLater(this);
    }

    /// <summary>Destroys at once. Prefer <see cref="Destroy"/> during a frame.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        var rt = Runtime;
        if (rt is not null) rt.TearDown(this);
        else MarkDestroyedTree();
        Detach();
        _scene = null;
    }

    internal void MarkDestroyedTree()
    {
        IsDestroyed = true;
        foreach (var b in _behaviours) b.IsDestroyed = true;
        foreach (var c in _children) c.MarkDestroyedTree();
    }

    // ---- by-name messages ----

    static readonly ConcurrentDictionary<(Type, string), Receiver[]> _messageCache = new();

    // A method that receives a message, with the type of its one parameter (null for none), and a
    // delegate bound to it once: a call through reflection costs several times as much.
    readonly record struct Receiver(MethodInfo Method, Type? Parameter, Action<Behaviour, object?>? Call);

    // One-argument arrays for the calls under way through reflection (a receiver may send a
    // message itself), for the rare receiver no delegate can take.
    [ThreadStatic] static Stack<object?[]>? _spareArguments;

    /// <summary>
    /// Calls the method called <paramref name="method"/> on every behaviour of this object that has
    /// one (taking no argument, or one that accepts <paramref name="argument"/>). No receiver is fine.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        if (IsDestroyed) return;
        // Copy: a receiver may add or remove behaviours.
        var n = _behaviours.Count;
        var all = System.Buffers.ArrayPool<Behaviour>.Shared.Rent(n);
        _behaviours.CopyTo(all);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var b = all[i];
                if (b.IsDestroyed) continue;
                foreach (var (m, p, call) in Receivers(b.GetType(), method))
                {
                    if (p is not null && (argument is null ? p.IsValueType : !p.IsInstanceOfType(argument))) continue;
                    if (call is not null)
                    {
                        try { call(b, argument); }
                        catch (Exception e) { ReportCaught(e, $"Message {method} on {b} failed"); }
                        break;
                    }
                    var args = p is null ? null : RentArgument(argument);
                    try { m.Invoke(b, args); }
                    catch (TargetInvocationException e) { ReportCaught(e.InnerException ?? e, $"Message {method} on {b} failed"); }
                    finally
                    {
                        if (args is not null)
                        {
                            args[0] = null;
                            _spareArguments!.Push(args);
                        }
                    }
                    break;
                }
            }
        }
        finally
        {
            Array.Clear(all, 0, n);
            System.Buffers.ArrayPool<Behaviour>.Shared.Return(all);
        }
    }

    static object?[] RentArgument(object? argument)
    {
        var spare = _spareArguments ??= new();
        var args = spare.Count > 0 ? spare.Pop() : new object?[1];
        args[0] = argument;
        return args;
    }

    void ReportCaught(Exception e, string context)
    {
        if (Runtime is { } rt) rt.ReportError(e, context);
        else CaughtErrors.Report(e, context);
    }

    /// <summary>Sends the message to this object and every object under it.</summary>
    public void BroadcastMessage(string method, object? argument = null)
    {
        SendMessage(method, argument);
        foreach (var c in _children.ToArray()) c.BroadcastMessage(method, argument);
    }

    static Receiver[] Receivers(Type type, string method) => _messageCache.GetOrAdd((type, method), static key =>
    {
        var (t, name) = key;
        var found = new List<MethodInfo>();
        // Messages are for game code: the engine's own methods (Destroy, StopAllRoutines...) never receive.
        for (var k = t; k is not null && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
            foreach (var m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                    found.Add(m);
        // A one-argument receiver is preferred when both exist.
        return found.OrderByDescending(m => m.GetParameters().Length)
            .Select(m => m.GetParameters() is [var p] ? new Receiver(m, p.ParameterType, Bind(m, p.ParameterType)) : new Receiver(m, null, Bind(m, null)))
            .ToArray();
    });

    // Null when a type in the method's signature cannot be a generic argument (a pointer, a by-ref).
    static Action<Behaviour, object?>? Bind(MethodInfo m, Type? parameter)
    {
        static bool Plain(Type t) => !(t.IsByRef || t.IsPointer || t.IsByRefLike || t.IsFunctionPointer || t.ContainsGenericParameters);
        var on = m.DeclaringType!;
        var returns = m.ReturnType == typeof(void) ? null : m.ReturnType;
        if (!Plain(on) || (returns is not null && !Plain(returns)) || (parameter is not null && !Plain(parameter))) return null;
        var name = (parameter is null ? "Bare" : "One") + (returns is null ? "" : "Returning");
        Type[] args = [.. new[] { parameter, returns }.OfType<Type>()];
        var make = typeof(BoundReceiver<>).MakeGenericType(on).GetMethod(name, BindingFlags.Static | BindingFlags.Public)!;
        if (args.Length > 0) make = make.MakeGenericMethod(args);
        return (Action<Behaviour, object?>)make.Invoke(null, [m])!;
    }

    static class BoundReceiver<TOn> where TOn : Behaviour
    {
        public static Action<Behaviour, object?> Bare(MethodInfo m)
        {
            var f = m.CreateDelegate<Action<TOn>>();
            return (b, _) => f((TOn)b);
        }

        public static Action<Behaviour, object?> BareReturning<TResult>(MethodInfo m)
        {
            var f = m.CreateDelegate<Func<TOn, TResult>>();
            return (b, _) => f((TOn)b);
        }

        public static Action<Behaviour, object?> One<TArg>(MethodInfo m)
        {
            var f = m.CreateDelegate<Action<TOn, TArg>>();
            return (b, a) => f((TOn)b, (TArg)a!);
        }

        public static Action<Behaviour, object?> OneReturning<TArg, TResult>(MethodInfo m)
        {
            var f = m.CreateDelegate<Func<TOn, TArg, TResult>>();
            return (b, a) => f((TOn)b, (TArg)a!);
        }
    }

    public override string ToString() => Name;
}
