/*
 * Checks number parsing and formatting, scene-tree walks, movement, ground-plane geometry, curved
 * paths and dictionary merges, and then how an image is sized from its sprite. Both test classes
 * hold an EngineFixture, because scene objects, frame steps and logged errors go through the
 * running engine. xUnit builds a new class instance per test case, so each case gets its own
 * fixture, and Dispose ends it. Where the engine puts work off or measures time by frames, a test
 * calls Step before it looks at the result. Errors gather in the fixture's list during a test, so
 * some assertions depend on their order.
 */
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quenlit.Tests.Core;

public sealed class OrvelExtensionTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Spaces around the number and a leading sign are accepted; everything else that is not a
    /// plain int gives 0 instead of an exception. 2147483648 is int.MaxValue + 1, so overflow
    /// counts as a failure too and does not wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("+7", 7)]
    [InlineData("-3", -3)]
    [InlineData("1,000", 0)]
    [InlineData("1.5", 0)]
    [InlineData("2147483648", 0)]
    [InlineData("abc", 0)]
    public void ParseToIntTakesDigitsOnly(string text, int expected) => Assert.Equal(expected, OrvelExtension.ParseToInt(text));

    [Theory]
    [InlineData("1,000.5", 1000.5f, false)]
    [InlineData("2.5e3", 2500f, false)]
    [InlineData(" -0.25 ", -0.25f, false)]
    [InlineData(".5", 0.5f, false)]
    [InlineData("1,234,567", 1234567f, false)]
    [InlineData("1,5", 0f, true)]       // a comma is no decimal point, and not a group of three
    [InlineData("1,50.5", 0f, true)]
    [InlineData("abc", 0f, true)]       // a failure is 0 like the other parses, not 1
    [InlineData("NaN", 0f, true)]
    [InlineData("1e99", 0f, true)]      // beyond a float
    [InlineData("", 0f, true)]
    public void ParseToFloatReadsEnUsFormsWhateverTheRegion(string text, float expected, bool logged)
    {
        // German text uses the comma as decimal point and the dot for groups, so a parse that
        // followed the current culture would read "1,5" as 1.5 and fail these rows. The old
        // culture goes back in the finally block, even when an assertion throws.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, OrvelExtension.ParseToFloat(text));
            // The double parse must agree with the float one. "1e99" fits a double but becomes
            // infinity when cast to float, so a value that is not finite is turned into 0 before
            // the comparison.
            Assert.Equal(expected, (float)OrvelExtension.ParseToDouble(text) is var d && float.IsFinite(d) ? d : 0f);
        }
        finally { CultureInfo.CurrentCulture = before; }
        // The message starts with the rejected text, so the empty string yields one that begins
        // with a space. Either of the two parses above may have logged it.
        Assert.Equal(logged, _f.Errors.Any(e => e.StartsWith(text + " Convert Error:")));
    }

    [Fact]
    public void WholeNumbersBeyondALongNeedTheBigParse()
    {
        // This is long.MaxValue + 1: the long parse falls back to 0, while BigInteger has no such
        // limit.
        Assert.Equal(0, OrvelExtension.ParseToLong("9223372036854775808"));
        Assert.Equal(BigInteger.Parse("9223372036854775808"), OrvelExtension.ParseToBigInteger("9223372036854775808"));
        Assert.Equal(0, OrvelExtension.ParseToLong(null));
        // Must stand before the BigInteger parse of null. Null adds no text to the message, so
        // both parses would log the same prefix; the long parse stays silent on null and the big
        // one logs.
        Assert.DoesNotContain(_f.Errors, e => e.StartsWith(" Convert Error:"));
        Assert.Equal(BigInteger.Zero, OrvelExtension.ParseToBigInteger(null));
        Assert.Contains(_f.Errors, e => e.StartsWith(" Convert Error:"));
    }

    [Fact]
    public void NumbersToTextUseAPointAndNoGroups()
    {
        Assert.Equal("1.5", OrvelExtension.ParseToString(1.5f));
        Assert.Equal("1000", OrvelExtension.ParseToString(1000));
        Assert.Equal("-3", OrvelExtension.ParseToString(-3L));
    }

    (SceneObject root, SceneObject panel, SceneObject button, SceneObject icon) Tree()
    {
        // Canvas holds Panel and Icon, in that order, and Panel holds Button. The walk below
        // relies on this sibling order.
        var root = new SceneObject("Canvas");
        var panel = new SceneObject("Panel"); panel.SetParent(root);
        var button = new SceneObject("Button"); button.SetParent(panel);
        var icon = new SceneObject("Icon"); icon.SetParent(root);
        return (root, panel, button, icon);
    }

    [Fact]
    public void HierarchyWalksArBreadthFirstWithPathsBelowTheRoot()
    {
        var (root, panel, button, icon) = Tree();
        var seen = new List<string>();
        root.IterateGameObject(o => seen.Add(o.Name));
        // Icon comes before Button because a whole level is finished before the next begins; a
        // depth-first walk would give Button first.
        Assert.Equal(["Canvas", "Panel", "Icon", "Button"], seen);

        var paths = new List<string>();
        root.IterateGameObject((_, path) => paths.Add(path));
        // The starting object has an empty path, and its name is left out of the paths below it,
        // unlike GetPathToRoot, which begins with the root's name.
        Assert.Equal(["", "Panel", "Icon", "Panel/Button"], paths);

        Assert.Equal("Canvas/Panel/Button", button.Transform.GetPathToRoot());
        Assert.Equal("Canvas", root.Transform.GetPathToRoot());
        Assert.Equal("Panel/Button", OrvelExtension.GetPath(root, button));
        // Icon is not an ancestor of Button, so the climb never meets it and the path runs up to
        // the top of the tree.
        Assert.Equal("Canvas/Panel/Button", OrvelExtension.GetPath(icon, button));

        root.SetAllLayer(5);
        Assert.All(new[] { root, panel, button, icon }, o => Assert.Equal(5, o.Layer));
    }

    sealed class Marker : Behaviour;

    [Fact]
    public void BehaviourLookUpsUpTheTree()
    {
        var (root, panel, button, _) = Tree();
        // Panel has no Marker yet, so a search from Button has to pass over it to reach the root.
        var onRoot = root.AddBehaviour<Marker>();
        var onButton = button.AddBehaviour<Marker>();
        // GetComFromParent starts with the object itself, whereas GetParentComponent starts one
        // level up. That is why the same button gives two different markers, and why the root,
        // having no parent, gives null.
        Assert.Same(onButton, button.GetComFromParent<Marker>());
        Assert.Same(onRoot, button.Transform.GetParentComponent<Marker>());
        Assert.Null(root.Transform.GetParentComponent<Marker>());
        // The first call adds the behaviour and the second finds it, so repeated calls leave a
        // single Marker on the panel.
        var added = panel.GetMissingComponent<Marker>();
        Assert.Same(added, panel.GetMissingComponent<Marker>());
        Assert.Single(panel.GetBehaviours<Marker>());
    }

    [Fact]
    public void ChildrenAreCreatedAtTheOriginAndDeletedAtTheFrameEnd()
    {
        var (root, _, _, _) = Tree();
        // Moves the parent off the world origin, so that a child placed at its parent's origin can
        // be told from one placed at world zero.
        root.Transform.Position = new Vector3(5, 0, 0);
        var made = root.CreateGameObject("Made");
        Assert.Same(root, made.Parent);
        Assert.Equal(new Vector3(5, 0, 0), made.Transform.Position);
        root.Transform.DeleteAllChildren();
        // Deletion takes effect during the step, so the child count is read after it.
        _f.Step();
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void FacingAndSteps()
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = new Vector3(0, 2, 0);
        // The target lies 48 higher. Were that height used, Forward would tilt upwards; with it
        // ignored, Forward is (0, 0, 1).
        o.Transform.LookAtXZ(new Vector3(0, 50, 10));
        Assert.Equal(0, o.Transform.Forward.Y, 4);
        Assert.Equal(1, o.Transform.Forward.Z, 4);

        // Sets the frame time of 0.25 that MoveToPerFrame multiplies by the speed.
        _f.Step(0.25f);
        // The target is the current position, so there is no direction to normalise; the object
        // must stay put and not turn into NaN.
        o.Transform.MoveToPerFrame(new Vector3(0, 2, 0), 10);
        Assert.Equal(new Vector3(0, 2, 0), o.Transform.Position);
        o.Transform.MoveToPerFrame(new Vector3(1, 2, 0), 8);
        Assert.Equal(2, o.Transform.Position.X, 4); // overshoots: 8 x 0.25 past a point 1 away
    }

    [Fact]
    public void GroundPlaneFormulas()
    {
        // The foot of the perpendicular is found in X and Z, and the height 5 comes from the
        // point, not from the line.
        Assert.Equal(new Vector3(3, 5, 0), OrvelExtension.GetVerticalPointOfLine(new(3, 5, 4), Vector3.Zero, new(10, 0, 0)));
        // This line has no extent in X, so a slope of Z over X would divide by zero. The result is
        // compared to two decimals.
        var foot = OrvelExtension.GetVerticalPointOfLine(new(3, 0, 4), Vector3.Zero, new(0, 0, 10));
        Assert.Equal(0, foot.X, 2);
        Assert.Equal(4, foot.Z, 2);

        Vector3 v0 = new(0, 0, 0), v1 = new(4, 0, 0), v2 = new(0, 0, 4);
        // Edges and corners count as inside. The long side is x + z = 4, so (3, 0, 3) with its sum
        // of 6 lies outside.
        Assert.True(OrvelExtension.IsInTriangle(new(2, 0, 0), v0, v1, v2));
        Assert.True(OrvelExtension.IsInTriangle(v2, v0, v1, v2));
        Assert.False(OrvelExtension.IsInTriangle(new(3, 0, 3), v0, v1, v2));

        List<Vector3> square = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 2), new(0, 0, 2)];
        Assert.True(OrvelExtension.IsInArea(new(1, 0, 1), square));
        Assert.False(OrvelExtension.IsInArea(new(3, 0, 1), square));
        Assert.False(OrvelExtension.IsInArea(new(1, 0, 1), []));

        // X and Z are averaged to 1, but Y stays 7 where a mean would be 3.5. An empty list gives
        // zero instead of a division by zero.
        Assert.Equal(new Vector3(1, 7, 1), OrvelExtension.GetCenter([new(0, 7, 0), new(2, 0, 2)]));
        Assert.Equal(Vector3.Zero, OrvelExtension.GetCenter([]));
        // The angle is read back as a positive turn: -90 + 360 = 270.
        Assert.Equal(270, OrvelExtension.GetZRotAngle(Engine.Transform.FromEuler(0, 0, -90)), 3);
        // The height difference of 18 is ignored, which leaves the 3-4-5 triangle.
        Assert.Equal(5, new Vector3(0, 9, 0).DistanceXZ(new Vector3(3, -9, 4)));
        Assert.False(new Vector3(float.NaN, 0, 0).IsLegal());
    }

    [Fact]
    public void CurvedPaths()
    {
        // With equal ends the path has no length or direction, yet it must still hold 11 finite
        // points.
        var same = OrvelExtension.GetRadarPath(new(1, 1, 1), new(1, 1, 1));
        Assert.Equal(11, same.Length);
        Assert.All(same, p => Assert.Equal(new Vector3(1, 1, 1), p));

        var arc = OrvelExtension.GetRadarPath(Vector3.Zero, new(10, 0, 0));
        // Index 5 of 0 to 10 is the middle of the path; the last point must hit the target
        // exactly.
        Assert.Equal(4.25f, arc[5].Y, 3);
        Assert.Equal(new Vector3(10, 0, 0), arc[10]);

        var straight = OrvelExtension.GetRandomBezierPath(Vector3.Zero, new(10, 0, 0), 0);
        Assert.All(straight, p => Assert.Equal(0, p.Y, 5));
    }

    [Fact]
    public void DictionaryMerges()
    {
        // The merges change their target, so each one starts from a fresh dictionary in which "b"
        // collides and "a" is new.
        Dictionary<string, int> Into() => new() { ["b"] = 5 };
        var add = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };

        var dup = new List<(string, int)>();
        var d = Into();
        // On a collision the existing 5 stays, and the callback receives the key with the refused
        // value 2. The error is logged as well.
        d.AddRange(add, (k, v) => dup.Add((k, v)));
        Assert.Equal(5, d["b"]);
        Assert.Equal(1, d["a"]);
        Assert.Equal([("b", 2)], dup);
        Assert.Single(_f.Errors, "duplicated key:b");

        d = Into();
        d.AddRangeOverride(add);
        Assert.Equal(2, d["b"]);

        d = Into();
        d.AddRangeNewOnly(add);
        Assert.Equal(5, d["b"]);
        // Still the one error from AddRange, so the other two merges handle the duplicate
        // silently.
        Assert.Single(_f.Errors);

        var x = new Dictionary<string, int> { ["x"] = 0 };
        // One matching key is enough, so an empty list of keys gives false.
        Assert.True(x.ContainsKeys(["y", "x"]));
        Assert.False(x.ContainsKeys(["y", "z"]));
        Assert.False(x.ContainsKeys([]));

        var calls = 0;
        // Returning true ends the loop, so the third item is not visited.
        new[] { 1, 2, 3 }.ForEachOrBreak(i => ++calls == 2);
        Assert.Equal(2, calls);
    }
}

