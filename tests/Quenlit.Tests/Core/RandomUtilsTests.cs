/*
 * Checks the random helpers: weighted and uniform choices, enum picks with exclusions, draws
 * without replacement, random signs, and points on lines, circles and spheres. The helpers are
 * static and draw from the source given to the engine fixture, so a test that needs known numbers
 * calls Use first to swap the fixture for one with a scripted or seeded source. Scripted rolls pin
 * down exact boundaries, while loops over many draws check ranges and coverage. Inputs that leave
 * nothing to choose from must throw or give an empty result, not loop without end.
 */
using System.Numerics;
using Engine;

namespace Quenlit.Tests.Core;

/// <summary>Gives the float rolls it is told, and draws whole numbers from a seeded source.</summary>
sealed class ScriptedRandom(params float[] rolls) : IRandomSource
{
    readonly Queue<float> _rolls = new(rolls);
    readonly SeededRandom _ints = new(7);
    public int IntDraws;

    public int Range(int min, int maxExclusive)
    {
        IntDraws++;
        return _ints.Range(min, maxExclusive);
    }

    /// <summary>
    /// A scripted roll is returned as it stands, without regard to min and max, so a test must
    /// write it in the units its caller expects, such as 100 for a percentage or 90 for an angle.
    /// Once the script runs out, seeded numbers follow.
    /// </summary>
    public float Range(float min, float max) => _rolls.Count > 0 ? _rolls.Dequeue() : _ints.Range(min, max);
    /// <summary>
    /// Goes through Range, so reading it uses up a scripted roll too.
    /// </summary>
    public float Value => Range(0f, 1f);
}

public sealed class RandomUtilsTests : IDisposable
{
    EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Ends the old engine before the new one starts, so that two are not alive at once. Dispose
    /// then closes whichever fixture is current.
    /// </summary>
    void Use(IRandomSource source)
    {
        _f.Dispose();
        _f = new EngineFixture(source);
    }

    public enum Quality { Common, Rare, Epic }
    public enum OneValue { Only }
    /// <summary>
    /// Two names for one value, so excluding either one excludes both.
    /// </summary>
    public enum Twins { A = 0, B = 0 }

    /// <summary>
    /// The order of the entries matters, since the choice walks the weights in the order they were
    /// added. A repeated key throws.
    /// </summary>
    static Dictionary<object, float> Weights(params (object key, float w)[] entries) =>
        entries.ToDictionary(e => e.key, e => e.w);

    [Theory]
    [InlineData(0f, "A")]
    [InlineData(49.99f, "A")]
    [InlineData(50f, "B")]
    [InlineData(99.99f, "B")]
    // The top of the range still selects when the weights add up to it.
    [InlineData(100f, "B")]
    public void WeightedChoiceOwnsStretchesInInsertionOrder(float roll, string expected)
    {
        Use(new ScriptedRandom(roll));
        // A owns 0 up to but not including 50, and B owns the rest up to and including 100.
        Assert.Equal(expected, RandomUtils.GetRand(Weights(("A", 50f), ("B", 50f))));
    }

    [Fact]
    public void TopRollGoesToTheLastWeightedKeyNotATrailingZero()
    {
        Use(new ScriptedRandom(100f));
        // The running sums are 60, 100 and 100. The top roll belongs to Rare, which closes the
        // range; Epic adds no width and must not win just by being last.
        Assert.Equal(Quality.Rare, RandomUtils.GetRand(Weights((Quality.Common, 60f), (Quality.Rare, 40f), (Quality.Epic, 0f))));
    }

