using System.Numerics;
using Engine.Media;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws over its rectangle. Its drawn colour is <see cref="Color"/> times
/// <see cref="Tint"/> (which buttons drive) times the alpha of the canvas groups above it. With
/// <see cref="PointerTarget"/> the pointer hits it, so it takes presses from whatever lies under it.
/// </summary>
public abstract class UIGraphic : Behaviour
{
    UIRect? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>A second colour the drawn colour is multiplied by; buttons set it to show their state.</summary>
    public Color Tint { get; set; } = Color.White;

    public bool PointerTarget { get; set; } = true;

    /// <summary>
    /// Draws (and takes the pointer) only outside the shape of the nearest mask above it, still
    /// inside the masks above that one: the reverse of a masked graphic. With no mask above it, or
    /// a mask on its own object, it draws as usual.
    /// </summary>
    public bool OutsideMask
    {
        get => _outsideMask;
        set
        {
            _outsideMask = value;
            Count();
        }
    }

    bool _outsideMask, _on;
    UISystem? _countedIn;

    // The UI keeps how many such graphics are on, so its pointer walk can skip what a mask hides while there are none.
    void Count()
    {
        var system = _outsideMask && _on && Owner?.Scene?.Runtime is { } rt ? UISystem.Of(rt) : null;
        if (system == _countedIn) return;
        if (_countedIn is not null) _countedIn.OutsideMaskGraphics--;
        if (system is not null) system.OutsideMaskGraphics++;
        _countedIn = system;
    }

    protected internal override void OnEnabled()
    {
        _on = true;
        Count();
    }

    protected internal override void OnDisabled()
    {
        _on = false;
        Count();
    }

    public UIRect Rect => _rect is { IsDestroyed: false } r && r.Owner == Owner ? r : _rect = UIRect.Of(Owner);

    /// <summary>Whether a canvas-space point hits this graphic, before masks and groups are asked.</summary>
    public virtual bool HitsCanvasPoint(Vector2 canvasPoint) => Rect.ContainsCanvasPoint(canvasPoint);

    /// <summary>Adds what this graphic draws to the mesh, in canvas space: <paramref name="color"/> is its colour, tint and the groups' alpha together.</summary>
    internal abstract void Build(UIMeshBuilder mesh, Color color, float groupAlpha);

    protected internal override void OnWake() => _ = Rect;

    internal static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>A picture from the content's Resources folder, with the pixel border that nine-slice drawing keeps unstretched.</summary>
public sealed class Sprite : ISharedResource
{
    public Sprite(Texture texture, string path, Vector4 border = default)
    {
        Texture = texture;
        Path = path;
        Border = border;
    }

    public Texture Texture { get; }
    public string Path { get; }
    string ISharedResource.ResourcePath => Path;

    /// <summary>Left, top, right and bottom border in pixels.</summary>
    public Vector4 Border { get; }

    public int Width => Texture.Width;
    public int Height => Texture.Height;

    public const string Kind = "sprite";

    /// <summary>Adds the "sprite" resource kind (".png", with an optional ".sprite.json" beside it) unless the store has it.</summary>
    public static void Register(ResourceStore store)
    {
        if (store.FindKind(Kind) is not null) return;
        store.RegisterKind(new ResourceKind(Kind, typeof(Sprite), [".png"], static (_, path, file) => Read(path, file)));
    }

    static Sprite Read(string path, string file)
    {
        var texture = PngDecoder.Decode(File.ReadAllBytes(file), path);
        var side = System.IO.Path.ChangeExtension(file, null) + ".sprite.json";
        var border = Vector4.Zero;
        if (File.Exists(side)) border = ReadBorder(side, "Resources/" + path + ".sprite.json", texture);
        return new Sprite(texture, path, border);
    }

    static Vector4 ReadBorder(string fullPath, string file, Texture texture)
    {
        Newtonsoft.Json.Linq.JObject o;
        try { o = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(fullPath)); }
        catch (Newtonsoft.Json.JsonException e) { throw new ContentException(file, null, null, "not readable JSON: " + e.Message, 0, 0, e); }
        foreach (var p in o.Properties())
            if (p.Name != "border") throw new ContentException(file, null, p.Name, $"unknown sprite member \"{p.Name}\" (expected \"border\")", 0, 0);
        if (o["border"] is not Newtonsoft.Json.Linq.JArray a || a.Count != 4
            || a.Any(x => x.Type != Newtonsoft.Json.Linq.JTokenType.Integer && x.Type != Newtonsoft.Json.Linq.JTokenType.Float))
            throw new ContentException(file, null, "border", "expected [left, top, right, bottom] in pixels", 0, 0);
        var b = new Vector4((float)a[0], (float)a[1], (float)a[2], (float)a[3]);
        if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > texture.Width || b.Y + b.W > texture.Height)
            throw new ContentException(file, null, "border", $"a border of {b.X}, {b.Y}, {b.Z}, {b.W} does not fit the {texture.Width} x {texture.Height} picture", 0, 0);
        return b;
    }
}

