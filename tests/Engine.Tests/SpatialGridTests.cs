using System.Numerics;

namespace Engine.Tests;

public class SpatialGridTests
{
    sealed class Unit(int id)
    {
        public readonly int Id = id;
        public Vector3 At;
        public int Handle;
        public int Tag;
        public override string ToString() => $"unit {Id}";
    }

    // The grid's answer must be exactly what a scan of the list in its order gives.
    static List<Unit> Scan(List<Unit> inOrder, Vector3 c, float r, bool flat) =>
        inOrder.Where(u =>
        {
            var d = u.At - c;
            return (flat ? d.X * d.X + d.Z * d.Z : d.LengthSquared()) <= r * r;
        }).ToList();

    [Theory]
    [InlineData(2f)]
    [InlineData(6f)]
    [InlineData(0.5f)]
    public void RangeQueriesOverMovingObjectsMatchAScanOfTheListInItsOrder(float cellSize)
    {
        var random = new Random(11);
        // Tags are drawn apart, so the walk is the one the other draws make.
        var tags = new Random(5);
        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
        Vector3 Anywhere() => new(Next(-40, 40), Next(-2, 2), Next(-40, 40));

        var grid = new SpatialGrid<Unit>(cellSize);
        var list = new List<Unit>();
        var spare = new List<Unit>();
        var nextId = 0;
        for (var i = 0; i < 400; i++)
        {
            var u = new Unit(nextId++) { At = Anywhere() };
            u.Handle = grid.Add(u, u.At);
            list.Add(u);
        }
        var found = new List<Unit>();
        for (var frame = 0; frame < 60; frame++)
        {
            foreach (var u in list)
            {
                // Most walk a little, some jump across the field, a few land exactly on a cell's edge.
                var roll = random.Next(10);
                u.At = roll switch
                {
                    0 => Anywhere(),
                    1 => new Vector3(MathF.Round(u.At.X / cellSize) * cellSize, u.At.Y, MathF.Round(u.At.Z / cellSize) * cellSize),
                    _ => u.At + new Vector3(Next(-0.6f, 0.6f), 0, Next(-0.6f, 0.6f)),
                };
                // By the object or by its handle: the same move.
                if (roll % 2 == 0) grid.Move(u, u.At);
                else grid.MoveAt(u.Handle, u.At);
                // A tag stays with its object through moves, in its cell or to another.
                if (tags.Next(4) == 0) grid.SetTag(u.Handle, u.Tag = tags.Next());
            }
            // Some die, some are born, and some come back: a comer-back is last in the order.
            for (var k = 0; k < 5; k++)
            {
                var dead = list[random.Next(list.Count)];
                list.Remove(dead);
                Assert.True(grid.Remove(dead));
                spare.Add(dead);
            }
            for (var k = 0; k < 5; k++)
            {
                var u = k < 2 && spare.Count > 0 ? spare[^1] : new Unit(nextId++);
                spare.Remove(u);
                u.At = Anywhere();
                u.Handle = grid.Add(u, u.At);
                u.Tag = 0;
                list.Add(u);
                // Placed this frame, found at once.
                Assert.Contains(u, Query(grid, u.At, 0, flat: false, found));
            }
            Assert.Equal(list.Count, grid.Count);
            for (var q = 0; q < 20; q++)
            {
                var c = q == 0 ? list[random.Next(list.Count)].At : Anywhere();
                var r = q switch { 1 => 0f, 2 => 200f, _ => Next(0.1f, 12f) };
                foreach (var flat in new[] { false, true })
                    Assert.Equal(Scan(list, c, r, flat).Select(u => u.Id), Query(grid, c, r, flat, found).Select(u => u.Id));
            }
        }
        Assert.False(grid.Remove(spare.Count > 0 ? spare[0] : new Unit(-1)));
    }

    static List<Unit> Query(SpatialGrid<Unit> grid, Vector3 c, float r, bool flat, List<Unit> found)
    {
        var n = flat ? grid.FindInRangeXZ(c, r, found) : grid.FindInRange(c, r, found);
        Assert.Equal(n, found.Count);
        if (!flat)
        {
            // The finds kept in the grid are the same, in the same order.
            var kept = grid.FindInRange(c, r);
            Assert.Equal(found, Enumerable.Range(0, kept).Select(grid.FoundAt));
            Assert.Throws<ArgumentOutOfRangeException>(() => grid.FoundAt(kept));
            // Each with its handle, its place and its tag.
            for (var i = 0; i < kept; i++)
            {
                var u = grid.FoundAt(i, out var handle, out var at, out var tag);
                Assert.Equal((u.Handle, u.At, u.Tag), (handle, at, tag));
                Assert.True(grid.TryGetHandle(u, out var looked) && looked == handle);
            }
        }
        return found;
    }

