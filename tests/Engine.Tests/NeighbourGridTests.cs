/*
 * Checks NeighbourGrid against slower, plainer calculations over seeded random agents, so a
 * failure repeats. One test compares Nearest with Reference, a brute-force walk of hashed cells
 * that feeds the grid's own Offer, so the walk is checked rather than Offer itself. Another builds
 * one grid several times and holds Quiet and StaysClear to what Nearest finds before and after.
 * The last compares FlatDistanceSquared with vector arithmetic bit by bit, since the other tests
 * compare distances or rankings exactly.
 */
using System.Numerics;

namespace Engine.Tests;

public class NeighbourGridTests
{
    /// <summary>
    /// Also the search reach: Reference offers agents with a limit of Cell * Cell, 1.44.
    /// </summary>
    const float Cell = 1.2f;

    // Agents round the origin, where cells (-1, -1) and (1, 1) share a hash (as do (-1, 1) and (1, -1)),
    // some on one spot, some off the mesh; and the same spread so wide that the hash table is used.
    public static TheoryData<string, float, bool> Layouts => new()
    {
        { "a crowd round the origin", 4f, true },
        { "a crowd off the origin", 40f, true },
        { "agents spread far apart", 5000f, false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Finds_the_agents_the_hashed_cells_give_in_their_order(string layout, float spread, bool dense)
    {
        var random = new Random(5);
        var n = 900;
        var pos = new Vector3[n];
        var onMesh = new bool[n];
        // Only the 40 layout is moved off the origin; the other two stay centred on it.
        var centre = spread > 10 && spread < 1000 ? new Vector3(spread, 0, -spread) : Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            // Every seventh agent copies the one before, giving equal distances where only the
            // order of visiting decides the result.
            var p = i % 7 == 0 && i > 0 ? pos[i - 1] : centre + new Vector3((random.NextSingle() * 2 - 1) * Math.Min(spread, 4), 0, (random.NextSingle() * 2 - 1) * Math.Min(spread, 4));
            // Every third agent jumps by whole multiples of the spread, up to 5,000,000 either
            // way, which stretches the occupied area far beyond the crowd.
            if (spread >= 1000 && i % 3 == 0) p += new Vector3(random.Next(-1000, 1000) * spread, 0, random.Next(-1000, 1000) * spread);
            pos[i] = p;
            onMesh[i] = i % 11 != 5;
        }
        var grid = new NeighbourGrid();
        grid.Build(pos, onMesh, Cell);
        Assert.True(grid.Dense == dense, layout);

        Span<int> near = stackalloc int[10];
        Span<float> nearSq = stackalloc float[10];
        Span<int> expected = stackalloc int[10];
        Span<float> expectedSq = stackalloc float[10];
        var merged = 0;
        for (var i = 0; i < n; i++)
        {
            if (!onMesh[i]) continue;
            var count = grid.Nearest(i, pos[i], near, nearSq);
            var want = Reference(i, pos, onMesh, expected, expectedSq);
            // The counts are compared first because the buffers are reused: entries past the count
            // are left from earlier agents.
            Assert.True(want == count, $"{layout}: agent {i} finds {count}, not {want}");
            Assert.True(expected[..want].SequenceEqual(near[..count]), $"{layout}: agent {i}");
            // Two cells out is still close enough: an agent in cell (2, 2) searches (1, 1), whose
            // hash also brings in the agents of (-1, -1).
            if (Key(pos[i].X) is >= -2 and <= 2 && Key(pos[i].Z) is >= -2 and <= 2) merged++;
        }
        if (spread < 10) Assert.True(merged > 0, "the crowd reaches the cells that share a hash");
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(40f)]
    public void An_agent_is_quiet_only_while_it_finds_what_it_found_in_the_last_build_and_clear_while_none_touches_it(float spread)
    {
        var random = new Random(9);
        var n = 900;
        var pos = new Vector3[n];
        var onMesh = new bool[n];
        var centre = spread > 10 ? new Vector3(spread, 0, -spread) : Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            pos[i] = centre + new Vector3((random.NextSingle() * 2 - 1) * 12, 0, (random.NextSingle() * 2 - 1) * 12);
            onMesh[i] = i % 13 != 4;
        }
        var grid = new NeighbourGrid();
        grid.Build(pos, onMesh, Cell, new bool[n]);
        // Radii run from 0.3 to 0.6, so the largest pair sums to about 1.2, one cell.
        var radius = Enumerable.Range(0, n).Select(i => 0.3f + i % 4 * 0.1f).ToArray();
        var found = new (int[] Near, float[] NearSq)[n];
        var clear = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var near = new int[10];
            var nearSq = new float[10];
            var count = onMesh[i] ? grid.Nearest(i, pos[i], near, nearSq) : 0;
            found[i] = (near[..count], nearSq[..count]);
            // A full list of ten may have left out an agent that touches, so only a shorter list
            // can prove this one clear.
            clear[i] = count < 10 && !Touching(i, near[..count], pos, radius);
        }