    [Fact]
    public void PercentagesThatSumToAHairBelowHundredStillCoverTheTop()
    {
        Use(new ScriptedRandom(100f));
        // A third has no exact float form, so the sum may miss 100 by a rounding error. That gap
        // must not be taken for missing weight.
        var third = 100f / 3f;
        Assert.Equal("C", RandomUtils.GetRand(Weights(("A", third), ("B", third), ("C", third))));
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(75f)]
    [InlineData(100f)]
    public void WeightsBelowTheRollRaiseNoSelect(float roll)
    {
        // The weights cover 0 to 30 and the remainder selects nothing. A roll of exactly 30 fails
        // as well: the upper edge is included just when the weights fill the hundred.
        Use(new ScriptedRandom(roll));
        var e = Assert.Throws<Exception>(() => RandomUtils.GetRand(Weights(("A", 30f))));
        Assert.StartsWith("NoSelect!", e.Message);
        Assert.EndsWith(" Sum:30", e.Message);
    }

    [Fact]
    public void EmptyWeightsRaiseNoSelect()
    {
        Use(new ScriptedRandom(0f));
        Assert.StartsWith("NoSelect!", Assert.Throws<Exception>(() => RandomUtils.GetRand([])).Message);
    }

    [Fact]
    public void ZeroWeightKeyFirstIsNeverChosen()
    {
        var weights = Weights(("zero", 0f), ("A", 100f));
        for (var i = 0; i < 200; i++) Assert.Equal("A", RandomUtils.GetRand(weights));
        // The loop would hardly ever roll exactly 0, so that edge is scripted. A weight of zero
        // owns no stretch, not even its starting point.
        Use(new ScriptedRandom(0f));
        Assert.Equal("A", RandomUtils.GetRand(weights));
    }

    [Fact]
    public void RandomPickDrawsWithoutReplacementAndLeavesTheListAlone()
    {
        var list = new List<int> { 1, 2, 3 };
        // Asking for 5 out of 3 gives all three once each, with no error. The list keeps its
        // items, so the picks are not removed from it.
        var all = RandomUtils.RandomPick(list, 5);
        Assert.Equal([1, 2, 3], all.Order());
        Assert.Equal([1, 2, 3], list);
        Assert.Empty(RandomUtils.RandomPick(list, 0));
        Assert.Empty(RandomUtils.RandomPick(list, -1));
        var two = RandomUtils.RandomPick(list, 2);
        Assert.Equal(2, two.Distinct().Count());
    }

    [Fact]
    public void UniformChoicesStayInRangeAndCoverEveryItem()
    {
        var list = new List<string> { "a", "b", "c" };
        var seen = new HashSet<string>();
        var enums = new HashSet<Quality>();
        // With three options, the chance that 300 fair draws miss one is negligible, so the
        // coverage checks below are stable.
        for (var i = 0; i < 300; i++)
        {
            seen.Add(RandomUtils.GetRand(list));
            enums.Add(RandomUtils.GetRandomEnum<Quality>());
        }
        Assert.Equal(3, seen.Count);
        Assert.Equal(3, enums.Count);
        Assert.Throws<InvalidOperationException>(() => RandomUtils.GetRand(new List<int>()));
    }

    [Fact]
    public void RandEnumExcludesTheGivenValues()
    {
        for (var i = 0; i < 100; i++)
        {
            Assert.NotEqual(Quality.Rare, RandomUtils.GetRandEnum(Quality.Rare));
            // With two of the three values excluded, Epic is the sole answer left, whatever the
            // roll.
            Assert.Equal(Quality.Epic, RandomUtils.GetRandEnum(new List<Quality> { Quality.Common, Quality.Rare }));
        }
    }

    [Fact]
    public void RandEnumErrorsInsteadOfRetryingForever()
    {
        Assert.Equal("Can't random from null enum!", Assert.Throws<InvalidOperationException>(() => RandomUtils.GetRandEnum(OneValue.Only)).Message);
        // The exclusion list is empty here, so the refusal comes from the enum having a single
        // value and not from what is excluded.
        Assert.Equal("Can't random from null enum!", Assert.Throws<InvalidOperationException>(() => RandomUtils.GetRandEnum(new List<OneValue>())).Message);
        var all = Assert.Throws<InvalidOperationException>(() => RandomUtils.GetRandEnum(new List<Quality> { Quality.Common, Quality.Rare, Quality.Epic }));
        Assert.Contains("every value is excluded", all.Message);
        // The enum has two names, but both stand for 0, so excluding A leaves nothing to draw and
        // the call has to throw instead of trying again.
        Assert.Throws<InvalidOperationException>(() => RandomUtils.GetRandEnum(Twins.A));
    }