public sealed class ImageFitTests : IDisposable
{
    readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true, 300, 80, 300, 150)]   // keep width 300: height = 300 x 50 / 100
    [InlineData(false, 300, 80, 160, 80)]   // keep height 80: width = 80 x 100 / 50
    public void AnImageTakesItsSpritesProportions(bool keepWidth, float w, float h, float expectW, float expectH)
    {
        // The image sits under a canvas with a size of its own, so its rect is laid out as a real
        // UI node.
        var root = new SceneObject("Canvas");
        root.AddBehaviour<Engine.UI.UIRect>().Size = new System.Numerics.Vector2(1080, 1920);
        root.AddBehaviour<Engine.UI.UICanvas>();
        var node = new SceneObject("Icon");
        node.SetParent(root, false);
        var rect = node.AddBehaviour<Engine.UI.UIRect>();
        rect.Size = new System.Numerics.Vector2(w, h);
        var image = node.AddBehaviour<Engine.UI.UIImage>();
        // The texture is 100 wide and 50 high with four bytes per pixel, a proportion of 2 to 1.
        // The starting size of 300 x 80 does not match it, so one side has to change.
        image.Sprite = new Engine.UI.Sprite(new Engine.Media.Texture(100, 50, new byte[100 * 50 * 4]), "Test/icon");
        Assert.Same(rect, node.Transform.RectTransform());
        if (keepWidth) image.AutoAdjustWeight(); else image.AutoAdjustHeight();
        Assert.Equal(new System.Numerics.Vector2(expectW, expectH), rect.Rect.Size);
    }
}
