using Engine;

namespace Quenlit;

public enum eRedPointType
{
    None = 0,
    Red = 1,
    New = 2,
}

/// <summary>Sample badge paths.</summary>
public static class eRedPointPath
{
    public const string Equip = "Equip";
    public const string Equip_Normal = "Equip/Normal";
    public const string Equip_Normal_ID = "Equip/Normal/ID";
}

/// <summary>What shows a badge node's mark.</summary>
public interface IRedPointNodeReciever
{
    void SetRed(eRedPointType type);
}

public sealed class RedPointNode
{
    public IRedPointNodeReciever? reciever;
    public readonly string path;
    public readonly string parentPath;
    public eRedPointType type = eRedPointType.None;

    /// <summary>Marked itself, not only through a descendant.</summary>
    public bool isSelf;

    public RedPointNode(IRedPointNodeReciever? reciever, string path)
    {
        this.reciever = reciever;
        this.path = path;
        parentPath = ParentOf(path);
    }

    public static string ParentOf(string path)
    {
        var pieces = path.Split('/');
        return pieces.Length < 2 ? "" : string.Join("/", pieces, 0, pieces.Length - 1);
    }

    public void SetRed(eRedPointType t)
    {
        type = t;
        reciever?.SetRed(t);
    }
}

/// <summary>
/// The badge tree, a flat map of slash-separated paths: a mark climbs to every ancestor, and a
/// clearing climbs only as far as the ancestors have nothing else marked below them.
/// </summary>
public static class RedPointHandler
{
    public static readonly Dictionary<string, RedPointNode> nodeDic = [];

    public static void Regist(string path, IRedPointNodeReciever reciever)
    {
        if (string.IsNullOrEmpty(path)) return;
        GetNode(path)!.reciever = reciever;
        RefreshRedPoints();
    }

    /// <summary>Drops the node; its descendants stay and its ancestors keep their marks.</summary>
    public static void UnRegister(string path) => nodeDic.Remove(path);

    public static void TriggerRed(string path, eRedPointType type)
    {
        if (GetNode(path) is { } node) SetNodeRed(node, type);
    }

    public static bool IsNodeRed(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Info("Cant find node at path:" + path);
            return false;
        }
        return GetNode(path)!.type != eRedPointType.None;
    }

    public static bool HasNode(string path) => nodeDic.ContainsKey(path);

    /// <summary>The node of the path, made (with no receiver) when missing; null for an empty path.</summary>
    public static RedPointNode? GetNode(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (!nodeDic.TryGetValue(path, out var node))
        {
            node = new RedPointNode(null, path);
            nodeDic[path] = node;
        }
        return node;
    }

    public static List<RedPointNode> GetChildren(RedPointNode node)
    {
        var children = new List<RedPointNode>();
        foreach (var n in nodeDic.Values)
            if (n.parentPath == node.path) children.Add(n);
        return children;
    }

    public static bool IsNodeAllClean(RedPointNode node)
    {
        if (node.isSelf) return false;
        foreach (var child in GetChildren(node))
            if (!IsNodeAllClean(child)) return false;
        return true;
    }

    public static void SetNodeRed(RedPointNode node, eRedPointType type)
    {
        if (type != eRedPointType.None)
        {
            SetNodeNParent(node, type, true);
            return;
        }
        node.isSelf = false;
        if (IsNodeAllClean(node)) SetNodeNParent(node, eRedPointType.None, false);
    }

    public static void SetNodeNParent(RedPointNode node, eRedPointType type, bool self)
    {
        node.isSelf = self && type != eRedPointType.None;
        node.SetRed(type);
        var queue = new Queue<RedPointNode>();
        if (GetNode(node.parentPath) is { } parent) queue.Enqueue(parent);
        while (queue.Count > 0)
        {
            var n = queue.Peek();
            if (type == eRedPointType.None && !IsNodeAllClean(n)) return;
            n.SetRed(type);
            if (GetNode(n.parentPath) is { } up) queue.Enqueue(up);
            queue.Dequeue();
        }
    }

    /// <summary>
    /// Re-applies every node's own mark. The walk is over a copy, so a climb that creates a missing
    /// ancestor does not break it; the ancestors it creates are refreshed by the climb itself.
    /// </summary>
    public static void RefreshRedPoints()
    {
        foreach (var node in nodeDic.Values.ToArray()) SetNodeRed(node, node.type);
    }

    public static string GetPath(IRedPointNodeReciever reciever)
    {
        foreach (var n in nodeDic.Values)
            if (n.reciever == reciever) return n.path;
        Log.Error("Not right path!");
        return "";
    }

    public static string GetParentPath(IRedPointNodeReciever reciever)
    {
        foreach (var n in nodeDic.Values)
            if (n.reciever == reciever) return n.parentPath;
        Log.Error("No right path!");
        return "";
    }
}

/// <summary>Shows a badge node's mark: the red-dot object for Red, the new-mark object for New.</summary>
public class RedPointCom : Behaviour, IRedPointNodeReciever
{
    public string path = "";
    public string parent = "";
    public SceneObject? redPointGo;
    public SceneObject? newPointGo;
    public eRedPointType currentType;

    protected override void OnWake() => SetRed(eRedPointType.None);

    public void Regist()
    {
        RedPointHandler.Regist(path, this);
        parent = RedPointHandler.GetParentPath(this);
    }

    public virtual void SetRed(eRedPointType type)
    {
        currentType = type;
        redPointGo?.SetActive(type == eRedPointType.Red);
        newPointGo?.SetActive(type == eRedPointType.New);
    }

    protected override void OnDestroyed() => RedPointHandler.UnRegister(path);
}