        // Some move a little or far, some leave or come onto the mesh, the last few are gone.
        var left = n - 25;
        var changed = new bool[left];
        for (var i = 0; i < left; i++)
        {
            if (random.Next(12) != 0) continue;
            // Set for both a mesh flip and a move, even a shift of at most 0.15 that may stay
            // within its cell, because neighbours' distances change too.
            changed[i] = true;
            if (random.Next(4) == 0) onMesh[i] = !onMesh[i];
            else pos[i] += new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * (random.Next(3) == 0 ? 8 : 0.3f);
        }
        grid.Build(pos.AsSpan(0, left), onMesh.AsSpan(0, left), Cell, changed);
        var quiet = 0;
        var stirred = 0;
        var (stayed, touched) = (0, 0);
        for (var i = 0; i < left; i++)
        {
            if (!onMesh[i] || changed[i]) continue;
            if (!grid.Quiet(i))
            {
                stirred++;
                // StaysClear is only held to its answer for agents that were clear at the last
                // build.
                if (!clear[i]) continue;
                var found2 = new int[10];
                var count2 = grid.Nearest(i, pos[i], found2, new float[10]);
                var touching = Touching(i, found2[..count2], pos, radius);
                // The check is one-sided: a true answer must mean no touch, while a false one
                // without a touch is accepted.
                if (grid.StaysClear(i, pos[i], radius))
                {
                    stayed++;
                    Assert.False(touching, $"agent {i} stays clear but one touches it");
                }
                else if (touching) touched++;
                continue;
            }
            quiet++;
            var near = new int[10];
            var nearSq = new float[10];
            var count = grid.Nearest(i, pos[i], near, nearSq);
            Assert.True(found[i].Near.SequenceEqual(near[..count]) && found[i].NearSq.SequenceEqual(nearSq[..count]), $"agent {i} is quiet but finds others");
        }
        // Without these counts the test could pass with some branch not reached.
        Assert.True(quiet > 0 && stirred > 0 && stayed > 0 && touched > 0, $"{quiet} quiet, {stirred} not; {stayed} stay clear, {touched} touched");
        // Another cell size puts agents in other cells: none is quiet.
        grid.Build(pos.AsSpan(0, left), onMesh.AsSpan(0, left), 2 * Cell, new bool[left]);
        Assert.DoesNotContain(Enumerable.Range(0, left), i => onMesh[i] && (grid.Quiet(i) || grid.StaysClear(i, pos[i], radius)));
    }

    static bool Touching(int i, ReadOnlySpan<int> near, Vector3[] pos, float[] radius)
    {
        foreach (var j in near)
            if (NeighbourGrid.Touches(radius[i] + radius[j], NeighbourGrid.FlatDistanceSquared(pos[i], pos[j]))) return true;
        return false;
    }

    [Fact]
    public void Its_flat_distance_is_the_vector_sum_to_the_bit()
    {
        var random = new Random(3);
        // Includes signed zeros, values whose squares underflow to zero, and 1e20 and -3.5e19,
        // whose squares overflow to infinity.
        float[] edges = [0f, -0f, 1e-30f, -1e-30f, float.Epsilon, 1e20f, -3.5e19f, 0.1f, 1.2f, 48.98f];
        for (var k = 0; k < 200_000; k++)
        {
            float Pick() => k < 1000 ? edges[random.Next(edges.Length)] : (random.NextSingle() * 2 - 1) * MathF.Pow(10, random.Next(-8, 9));
            var a = new Vector3(Pick(), Pick(), Pick());
            var b = new Vector3(Pick(), Pick(), Pick());
            var d = a - b;
            var vector = new Vector3(d.X, 0, d.Z).LengthSquared();
            // Comparing bits also tells 0 from -0, which float equality does not.
            Assert.Equal(BitConverter.SingleToInt32Bits(vector), BitConverter.SingleToInt32Bits(NeighbourGrid.FlatDistanceSquared(a, b)));
        }
    }

    /// <summary>
    /// Floor keeps negative cells apart: -0.5 / 1.2 gives -1, where a bare cast would give 0 and
    /// merge it with the cell beside it.
    /// </summary>
    static int Key(float v) => (int)MathF.Floor(v / Cell);

    /// <summary>The 3 x 3 cells round agent i, each through its hash, its agents the last first.</summary>
    static int Reference(int i, Vector3[] pos, bool[] onMesh, Span<int> near, Span<float> nearSq)
    {
        var count = 0;
        var p = pos[i];
        for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                // Where two of the nine cells share a hash, their agents are offered twice, once
                // for each cell, and the grid must match that result.
                var key = NeighbourGrid.Hash(Key(p.X) + dx, Key(p.Z) + dz);
                for (var j = pos.Length - 1; j >= 0; j--)
                {
                    if (j == i || !onMesh[j] || NeighbourGrid.Hash(Key(pos[j].X), Key(pos[j].Z)) != key) continue;
                    var d = p - pos[j];
                    NeighbourGrid.Offer(j, new Vector3(d.X, 0, d.Z).LengthSquared(), Cell * Cell, near, nearSq, ref count);
                }
            }
        return count;
    }
}
