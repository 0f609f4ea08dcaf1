using Engine;

namespace Quenlit;

/// <summary>The one place where an asset's path is formed from its kind and name.</summary>
public static class PathUtils
{
    /// <summary>
    /// The content server: host (and port) without a trailing "/", http when no scheme is given. A
    /// loopback placeholder by default; a setting, so a build or a test can point it elsewhere.
    /// </summary>
    public static string WEB_SERVER { get; set; } = "127.0.0.1";

    /// <summary>Path inside the built-in resources: the kind's folder and the name after its last ".".</summary>
    public static string GetResourceResourcePath(eAssetType type, string name)
    {
        var dot = name.LastIndexOf('.');
        var bare = dot >= 0 ? name[(dot + 1)..] : name;
        return type + "/" + bare;
    }

    public static string GetResourceLocalPath(eAssetType type, string name)
    {
        EnsureStaysInside(name);
        return GetResourceLocalPath(type + "/" + name);
    }

    public static string GetResourceLocalPath(string name)
    {
        EnsureStaysInside(name);
        return (Runtime.Current.App.DataFolder + "/" + name).Trim();
    }

    public static string GetResourceWebPath(eAssetType type, string name)
    {
        EnsureStaysInside(name);
        return GetResourceWebPath(type + "/" + name);
    }

    public static string GetResourceWebPath(string name)
    {
        EnsureStaysInside(name);
        return (WEB_SERVER + "/" + name).Trim();
    }

    /// <summary>The last "/"-separated piece: the whole path without "/", empty when it ends with "/".</summary>
    public static string GetFileName(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>Creates the folder of a file path, with its parents, when it is missing.</summary>
    public static void CheckPath(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder!);
    }

    // Names come from manifests and callers; one that climbs out of its folder or names an
    // absolute location would read or write files the game does not own.
    static void EnsureStaysInside(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var n = name.Trim();
        if (n.StartsWith('/') || n.StartsWith('\\') || Path.IsPathRooted(n) || (n.Length >= 2 && n[1] == ':') || n.Contains("://", StringComparison.Ordinal))
            throw new ArgumentException($"Asset name \"{name}\" must be relative to its folder, not an absolute path.", nameof(name));
        foreach (var part in n.Split('/', '\\'))
            if (part == "..")
                throw new ArgumentException($"Asset name \"{name}\" must stay inside its folder: \"..\" parts are not allowed.", nameof(name));
    }
}
