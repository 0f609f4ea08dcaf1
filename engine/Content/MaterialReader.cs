/*
 * Builds a Material from a JSON object, either a whole material file or an object written inside a
 * behaviour's field. ReadFile parses the file and hands its object to Read, then adds what only a
 * file can give: a fallback name and the resource path. Read checks each member before setting it
 * and stops at the first fault with a ContentException, so a caller never receives a half-read
 * material. Textures are loaded through the given store while the material is read.
 */
using Engine.Media;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Reads a material's members (colour, texture, texture offset, named floats and colours), from a
/// material file or written inline in a field; faults name the file, the node (inline) and the field.
/// </summary>
internal static class MaterialReader
{
    /// <summary>
    /// Quoted in the error messages; it has to list the same names as the cases in Read.
    /// </summary>
    public const string Members = "\"name\", \"color\", \"texture\", \"textureOffset\", \"floats\" or \"colors\"";

    /// <summary>A material file ("Material/Side.json") of the store's folder.</summary>
    public static Material ReadFile(ResourceStore store, string path, string file)
    {
        var display = "Resources/" + path + System.IO.Path.GetExtension(file);
        var json = ContentReader.Parse(file, display);
        if (json is not JObject top) throw ContentReader.Fail(display, null, null, $"a material file must be an object of {Members}", json);
        var m = Read(store, top, display, null, null);
        // A file without a name takes the last step of its path: "Material/Side" becomes "Side".
        if (m.Name.Length == 0) m.Name = System.IO.Path.GetFileName(path);
        m.ResourcePath = path;
        return m;
    }

    /// <summary>A material from an object; <paramref name="field"/> prefixes the names of faulty members.</summary>
    public static Material Read(ResourceStore store, JObject o, string file, string? nodePath, string? field)
    {
        // Members the object leaves out keep the values a new Material starts with.
        var m = new Material();
        // Builds the field name shown in a fault: "color" stays "color" for a file, and becomes
        // "skin.color" when the material is written inside a field called "skin".
        string Sub(string name) => field is null ? name : $"{field}.{name}";
        ContentException Fail(string sub, string problem, JToken at) => ContentReader.Fail(file, nodePath, Sub(sub), problem, at);

        foreach (var p in o.Properties())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                    m.Name = v.Type == JTokenType.String ? (string)v! : throw Fail("name", "expected a text", v);
                    break;
                case "color":
                    m.Color = Colour(v) ?? throw Fail("color", "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v);
                    break;
                case "texture":
                    if (v.Type != JTokenType.String) throw Fail("texture", "expected the texture's resource path (\"Texture/Stone\")", v);
                    var texturePath = (string)v!;
                    if (!ResourceStore.IsSafe(texturePath)) throw Fail("texture", $"resource path '{texturePath}' is not allowed", v);
                    // The store finds resource kinds by name, so the texture kind must be known to
                    // it before a material with a texture can be read.
                    var kind = store.FindKind(MediaKinds.TextureKind) ?? throw Fail("texture", "no texture kind of resource is known", v);
                    // The store's own missing-file warning is turned off because the exception
                    // below already reports it with the field and line.
                    m.Texture = (Texture?)store.Load(kind, texturePath, warnIfMissing: false)
                        ?? throw Fail("texture", $"texture resource '{texturePath}' not found in {store.Folder}", v);
                    break;
                case "textureOffset":
                    // Whole numbers count as well as fractions, but the array must hold exactly
                    // two: [0, 0.5] passes and [0.5] does not.
                    if (v is not JArray a || a.Count != 2 || a.Any(x => x.Type is not (JTokenType.Integer or JTokenType.Float)))
                        throw Fail("textureOffset", "expected an array of 2 numbers", v);
                    m.TextureOffset = new System.Numerics.Vector2((float)a[0], (float)a[1]);
                    break;
                case "floats":
                    if (v is not JObject floats) throw Fail("floats", "expected an object of named numbers (\"_Saturation\": 1)", v);
                    foreach (var f in floats.Properties())
                    {
                        // The type is tested before the cast, and the finite test then catches
                        // numbers that do not fit a float: 1e39 is a number in the file but
                        // becomes infinite here.
                        if (f.Value.Type is not (JTokenType.Integer or JTokenType.Float) || !float.IsFinite((float)f.Value))
                            throw Fail($"floats.{f.Name}", "expected a number", f.Value);
                        m.SetFloat(f.Name, (float)f.Value);
                    }
                    break;
                case "colors":
                    if (v is not JObject colors) throw Fail("colors", "expected an object of named colours (\"_SaturationColor\": \"#FFFFFF\")", v);
                    // A faulty entry is reported under its own name, such as "colors._Tint", so
                    // the author need not search the whole object.
                    foreach (var c in colors.Properties())
                        m.SetColor(c.Name, Colour(c.Value) ?? throw Fail($"colors.{c.Name}", "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"", c.Value));
                    break;
                default:
                    throw Fail(p.Name, $"unknown material member \"{p.Name}\" (expected {Members})", p);
            }
        }
        return m;
    }

    /// <summary>
    /// Gives null for a value that is not a text or not a colour, leaving the caller to throw with
    /// the name of its own field.
    /// </summary>
    static Color? Colour(JToken v) => v.Type == JTokenType.String && Color.TryParse((string)v!, out var c) ? c : null;
}
