using System.Collections.Concurrent;

namespace Engine.Text;

/// <summary>
/// The fonts this machine has: every face of every .ttf, .otf and .ttc file in the usual font
/// folders, indexed once on first use. Reads are safe from any thread; the fallback lists are
/// swapped whole, so a reader never sees one half-changed.
/// </summary>
public sealed class FontLibrary
{
    /// <summary>The game's font.</summary>
    public const string DefaultFamily = "DejaVu Sans";
    /// <summary>The Debian package that brings <see cref="DefaultFamily"/>.</summary>
    public const string DefaultFamilyPackage = "fonts-dejavu-core";

    /// <summary>
    /// The fallbacks the default font starts with, where installed: Latin beyond DejaVu's reach,
    /// Thai, Japanese, Korean, then Chinese (simplified and traditional). Callers that know the
    /// language may set a better order.
    /// </summary>
    public static readonly IReadOnlyList<string> DefaultFallbackFamilies =
        ["Noto Sans", "Noto Sans Thai", "VL Gothic", "NanumGothic", "Droid Sans Fallback"];

    static readonly Lazy<FontLibrary> _shared = new(() => new FontLibrary(SystemFontFolders()));

    readonly IReadOnlyList<string> _folders;
    readonly Lazy<Index> _index;
    readonly ConcurrentDictionary<(string Path, int Index), FontFace?> _byPath = new();
    readonly ConcurrentDictionary<FontFace, FontFace> _boldOf = new();
    readonly object _fallbackLock = new();
    volatile Dictionary<FontFace, FontFace[]> _fallbacks = new();
    readonly Lazy<FontFace> _default;
    readonly Lazy<FontFace> _builtIn;

    /// <summary>The library over the machine's font folders.</summary>
    public static FontLibrary Shared => _shared.Value;

