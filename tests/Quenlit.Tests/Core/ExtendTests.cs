/*
 * Tests the extension helpers for arrays, lists, text, vectors, scene nodes and reflection. Most
 * are pure calls compared with small hand-checked values; the fixture supplies the runtime for the
 * scene objects and captures the error log that the refused Invoke writes to. Exception texts are
 * compared in full, so rewording one in the helpers breaks these tests.
 */
using System.Numerics;
using Engine;

namespace Quenlit.Tests.Core;

public sealed class ExtendTests : IDisposable
{
    readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fills the cells row by row, counting up from seed: Grid(2, 3, 0) has the rows 0 1 2 and 3 4
    /// 5.
    /// </summary>
    static int[,] Grid(int rows, int cols, int seed) =>
        (int[,])Enumerable.Range(0, rows * cols).Aggregate(new int[rows, cols], (a, i) => { a[i / cols, i % cols] = seed + i; return a; });

    [Fact]
    public void TwoDimensionalJoinsAndBlocks()
    {
        var a = Grid(2, 3, 0);
        var b = Grid(1, 3, 100);
        // Joins along the first dimension, so b's only row becomes row 2. Concat1 below joins
        // along the second, which puts the cells 50 and 51 in column 3.
        var rows = a.Concat0(b);
        Assert.Equal(3, rows.GetLength(0));
        Assert.Equal(100, rows[2, 0]);
        Assert.Equal(a[1, 2], rows[1, 2]);

        var cols = a.Concat1(Grid(2, 1, 50));
        Assert.Equal(4, cols.GetLength(1));
        Assert.Equal(51, cols[1, 3]);

        Assert.Equal(a, a.GetPart(0, 0, 2, 3));
        // The arguments are start row, start column, row count and column count. This takes 4 and
        // 5 from row 1; asking for three columns from column 1 would pass the width of 3 and
        // throws.
        Assert.Equal(5, a.GetPart(1, 1, 1, 2)[0, 1]);
        Assert.Equal("索引超出范围", Assert.Throws<InvalidOperationException>(() => a.GetPart(1, 1, 1, 3)).Message);
        Assert.Equal("两个数组第二维不一致", Assert.Throws<InvalidOperationException>(() => a.Concat0(Grid(1, 2, 0))).Message);
        Assert.Equal("两个数组第一维不一致", Assert.Throws<InvalidOperationException>(() => a.Concat1(Grid(3, 1, 0))).Message);
    }

    [Fact]
    public void ThreeDimensionalJoinAlongDepthCopiesEveryLayer()
    {
        var a = new int[2, 2, 2];
        var b = new int[2, 2, 3];
        for (var k = 0; k < 3; k++) b[1, 1, k] = 10 + k;
        a[0, 1, 1] = 7;
        var joined = a.Concat2(b);
        Assert.Equal(5, joined.GetLength(2));
        Assert.Equal(7, joined[0, 1, 1]);
        // a is two layers deep, so b's layers 0 to 2 land at depths 2 to 4.
        Assert.Equal([10, 11, 12], new[] { joined[1, 1, 2], joined[1, 1, 3], joined[1, 1, 4] });
        // Each join demands equal lengths in the two dimensions it does not extend, and each has
        // its own message.
        Assert.Equal("两个数组一二维的长度要相等", Assert.Throws<InvalidOperationException>(() => a.Concat2(new int[3, 2, 1])).Message);
        Assert.Equal("两个数组二三维的长度要相等", Assert.Throws<InvalidOperationException>(() => a.Concat0(new int[1, 2, 3])).Message);
        Assert.Equal("两个数组一三维的长度要相等", Assert.Throws<InvalidOperationException>(() => a.Concat1(new int[2, 1, 3])).Message);
        // Three start indexes, then three lengths. Depth 4 is the last of five, so a length of 2
        // from there throws.
        Assert.Equal(12, joined.GetPart(1, 1, 4, 1, 1, 1)[0, 0, 0]);
        Assert.Equal("索引超出范围", Assert.Throws<InvalidOperationException>(() => joined.GetPart(1, 1, 4, 1, 1, 2)).Message);
    }

    [Fact]
    public void ListHelpers()
    {
        var list = new List<int> { 1, 2, 3, 4, 5 };
        // Takes a start index and a count. Unlike LINQ's Take, running past the end throws instead
        // of returning fewer items.
        Assert.Equal([4, 5], list.Take(3, 2));
        Assert.Equal("[IList]超出索引范围", Assert.Throws<InvalidOperationException>(() => list.Take(3, 3)).Message);

        var twice = new List<string> { "a", "b", "a", "c" };
        // Only the first "a" moves and the other keeps its place. A value that is not in the list,
        // like "z", is simply appended.
        twice.MoveToEnd("a");
        Assert.Equal(["b", "a", "c", "a"], twice);
        twice.MoveToEnd("z");
        Assert.Equal("z", twice.End());

        // Equal text in two separate objects: the result shows that only one entry goes, and the
        // Same check that it is the one passed in.
        var x = new string('x', 1);
        var otherX = new string('x', 1);
        Assert.Equal([otherX], new List<string> { x, otherX }.WithOut(x));
        Assert.Same(otherX, new List<string> { x, otherX }.WithOut(x)[0]);

        Assert.Equal(0, new Dictionary<string, int>().GetValue("missing"));
        // An element of another type becomes the default value, so the result keeps its length and
        // positions.
        Assert.Equal([1, 0, 3], new object[] { 1, "two", 3 }.Convert<int>());
    }