    [Theory]
    [InlineData(0, new Quality[0], 1)]
    [InlineData(-3, new[] { Quality.Common }, 1)]
    [InlineData(2, new[] { Quality.Common }, 2)]
    [InlineData(5, new Quality[0], 3)]
    [InlineData(1, new[] { Quality.Common, Quality.Rare, Quality.Epic }, 0)]
    [InlineData(0, new[] { Quality.Common, Quality.Rare, Quality.Epic }, 0)]
    public void RandEnumsGivesDistinctValuesOutsideTheExclusions(int count, Quality[] excluded, int expected)
    {
        // A count below 1 is treated as 1, and a count of 5 is cut to the three values there are.
        // When everything is excluded the result is empty, where GetRandEnum would throw.
        var got = RandomUtils.GetRandEnums(count, excluded.ToList());
        Assert.Equal(expected, got.Count);
        Assert.Equal(got.Count, got.Distinct().Count());
        Assert.DoesNotContain(got, excluded.Contains);
    }

    [Fact]
    public void RandExceptAlwaysGivesAnotherItem()
    {
        for (var i = 0; i < 50; i++) Assert.Equal("other", RandomUtils.GetRandExcept(["t", "other"], "t"));
        // Lists with fewer than two items are refused by size alone, even ["x"], which does not
        // contain the excluded item.
        foreach (var small in new[] { new List<string>(), ["x"] })
            Assert.Equal("Cant get random from list which size = 0!", Assert.Throws<InvalidOperationException>(() => RandomUtils.GetRandExcept(small, "t")).Message);
        // Long enough to pass the size check, yet no item differs from "t", so this must end in an
        // exception and not in endless retries.
        Assert.Throws<InvalidOperationException>(() => RandomUtils.GetRandExcept(["t", "t", "t"], "t"));
    }

    [Fact]
    public void RandomForeachVisitsEachItemOnceUntilTold()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        var visited = new List<int>();
        // The callback empties the list during the walk, and all four items are still visited, so
        // the walk cannot depend on the live list. Returning false means go on.
        RandomUtils.RandomForeach(list, v => { visited.Add(v); list.Clear(); return false; });
        Assert.Equal([1, 2, 3, 4], visited.Order());