    [Fact]
    public void HeightCountsOnlyInTheFullDistanceAndBadInputIsRefusedOrEmpty()
    {
        var grid = new SpatialGrid<Unit>(4);
        var low = new Unit(0) { At = new Vector3(1, 0, 1) };
        var high = new Unit(1) { At = new Vector3(1, 5, 1) };
        low.Handle = grid.Add(low, low.At);
        high.Handle = grid.Add(high, high.At);
        var found = new List<Unit> { new(9) };
        Assert.Equal([low], Query(grid, Vector3.Zero, 2, flat: false, found));
        Assert.Equal([low, high], Query(grid, Vector3.Zero, 2, flat: true, found));
        Assert.Empty(Query(grid, Vector3.Zero, -1, flat: true, found));
        Assert.Empty(Query(grid, new Vector3(float.NaN, 0, 0), 5, flat: true, found));

        Assert.Throws<InvalidOperationException>(() => grid.Add(low, Vector3.Zero));
        Assert.Throws<InvalidOperationException>(() => grid.Move(new Unit(2), Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.MoveAt(7, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.SetTag(7, 1));
        Assert.False(grid.TryGetHandle(new Unit(2), out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => grid.Move(low, new Vector3(float.PositiveInfinity, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SpatialGrid<Unit>(0));
        Assert.True(grid.TryGetPosition(low, out var at) && at == new Vector3(1, 0, 1));

        grid.Clear();
        Assert.Equal(0, grid.Count);
        Assert.Empty(Query(grid, Vector3.Zero, 100, flat: true, found));
        grid.Add(high, Vector3.Zero);
        Assert.Equal([high], Query(grid, Vector3.Zero, 1, flat: true, found));
    }

    [Fact]
    public void QueriesAllocateNothingAndMovesNextToNothing()
    {
        var grid = new SpatialGrid<Unit>(3);
        var units = Enumerable.Range(0, 300).Select(i => new Unit(i)).ToList();
        var found = new List<Unit>(units.Count);
        void Walk(int f)
        {
            // Each walks round its own home, crossing cells on the way.
            foreach (var u in units)
            {
                u.At = new Vector3(u.Id % 20, 0, u.Id / 20) + new Vector3(MathF.Sin(f * 0.3f + u.Id), 0, MathF.Cos(f * 0.3f + u.Id)) * 2;
                if (grid.Contains(u)) grid.Move(u, u.At);
                else grid.Add(u, u.At);
            }
        }
        void Ask()
        {
            foreach (var u in units) grid.FindInRangeXZ(u.At, 5, found);
            grid.FindInRange(Vector3.Zero, 1000, found);
        }
        for (var f = 0; f < 50; f++)
        {
            Walk(f);
            Ask();
        }
        long moving = 0, asking = 0;
        for (var f = 50; f < 150; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Walk(f);
            var walked = GC.GetAllocatedBytesForCurrentThread();
            Ask();
            asking += GC.GetAllocatedBytesForCurrentThread() - walked;
            moving += walked - before;
        }
        Assert.Equal(0, asking);
        // A cell's list grows only when it holds more than any spare list held: a few small arrays in 30,000 moves.
        Assert.InRange(moving, 0, 2048);
    }
    [Fact]
    public void ObjectsTakenOutOrClearedAreNotHeldByTheGrid()
    {
        var grid = new SpatialGrid<Unit>(2);
        var found = new List<Unit>();
        var (removed, cleared) = Fill(grid, found);
        found.Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.DoesNotContain(removed, w => w.IsAlive);
        Assert.DoesNotContain(cleared, w => w.IsAlive);
    }

    // Kept out of line so no local of the test itself holds the units.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (List<WeakReference> Removed, List<WeakReference> Cleared) Fill(SpatialGrid<Unit> grid, List<Unit> found)
    {
        var removed = new List<WeakReference>();
        var units = Enumerable.Range(0, 40).Select(i => new Unit(i)).ToList();
        foreach (var u in units) grid.Add(u, new Vector3(u.Id % 7, 0, u.Id / 7));
        // Moved within a cell, to another cell, and out: each leaves nothing behind.
        foreach (var u in units.Take(20))
        {
            grid.Move(u, new Vector3(u.Id % 7 + 0.1f, 0, u.Id / 7));
            grid.Move(u, new Vector3(-30 - u.Id, 0, 30));
            grid.FindInRange(new Vector3(-30 - u.Id, 0, 30), 1, found);
            Assert.True(grid.Remove(u));
            removed.Add(new WeakReference(u));
        }
        grid.FindInRange(Vector3.Zero, 100);
        grid.FindInRangeXZ(Vector3.Zero, 100, found);
        var cleared = units.Skip(20).Select(u => new WeakReference(u)).ToList();
        grid.Clear();
        return (removed, cleared);
    }
}