    /// <summary>
    /// A capital at the very start gets no space before it, and an accented one such as É never
    /// does. The flag raises only the first letter.
    /// </summary>
    [Theory]
    [InlineData("helloWorld", true, "Hello World")]
    [InlineData("helloWorld", false, "hello World")]
    [InlineData("ABC", false, "A B C")]
    [InlineData("plain", true, "Plain")]
    [InlineData("ÀbcÉ", false, "ÀbcÉ")]
    [InlineData("", false, "")]
    public void AddSpaceBeforeAsciiCapitals(string text, bool upper, string expected) =>
        Assert.Equal(expected, text.AddSpace(upper));

    [Fact]
    public void VectorHelpers()
    {
        var v = new Vector2(1, 2);
        // The new component is inserted at its axis and the old ones move along: (1, 2) becomes
        // (5, 1, 2).
        Assert.Equal(new Vector3(5, 1, 2), v.AddX(5));
        Assert.Equal(new Vector3(1, 5, 2), v.AddY(5));
        Assert.Equal(new Vector3(1, 2, 5), v.AddZ(5));
        Assert.Equal(new Vector2(2, 3), new Vector3(1, 2, 3).YZ());
        Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).WithY(9));
        var q = Engine.Transform.FromEuler(0, 30, 0);
        var back = q.AddRotation(new Vector3(0, 60, 0)).SubtractRotation(new Vector3(0, 60, 0));
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared and its sign ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
        Assert.Equal(0.25f, Color.White.Alpha(0.25f).A);
    }

    [Fact]
    public void SceneNodeWalksAndAxisSetters()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A"); a.SetParent(root);
        var a1 = new SceneObject("X"); a1.SetParent(a);
        var a1x = new SceneObject("X"); a1x.SetParent(a1);
        var b = new SceneObject("X"); b.SetParent(root);

        // The search goes depth first: the X below A is found before the X directly under Root,
        // though that one is nearer the top.
        Assert.Same(a1.Transform, root.Transform.FindRecursive("X"));
        Assert.Null(root.Transform.FindRecursive("nothing"));
        // Matches at every depth, including an X inside another X, whereas GetChildsObj below
        // lists direct children only.
        Assert.Equal([a1.Transform, a1x.Transform, b.Transform], root.Transform.GetChilds("X"));
        Assert.Equal([a, b], root.Transform.GetChildsObj());

        a.Transform.LocalScale = new Vector3(2, 3, 4);
        a.Transform.LocalPosition = new Vector3(1, 1, 1);
        // The VectorType picks which vector is changed; the position set above must stay as it
        // was.
        a.Transform.SetX(9, VectorType.LocalScale);
        Assert.Equal(new Vector3(9, 3, 4), a.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 1, 1), a.Transform.LocalPosition);
        a.Transform.SetZ(-2, VectorType.Pos);
        Assert.Equal(-2, a.Transform.Position.Z, 4);
    }

    sealed class Secretive
    {
        public readonly List<string> Calls = [];
        void Ping(string what) => Calls.Add(what);
        public void Public() => Calls.Add("public");
    }

    [Fact]
    public void InvokeCallsOnlyNonPublicMethodsAndOutsideNamesOnlyFromTheTable()
    {
        var s = new Secretive();
        // Without a table the helper reaches private methods, and a public name counts as missing
        // and throws.
        s.Invoke("Ping", "code");
        Assert.Equal(["code"], s.Calls);
        Assert.Throws<MissingMethodException>(() => s.Invoke("Public"));

        // With a table of allowed names, a refused one returns false and logs an error instead of
        // throwing, and nothing is called.
        var allowed = new HashSet<string> { "Ping" };
        Assert.True(s.Invoke("Ping", allowed, "table"));
        Assert.False(s.Invoke("Public", allowed));
        Assert.Equal(["code", "table"], s.Calls);
        Assert.Contains(_f.Errors, e => e.Contains("\"Public\" is not an allowed method"));
    }

    /// <summary>
    /// Deep derives from Base only through Middle and still counts, while Middle is abstract and
    /// must be left out.
    /// </summary>
    abstract class Base;
    sealed class Leaf : Base;
    abstract class Middle : Base;
    sealed class Deep : Middle;

    [Fact]
    public void SonNamesComeFromLoadedModulesOnly()
    {
        var module = typeof(ExtendTests).Assembly.GetName().Name!;
        // Sorted with the current culture because the sequence is compared in order, and the names
        // are expected in that order.
        Assert.Equal(new[] { typeof(Deep).FullName!, typeof(Leaf).FullName! }.Order(StringComparer.CurrentCulture), typeof(Base).GetSonNames(module));
        Assert.Empty(typeof(Base).GetSonNames("No.Such.Module"));
    }
}