        var calls = 0;
        // Returning true stops the walk after the first item.
        RandomUtils.RandomForeach(new List<int> { 1, 2, 3 }, _ => { calls++; return true; });
        Assert.Equal(1, calls);
        RandomUtils.RandomForeach(new List<int>(), _ => throw new Exception("never"));
    }

    [Theory]
    [InlineData(-1f, -1f)]
    [InlineData(-0.0001f, -1f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    public void RandomSignIsNeverZero(float roll, float sign)
    {
        // Zero counts as positive, so the sign has no third outcome: -0.0001 gives -1, while 0
        // gives 1.
        Use(new ScriptedRandom(roll));
        Assert.Equal(sign, RandomUtils.GetRandomSign());
    }

    [Fact]
    public void RandomPointsLieOnTheirShapes()
    {
        var center = new Vector3(1, 2, 3);
        for (var i = 0; i < 200; i++)
        {
            var onLine = RandomUtils.GetRandomVector3InLine(Vector3.Zero, new Vector3(2, 4, 6));
            // The line runs from the origin to (2, 4, 6), so Y is twice X at any point on it.
            Assert.Equal(onLine.X * 2, onLine.Y, 4);
            Assert.InRange(onLine.X, 0, 2);

            var inDisc = RandomUtils.GetRandomVector3InCircle(center, 5);
            // The disc lies flat in X and Z, so the centre's height of 2 is kept. The bound below
            // has a little slack for float rounding.
            Assert.Equal(2f, inDisc.Y);
            Assert.InRange(Vector2.Distance(new(inDisc.X, inDisc.Z), new(1, 3)), 0, 5.0001f);

            var onCircle = RandomUtils.GetRandomVector3OnCircleXZ(center, 5);
            Assert.Equal(2f, onCircle.Y);
            Assert.Equal(5f, Vector2.Distance(new(onCircle.X, onCircle.Z), new(1, 3)), 3);
        }
        // The roll is an angle in degrees, measured from X towards Z: at 90 the X part is 0 and Z
        // is the full radius of 2.
        Use(new ScriptedRandom(90f));
        var top = RandomUtils.GetRandomVector3OnCircleXZ(Vector3.Zero, 2);
        Assert.Equal(0f, top.X, 4);
        Assert.Equal(2f, top.Z, 4);
    }

    [Fact]
    public void SpherePointsStayInAndOnTheUnitSphereAndFillItEvenly()
    {
        // A fixed seed makes the averages below the same on every run, so their tolerances cannot
        // fail by chance.
        Use(new SeededRandom(3));
        const int n = 4000;
        var inside = new List<Vector3>(n);
        var on = new List<Vector3>(n);
        for (var i = 0; i < n; i++)
        {
            inside.Add(RandomUtils.InsideUnitSphere());
            on.Add(RandomUtils.OnUnitSphere());
        }
        Assert.All(inside, p => Assert.InRange(p.Length(), 0f, 1f));
        Assert.All(on, p => Assert.Equal(1f, p.Length(), 4));
        foreach (var points in new[] { inside, on })
        {
            // Every eighth of space is reached, and no side is favoured.
            Assert.Equal(8, points.Select(p => (p.X > 0, p.Y > 0, p.Z > 0)).Distinct().Count());
            // Points spread evenly around the origin cancel out, so the mean of 4000 must lie
            // close to zero.
            var mean = points.Aggregate(Vector3.Zero, (a, p) => a + p) / n;
            Assert.InRange(mean.Length(), 0f, 0.05f);
        }
        // Uniform in volume: the cube of the radius is uniform, so its mean is a half (a uniform radius gives a quarter).
        Assert.Equal(0.5f, inside.Average(p => MathF.Pow(p.Length(), 3)), 1);
        // Uniform over the surface: the height is uniform in [-1, 1].
        Assert.Equal(0.5f, on.Average(p => MathF.Abs(p.Z)), 1);

        // A draw outside the ball is thrown away; the source gives every number.
        Use(new ScriptedRandom(1f, 1f, 1f, 0.5f, 0f, -0.25f, 1f, 0f));
        // The first triple (1, 1, 1) has length 1.73 and is rejected; the next three rolls lie
        // inside the ball and are returned unscaled.
        Assert.Equal(new Vector3(0.5f, 0, -0.25f), RandomUtils.InsideUnitSphere());
        // Uses the two rolls that remain, 1 as the height and 0 as the angle. At height 1 the
        // circle around the axis has radius 0, which leaves the pole.
        var top = RandomUtils.OnUnitSphere();
        Assert.Equal(new Vector3(0, 0, 1), top);
    }

    [Fact]
    public void SameSeedGivesTheSameDraws()
    {
        List<int> Run()
        {
            // Starts the seed afresh for each run; without this the second run would go on from
            // where the first had stopped.
            Use(new SeededRandom(42));
            // Drawing all 20 items gives a full ordering, so a difference in the draws shows up as
            // a different order.
            return RandomUtils.RandomPick(Enumerable.Range(0, 20).ToList(), 20);
        }
        Assert.Equal(Run(), Run());
    }
}