public enum ImageDrawMode { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>A sprite over the rectangle: stretched, nine-sliced or partly filled. No sprite draws a plain colour.</summary>
public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }
    public ImageDrawMode DrawMode { get; set; } = ImageDrawMode.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The filled share, 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Horizontal: fill from the right; vertical: from the top; radial: clockwise.</summary>
    public bool FillReversed { get; set; }

    /// <summary>Radial fill: where the fill starts, in degrees counter-clockwise from the top.</summary>
    public float FillStartAngle { get; set; }

    /// <summary>Sliced drawing: canvas units per sprite pixel of the border.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>Simple drawing: the sprite keeps its aspect, as large as fits and centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sets the rectangle's size to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        Rect.SetSize(new Vector2(Sprite.Width, Sprite.Height));
    }

    internal override void Build(UIMeshBuilder mesh, Color color, float groupAlpha)
    {
        var r = Rect.Rect;
        var m = Rect.ToCanvas;
        var tex = Sprite?.Texture;
        switch (DrawMode)
        {
            case ImageDrawMode.Sliced when Sprite is { } s && s.Border != Vector4.Zero:
                mesh.NineSlice(tex!, r, m, s.Border, PixelsPerUnit <= 0 ? 1f : PixelsPerUnit, color);
                break;
            case ImageDrawMode.Filled:
                var amount = Math.Clamp(FillAmount, 0f, 1f);
                if (amount <= 0) break;
                if (FillMethod == FillMethod.Radial) mesh.RadialFill(tex, r, m, amount, FillStartAngle, FillReversed, color);
                else
                {
                    var (box, uv) = LinearFill(r, amount, FillMethod == FillMethod.Vertical, FillReversed);
                    mesh.Quad(tex, box, m, uv, color);
                }
                break;
            default:
                mesh.Quad(tex, PreserveAspect && Sprite is { } p ? Fitted(r, p.Width, p.Height) : r, m, new UIBox(0, 0, 1, 1), color);
                break;
        }
    }

    /// <summary>The largest box of the picture's aspect inside the rectangle, centred in it.</summary>
    internal static UIBox Fitted(UIBox r, float width, float height)
    {
        if (width <= 0 || height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var scale = MathF.Min(r.Width / width, r.Height / height);
        var w = width * scale;
        var h = height * scale;
        return new UIBox(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    /// <summary>The filled part of the rectangle and of the picture (UVs with V down from the picture's top).</summary>
    internal static (UIBox Box, UIBox Uv) LinearFill(UIBox r, float amount, bool vertical, bool reversed)
    {
        if (!vertical)
        {
            var w = r.Width * amount;
            return reversed
                ? (new UIBox(r.XMax - w, r.Y, w, r.Height), new UIBox(1 - amount, 0, amount, 1))
                : (new UIBox(r.X, r.Y, w, r.Height), new UIBox(0, 0, amount, 1));
        }
        var h = r.Height * amount;
        // Up from the bottom by default; reversed fills down from the top.
        return reversed
            ? (new UIBox(r.X, r.YMax - h, r.Width, h), new UIBox(0, 0, 1, amount))
            : (new UIBox(r.X, r.Y, r.Width, h), new UIBox(0, 1 - amount, 1, amount));
    }
}

/// <summary>A texture over the rectangle, showing the part <see cref="UvRect"/> picks (in 0..1, V down from the top).</summary>
public sealed class UIRawImage : UIGraphic
{
    public Texture? Texture { get; set; }
    public UIBox UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Build(UIMeshBuilder mesh, Color color, float groupAlpha) => mesh.Quad(Texture, Rect.Rect, Rect.ToCanvas, UvRect, color);
}

public enum DimHole { None, Circle, Rectangle }

/// <summary>
/// A dim of one colour over the rectangle with a hole left clear: a circle of
/// <see cref="HoleSize"/>.X across, or a rectangle of <see cref="HoleSize"/>, centred at
/// <see cref="HoleCenter"/> in the rectangle's own space (its pivot is (0, 0)). It takes the pointer
/// everywhere, hole included, like any graphic.
/// </summary>
public sealed class UIDim : UIGraphic
{
    public UIDim() => Color = new Color(0, 0, 0, 0.7f);

    public DimHole Hole { get; set; } = DimHole.Circle;
    public Vector2 HoleCenter { get; set; }
    public Vector2 HoleSize { get; set; }

    internal override void Build(UIMeshBuilder mesh, Color color, float groupAlpha) => mesh.Dim(Rect.Rect, Rect.ToCanvas, Hole, HoleCenter, HoleSize, color);
}