    /// <summary>A library over the given folders only (tests, tools).</summary>
    public FontLibrary(IEnumerable<string> folders)
    {
        _folders = folders.ToArray();
        _index = new Lazy<Index>(Scan, LazyThreadSafetyMode.ExecutionAndPublication);
        _builtIn = new Lazy<FontFace>(BuiltInFont.Load, LazyThreadSafetyMode.ExecutionAndPublication);
        _default = new Lazy<FontFace>(PickDefault, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The folders searched, in order.</summary>
    public IReadOnlyList<string> Folders => _folders;

    /// <summary>Every face found, in folder and file order.</summary>
    public IReadOnlyList<FontFace> Faces => _index.Value.All;

    /// <summary>The game's font (<see cref="DefaultFamily"/>), or the engine's built-in font when it is not installed.</summary>
    public FontFace Default => _default.Value;

    /// <summary>The engine's own small font: Latin letters, digits and punctuation.</summary>
    public FontFace BuiltIn => _builtIn.Value;

    /// <summary>
    /// A face by family name, full name ("DejaVu Sans Bold") or file path (its first face; a .ttc
    /// member by "path#index"). Null when nothing matches. The regular upright face of a family wins.
    /// </summary>
    public FontFace? Find(string familyOrPath)
    {
        if (string.IsNullOrWhiteSpace(familyOrPath)) return null;
        if (LooksLikePath(familyOrPath))
        {
            var path = familyOrPath;
            var index = 0;
            var hash = path.LastIndexOf('#');
            if (hash > 0 && int.TryParse(path.AsSpan(hash + 1), out var i) && i >= 0)
            {
                path = path[..hash];
                index = i;
            }
            return FromFile(path, index);
        }
        var all = _index.Value;
        var key = familyOrPath.Trim();
        if (all.ByFamily.TryGetValue(key, out var faces)) return Regular(faces);
        if (all.ByFullName.TryGetValue(key, out var face)) return face;
        if (all.ByTypographicFamily.TryGetValue(key, out faces)) return Regular(faces);
        return null;
    }

    /// <summary>A face of a font file by its index in the file; null when the file has no such face.</summary>
    public FontFace? FromFile(string path, int index = 0)
    {
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        return _byPath.GetOrAdd((full, index), static k =>
        {
            foreach (var info in FontFileInfo.Read(k.Path))
                if (info.Index == k.Index) return new FontFace(k.Path, info);
            return null;
        });
    }

    /// <summary>The bold face of the same family and slant, or null when the family has none (bold is then drawn thicker).</summary>
    public FontFace? BoldOf(FontFace face)
    {
        if (face.IsBold) return face;
        var bold = _boldOf.GetOrAdd(face, f =>
        {
            if (!_index.Value.ByFamily.TryGetValue(f.Family, out var faces)) return f;
            FontFace? best = null;
            foreach (var c in faces)
                if (c.IsBold && c.Italic == f.Italic && (best is null || Math.Abs(c.Weight - 700) < Math.Abs(best.Weight - 700)))
                    best = c;
            return best ?? f;
        });
        return ReferenceEquals(bold, face) ? null : bold;
    }

    /// <summary>The faces tried, in order, for a character <paramref name="face"/> lacks.</summary>
    public void SetFallbacks(FontFace face, IEnumerable<FontFace> fallbacks)
    {
        ArgumentNullException.ThrowIfNull(face);
        var list = fallbacks.Where(f => f is not null && !ReferenceEquals(f, face)).Distinct().ToArray();
        lock (_fallbackLock)
        {
            var next = new Dictionary<FontFace, FontFace[]>(_fallbacks) { [face] = list };
            _fallbacks = next;
            Interlocked.Increment(ref _fallbacksVersion);
        }
    }

    /// <summary>The faces tried for a character <paramref name="face"/> lacks; empty when none were set.</summary>
    public IReadOnlyList<FontFace> GetFallbacks(FontFace face) =>
        _fallbacks.TryGetValue(face, out var list) ? list : [];

    /// <summary>Changes whenever a fallback list changes, so cached layouts know to lay out again.</summary>
    public int FallbacksVersion => Volatile.Read(ref _fallbacksVersion);
    int _fallbacksVersion;

    /// <summary>
    /// The face that draws <paramref name="codepoint"/>: <paramref name="face"/> itself, else the first
    /// of its fallbacks that has it; null when none does.
    /// </summary>
    public FontFace? FaceFor(FontFace face, int codepoint)
    {
        if (face.HasGlyph(codepoint)) return face;
        foreach (var f in GetFallbacksArray(face))
            if (f.HasGlyph(codepoint)) return f;
        return null;
    }

    internal FontFace[] GetFallbacksArray(FontFace face) =>
        _fallbacks.TryGetValue(face, out var list) ? list : [];

    /// <summary>The usual font folders of Linux, Windows and macOS that exist here.</summary>
    public static IReadOnlyList<string> SystemFontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var list = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            var windir = Environment.GetEnvironmentVariable("WINDIR");
            if (!string.IsNullOrEmpty(windir)) list.Add(System.IO.Path.Combine(windir, "Fonts"));
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(local)) list.Add(System.IO.Path.Combine(local, "Microsoft", "Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            list.Add("/System/Library/Fonts");
            list.Add("/Library/Fonts");
            if (!string.IsNullOrEmpty(home)) list.Add(System.IO.Path.Combine(home, "Library", "Fonts"));
        }
        else
        {
            list.Add("/usr/share/fonts");
            list.Add("/usr/local/share/fonts");
            if (!string.IsNullOrEmpty(home))
            {
                list.Add(System.IO.Path.Combine(home, ".local", "share", "fonts"));
                list.Add(System.IO.Path.Combine(home, ".fonts"));
            }
        }
        return list;
    }

    static bool LooksLikePath(string s) =>
        s.Contains('/') || s.Contains('\\') || HasFontExtension(s) || (s.Contains('#') && HasFontExtension(s[..s.LastIndexOf('#')]));

    static bool HasFontExtension(string s) =>
        s.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || s.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || s.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || s.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    // Regular upright normal-width first: "Book" over "Condensed" or "Light" of the same family name.
    static FontFace Regular(List<FontFace> faces)
    {
        FontFace best = faces[0];
        var bestScore = int.MaxValue;
        foreach (var f in faces)
        {
            var score = Math.Abs(f.Weight - 400) + (f.Italic ? 1000 : 0);
            if (score < bestScore)
            {
                best = f;
                bestScore = score;
            }
        }
        return best;
    }

    FontFace PickDefault()
    {
        var face = Find(DefaultFamily);
        if (face is null || !face.IsUsable)
        {
            ReportMissingDefault();
            face = BuiltIn;
        }
        var fallbacks = new List<FontFace>();
        foreach (var family in DefaultFallbackFamilies)
            if (Find(family) is { } f) fallbacks.Add(f);
        if (!ReferenceEquals(face, BuiltIn)) fallbacks.Add(BuiltIn);
        if (GetFallbacksArray(face).Length == 0) SetFallbacks(face, fallbacks);
        return face;
    }

    void ReportMissingDefault()
    {
        Log.Error($"The font \"{DefaultFamily}\" was not found in {string.Join(", ", _folders)}; "
            + $"install the package {DefaultFamilyPackage} (Debian/Ubuntu: apt-get install {DefaultFamilyPackage}). "
            + "Text is drawn in the engine's built-in font until then.");
    }

    Index Scan()
    {
        var index = new Index();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in _folders)
        {
            if (!Directory.Exists(folder)) continue;
            List<string> files;
            try
            {
                files = Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
                    .Where(HasFontExtension).ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CaughtErrors.Report(e, $"Could not list the font folder {folder}");
                continue;
            }
            files.Sort(StringComparer.Ordinal);
            foreach (var file in files)
            {
                string full;
                try
                {
                    // A font linked from two places (Debian's alternatives) is indexed once, by its real file.
                    full = System.IO.Path.GetFullPath(file);
                    full = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { continue; }
                if (!seen.Add(full)) continue;
                foreach (var info in FontFileInfo.Read(full))
                {
                    var face = _byPath.GetOrAdd((full, info.Index), _ => new FontFace(full, info));
                    if (face is not null) index.Add(face);
                }
            }
        }
        return index;
    }

    sealed class Index
    {
        public readonly List<FontFace> All = [];
        public readonly Dictionary<string, List<FontFace>> ByFamily = new(StringComparer.OrdinalIgnoreCase);
        public readonly Dictionary<string, List<FontFace>> ByTypographicFamily = new(StringComparer.OrdinalIgnoreCase);
        public readonly Dictionary<string, FontFace> ByFullName = new(StringComparer.OrdinalIgnoreCase);

        public void Add(FontFace f)
        {
            All.Add(f);
            Put(ByFamily, f.Family, f);
            if (f.TypographicFamily is { Length: > 0 } t) Put(ByTypographicFamily, t, f);
            if (f.FullName is { Length: > 0 } n) ByFullName.TryAdd(n, f);
        }

        static void Put(Dictionary<string, List<FontFace>> map, string key, FontFace f)
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = [];
            list.Add(f);
        }
    }
}
