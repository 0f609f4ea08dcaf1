/*
 * Checks the navigation mesh and the agents that walk on it. The first half builds meshes from
 * polygons and asks them for paths and nearest points. The second half puts agents into a World,
 * which joins a Rig's runtime to a mesh, and steps time in slices of 0.02 seconds while watching
 * where the agents go. The last test loads scenes to see which mesh is in use when scenes and code
 * both supply one. Ground coordinates are x and z, with y as the height.
 */
using System.Numerics;
using Engine.Tests.Content;

namespace Engine.Tests;

public class NavigationTests
{
    /// <summary>
    /// Takes the height last and optional, so P(2, 5) is x 2 and z 5 on the ground.
    /// </summary>
    static Vector3 P(float x, float z, float y = 0) => new(x, y, z);

    static NavigationPolygon Rect(float x0, float z0, float x1, float z1, int area = 0, params IReadOnlyList<Vector3>[] holes) =>
        new([P(x0, z0), P(x1, z0), P(x1, z1), P(x0, z1)], area, holes);

    /// <summary>
    /// The third number is half the side: Square(0, 0.5, 2) covers x -2 to 2 and z -1.5 to 2.5.
    /// </summary>
    static IReadOnlyList<Vector3> Square(float cx, float cz, float half) =>
        [P(cx - half, cz - half), P(cx + half, cz - half), P(cx + half, cz + half), P(cx - half, cz + half)];

    // An L: the bottom bar from x 0 to 10, the left bar up to z 10; the inner corner is (2, 2).
    static readonly NavigationPolygon L = new([P(0, 0), P(10, 0), P(10, 2), P(2, 2), P(2, 10), P(0, 10)]);

    /// <summary>
    /// The name also picks the mesh in MeshFor. The last number counts corners with both ends
    /// included, so the L gives 3: start, inner corner, end. A path to its own start has one.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, NavigationPathStatus, int> Paths => new()
    {
        { "open square", P(1, 1), P(9, 9), NavigationPathStatus.Complete, 2 },
        { "within one triangle", P(1, 0.5f), P(3, 0.5f), NavigationPathStatus.Complete, 2 },
        { "to where it starts", P(3, 0.5f), P(3, 0.5f), NavigationPathStatus.Complete, 1 },
        { "round the corner of an L", P(9, 1), P(1, 9), NavigationPathStatus.Complete, 3 },
        { "round a hole", P(-8, 0), P(8, 0), NavigationPathStatus.Complete, 4 },
        { "to an island", P(1, 1), P(25, 5), NavigationPathStatus.Partial, 2 },
        { "to far outside", P(1, 1), P(5, 100), NavigationPathStatus.Partial, 2 },
        { "from off the mesh", P(-30, 0), P(5, 5), NavigationPathStatus.Invalid, 0 },
        { "from a little above the mesh", P(5, 5, 1.5f), P(1, 1), NavigationPathStatus.Complete, 2 },
    };

    /// <summary>
    /// Names not listed get two squares with a gap of 10 between them, which no path can cross.
    /// </summary>
    static NavigationMesh MeshFor(string name) => name switch
    {
        "open square" or "within one triangle" or "to where it starts" or "from off the mesh" or "from a little above the mesh" => NavigationMesh.Build([Rect(0, 0, 10, 10)]),
        "round the corner of an L" => NavigationMesh.Build([L]),
        "round a hole" => NavigationMesh.Build([Rect(-10, -10, 10, 10, 0, Square(0, 0.5f, 2))]),
        _ => NavigationMesh.Build([Rect(0, 0, 10, 10), Rect(20, 0, 30, 10)]),
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_is_complete_partial_or_invalid_and_turns_only_where_it_must(string name, Vector3 start, Vector3 to, NavigationPathStatus status, int corners)
    {
        var mesh = MeshFor(name);
        var path = new NavigationPath();
        Assert.Equal(status, mesh.CalculatePath(start, to, path));
        Assert.Equal(status, path.Status);
        Assert.Equal(corners, path.Corners.Count);
        // An invalid path has no corners, so the checks below would have nothing to look at.
        if (status == NavigationPathStatus.Invalid) return;
        // A start above the mesh is put down onto it: the case at height 1.5 has to begin at
        // height 0.
        Assert.Equal(start with { Y = 0 }, path.Corners[0]);
        // A reach of 0.01 makes this a test for standing on the mesh, with a little room for
        // rounding.
        foreach (var c in path.Corners) Assert.True(mesh.SamplePosition(c, 0.01f, out _), $"corner {c} is off the mesh");
        // Every leg runs over walkable ground.
        for (var i = 1; i < path.Corners.Count; i++)
            for (var s = 0.05f; s < 1; s += 0.05f)
                Assert.True(mesh.SamplePosition(Vector3.Lerp(path.Corners[i - 1], path.Corners[i], s), 0.01f, out _), $"leg {i} leaves the mesh");
        switch (name)
        {
            case "round the corner of an L":
                Assert.Equal(P(2, 2), path.Corners[1]);
                Assert.Equal(P(1, 9), path.Corners[^1]);
                break;
            case "round a hole":
                // Past two corners of one side of the hole: (-2, -1.5) and (2, -1.5) or (-2, 2.5) and (2, 2.5).
                Assert.Equal(MathF.Abs(path.Corners[1].Z), MathF.Abs(path.Corners[2].Z), 3);
                // The path may pass the hole on either side, as long as both corners belong to the
                // same one.
                Assert.Contains(path.Corners[1].Z, new[] { -1.5f, 2.5f });
                Assert.Equal(-2, path.Corners[1].X, 3);
                Assert.Equal(2, path.Corners[2].X, 3);
                break;
            case "to an island":
                // Ends at the reachable point nearest the asked end.
                Assert.Equal(P(10, 5), path.Corners[^1]);
                break;
        }
    }

    [Fact]
    public void Polygons_that_share_an_edge_are_one_mesh_and_a_closed_area_cuts_it()
    {
        var gateArea = 3;
        // The middle piece, 2 wide and of area 3, is the one link between the two squares.
        var mesh = NavigationMesh.Build([Rect(0, 0, 10, 10), Rect(10, 4, 12, 6, gateArea), Rect(12, 0, 22, 10)]);
        var path = new NavigationPath();
        Assert.Equal(NavigationPathStatus.Complete, mesh.CalculatePath(P(5, 5), P(17, 5), path));
        // The way leads straight through the gate, from x 5 to x 17.
        Assert.Equal(12, path.Length, 3);

        mesh.SetAreaEnabled(gateArea, false);
        Assert.False(mesh.IsAreaEnabled(gateArea));
        Assert.Equal(NavigationPathStatus.Partial, mesh.CalculatePath(P(5, 5), P(17, 5), path));
        // With the gate closed the path ends at the reachable point nearest the goal, on the edge
        // of the first square.
        Assert.Equal(P(10, 5), path.Corners[^1]);
        // The mask leaves it out the same way.
        mesh.SetAreaEnabled(gateArea, true);
        // Each bit of the mask admits one area, so 1 << 0 allows area 0 alone although the gate is
        // open. The call after it shows that the mask held for that one request and left the mesh
        // unchanged.
        Assert.Equal(NavigationPathStatus.Partial, mesh.CalculatePath(P(5, 5), P(17, 5), path, areaMask: 1 << 0));
        Assert.Equal(NavigationPathStatus.Complete, mesh.CalculatePath(P(5, 5), P(17, 5), path));
        // Areas run from 0 to 31, one for each bit of the mask.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetAreaEnabled(32, false));
    }

    [Fact]
    public void The_same_point_asked_again_is_answered_for_the_areas_and_reach_of_that_ask()
    {
        var mesh = NavigationMesh.Build([Rect(0, 0, 10, 10), Rect(10, 0, 20, 10, 7)]);
        var at = P(15, 5);
        var found = new List<string>();
        // Notes x and area of the point found, or "none", so the five answers can be compared as
        // one list.
        void Ask(float reach, int mask = NavigationMesh.AllAreas) =>
            found.Add(mesh.SamplePosition(at, reach, out var hit, mask) ? $"{hit.Position.X:0.#} {hit.Area}" : "none");
        Ask(1);
        // With area 7 closed, the nearest ground to x 15 is the edge at x 10, 5 away: out of reach
        // at 1, found at 6. Asking about the same point throughout would show up an answer wrongly
        // kept from an earlier request.
        mesh.SetAreaEnabled(7, false);
        Ask(1);
        Ask(6);
        mesh.SetAreaEnabled(7, true);
        Ask(1, 1 << 0);
        Ask(1);
        Assert.Equal(["15 7", "none", "10 0", "none", "15 7"], found);
    }

    /// <summary>
    /// Each row gives the point asked for, the reach, whether ground is found, and where. In the
    /// hole, z 5.4 is 0.6 from the edge at z 6 and 1.4 from the one at z 4, so the former wins.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, Vector3> Samples => new()
    {
        { "above", P(2, 2, 3), 4, true, P(2, 2) },
        { "too far above", P(2, 2, 3), 2, false, default },
        { "beside", P(5, 12), 3, true, P(5, 10) },
        { "in the hole", P(5, 5.4f), 1, true, P(5, 6) },
        { "on the slope", P(15, 5, 5), 10, true, P(15, 5, 2.5f) },
        { "on a closed area", P(25, 5), 1, false, default },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sample_position_finds_the_nearest_walkable_point_within_reach(string name, Vector3 at, float reach, bool found, Vector3 expected)
    {
        // Rises from height 0 at x 10 to height 5 at x 20, so the height is (x - 10) / 2.
        var slope = new NavigationPolygon([P(10, 0), P(20, 0, 5), P(20, 10, 5), P(10, 10)]);
        var mesh = NavigationMesh.Build([Rect(0, 0, 10, 10, 0, [P(4, 4), P(6, 4), P(6, 6), P(4, 6)]), slope, Rect(24, 0, 30, 10, 7)]);
        mesh.SetAreaEnabled(7, false);
        Assert.Equal(found, mesh.SamplePosition(at, reach, out var hit));
        if (!found) return;
        // The slope row's expected point is the one straight below, which is not the nearest, so
        // that row is checked separately further down.
        Assert.True(Vector3.Distance(expected, hit.Position) < 0.02f || name == "on the slope", $"{name}: {hit.Position}");
        Assert.Equal(Vector3.Distance(at, hit.Position), hit.Distance, 3);
        if (name == "on the slope")
        {
            // The nearest point of a slope lies along its normal, not straight down.
            Assert.True(hit.Distance < 2.5f);
            // Straight down from (15, 5) the slope is 2.5 away. The nearest point is at x 16 and
            // height 3, about 2.24 away, and it must still lie on the slope.
            Assert.Equal(hit.Position.Y, (hit.Position.X - 10) / 2, 2);
        }
    }

    /// <summary>
    /// The messages speak of polygon 1 because the test puts a good polygon at index 0. The hole
    /// has an index of its own, counted within its polygon.
    /// </summary>
    public static TheoryData<string, NavigationPolygon, string> BadPolygons => new()
    {
        { "two corners", new NavigationPolygon([P(0, 0), P(1, 0)]), "navigation polygon 1: its outline needs at least 3 corners" },
        { "a line", new NavigationPolygon([P(0, 0), P(1, 0), P(2, 0)]), "navigation polygon 1: its outline encloses no area" },
        { "an area out of range", new NavigationPolygon([P(0, 0), P(1, 0), P(1, 1)], 32), "navigation polygon 1: area 32 is not between 0 and 31" },
        { "not a number", new NavigationPolygon([P(0, 0), P(float.NaN, 0), P(1, 1)]), "navigation polygon 1: its outline has a corner that is not a finite number" },
        { "a hole outside", new NavigationPolygon([P(0, 0), P(4, 0), P(4, 4), P(0, 4)], 0, [Square(10, 10, 1)]), "navigation polygon 1: hole 0 is not inside its outline" },
    };

    [Theory]
    [MemberData(nameof(BadPolygons))]
    public void A_bad_polygon_fails_the_build_naming_it(string what, NavigationPolygon bad, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => NavigationMesh.Build([Rect(0, 0, 1, 1), bad]));
        Assert.Equal(message, e.Message);
        Assert.NotNull(what);
    }

    [Fact]
    public void Concave_outlines_and_holes_are_cut_into_triangles_that_cover_exactly_the_walkable_ground()
    {
        var mesh = NavigationMesh.Build([L, Rect(20, 0, 30, 10, 0, Square(23, 5, 1), Square(27, 5, 1))]);
        var area = 0f;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.Corners(t);
            // In a flat triangle the cross product points along Y and is twice the area long. Abs
            // makes the winding irrelevant.
            area += MathF.Abs(Vector3.Cross(b - a, c - a).Y) / 2;
        }
        // The L covers 20 + 16 = 36, the square 100, and the two holes of 2 by 2 take away 8.
        Assert.Equal(36 + 100 - 8, area, 2);
        // The right total could still cover the wrong ground, so three points are tried: inside a
        // hole, in the notch of the L, and between the two holes.
        Assert.False(mesh.SamplePosition(P(23, 5), 0.01f, out _));
        Assert.False(mesh.SamplePosition(P(5, 5), 0.01f, out _));
        Assert.True(mesh.SamplePosition(P(25, 5), 0.01f, out _));
    }

    // ---- agents ----

    sealed class World : IDisposable
    {
        public readonly Rig Rig = new();
        public readonly NavigationWorld Nav;

        public World(NavigationMesh mesh)
        {
            // The navigation world belongs to the Rig's runtime, so the agents made below walk on
            // the mesh set here.
            Nav = NavigationWorld.Of(Rig.Rt);
            Nav.Mesh = mesh;
        }

        /// <summary>
        /// The setup runs right after the agent is added and before any step, so speed and radius
        /// hold from the first movement on.
        /// </summary>
        public NavigationAgent Agent(Vector3 at, string name = "Agent", Action<NavigationAgent>? setup = null)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var a = o.AddBehaviour<NavigationAgent>();
            setup?.Invoke(a);
            return a;
        }

        /// <summary>
        /// One second is 50 steps. Rounding keeps a quotient just below a whole number, as float
        /// division can give, from losing a step.
        /// </summary>
        public void Seconds(float s) => Rig.Step((int)MathF.Round(s / 0.02f));

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_walks_round_the_corner_and_stops_short_by_its_stopping_distance(float stopping)
    {
        using var w = new World(NavigationMesh.Build([L]));
        var a = w.Agent(P(9, 1), setup: x => { x.Speed = 4; x.StoppingDistance = stopping; });
        Assert.True(a.SetDestination(P(1, 9)));
        Assert.Equal(NavigationPathStatus.Complete, a.PathStatus);
        // The distance is measured along the path through the inner corner: two legs of about
        // 7.07, together 14.14.
        Assert.Equal(Vector3.Distance(P(9, 1), P(2, 2)) + Vector3.Distance(P(2, 2), P(1, 9)), a.RemainingDistance, 2);
        var mesh = w.Nav.Mesh!;
        var last = a.RemainingDistance;
        // 250 steps are 5 seconds, time for 20 units at speed 4, so the agent has long arrived
        // when the end is checked.
        for (var i = 0; i < 250; i++)
        {
            w.Rig.Step();
            Assert.True(mesh.SamplePosition(a.Transform.Position, 0.001f, out _), $"off the mesh at {a.Transform.Position}");
            // The distance left must never grow, apart from rounding; a growing one would mean
            // that the agent turned back or strayed.
            Assert.True(a.RemainingDistance <= last + 1e-3f);
            last = a.RemainingDistance;
        }
        Assert.Equal(stopping, Vector3.Distance(a.Transform.Position, P(1, 9)), 1);
        Assert.Equal(stopping, a.RemainingDistance, 1);
        Assert.Equal(Vector3.Zero, a.Velocity);
    }

    [Fact]
    public void Agents_speed_up_with_their_acceleration_and_face_the_way_they_walk()
    {
        using var w = new World(NavigationMesh.Build([Rect(-50, -50, 50, 50)]));
        var a = w.Agent(P(0, 0), setup: x => { x.Speed = 5; x.Acceleration = 10; });
        a.SetDestination(P(40, 0));
        w.Seconds(0.2f);
        // After 0.2 seconds at 10 units per second squared the speed is 2 and the way covered is
        // 10 * 0.2 * 0.2 / 2 = 0.2.
        Assert.Equal(2, a.Velocity.Length(), 1);
        Assert.Equal(0.2f, a.Transform.Position.X, 1);
        w.Seconds(1);
        // By now the acceleration alone would give 12, so the limit of 5 has taken hold.
        Assert.Equal(5, a.Velocity.Length(), 3);
        // Walking along positive x is a turn of 90 degrees about the upward axis.
        Assert.Equal(90, a.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_crowd_sent_to_one_point_spreads_round_it_instead_of_stacking()
    {
        using var w = new World(NavigationMesh.Build([Rect(-20, -20, 20, 20)]));
        var agents = new List<NavigationAgent>();
        for (var i = 0; i < 12; i++)
            agents.Add(w.Agent(P(-10 + i % 4, -10 + i / 4), $"A{i}", x => x.Radius = 0.5f));
        // Two more start right on top of one another.
        agents.Add(w.Agent(P(5, 5), "Twin1"));
        // At the very same point there is no direction from one to the other, so the agents need
        // some other way to part.
        agents.Add(w.Agent(P(5, 5), "Twin2"));
        foreach (var a in agents) a.SetDestination(P(0, 0));
        w.Seconds(12);
        for (var i = 0; i < agents.Count; i++)
            for (var j = i + 1; j < agents.Count; j++)
            {
                // Two agents of radius 0.5 touch at a distance of 1. The limit of 0.8 allows a
                // crowd pressing towards one point to overlap a little.
                var d = Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position);
                Assert.True(d > 0.8f, $"{agents[i].Name} and {agents[j].Name} are {d} apart");
            }
        // They gathered near the point all the same.
        Assert.All(agents, a => Assert.True(Vector3.Distance(a.Transform.Position, P(0, 0)) < 3, $"{a.Name} at {a.Transform.Position}"));
    }

    // Walkers sent past each other: (start, end) pairs, on open ground or in a corridor just wide enough for two.
    public static TheoryData<string, (Vector3 From, Vector3 To)[]> Meetings => new()
    {
        { "two head-on in the open", [(P(0, -6), P(0, 6)), (P(0, 6), P(0, -6))] },
        { "two lines of six head-on", [.. Enumerable.Range(0, 12).Select(i => i < 6 ? (P(1.2f * (i - 2.5f), -7), P(1.2f * (i - 2.5f), 7)) : (P(1.2f * (i - 8.5f), 7), P(1.2f * (i - 8.5f), -7)))] },
        { "two head-on in a corridor", [(P(0, -8), P(0, 8)), (P(0, 8), P(0, -8))] },
        { "three a side in a corridor", [(P(0, -8), P(0, 8)), (P(0, -9.2f), P(0, 9)), (P(0, -10.4f), P(0, 10)),
            (P(0, 8.5f), P(0, -8)), (P(0, 9.7f), P(0, -9)), (P(0, 10.9f), P(0, -10))] },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void Agents_meeting_head_on_step_aside_and_both_get_through(string name, (Vector3 From, Vector3 To)[] walks)
    {
        // The corridor is 2.4 wide, and two agents of radius 0.5 need 2 side by side, so they fit
        // if both make way.
        var mesh = name.Contains("corridor") ? NavigationMesh.Build([Rect(-1.2f, -12, 1.2f, 12)]) : NavigationMesh.Build([Rect(-20, -20, 20, 20)]);
        using var w = new World(mesh);
        var agents = walks.Select((x, i) => w.Agent(x.From, $"W{i}", a => { a.Speed = 3; a.Radius = 0.5f; })).ToList();
        for (var i = 0; i < agents.Count; i++) Assert.True(agents[i].SetDestination(walks[i].To));
        // Kept over the whole walk, because agents that passed through each other would be well
        // apart again at the end.
        var closest = float.PositiveInfinity;
        // 600 steps are 12 seconds. The longest walk, 20.9 units at speed 3, takes about 7, which
        // leaves time for stepping aside.
        for (var step = 0; step < 600; step++)
        {
            w.Rig.Step();
            for (var i = 0; i < agents.Count; i++)
                for (var j = i + 1; j < agents.Count; j++)
                    closest = MathF.Min(closest, Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position));
        }
        for (var i = 0; i < agents.Count; i++)
            Assert.True(Vector3.Distance(agents[i].Transform.Position, walks[i].To) < 0.1f, $"{name}: {agents[i].Name} ended at {agents[i].Transform.Position}, sent to {walks[i].To}");
        Assert.All(agents, a => Assert.True(mesh.SamplePosition(a.Transform.Position, 0.001f, out _)));
        // They went round one another, not through.
        Assert.True(closest > 0.8f, $"{name}: two came within {closest}");
    }

    [Fact]
    public void An_agent_held_up_at_a_corner_plans_round_the_other_side()
    {
        // A block in a field 10 wide leaves a gap of 3 each side; standing agents close the shorter, west one.
        using var w = new World(NavigationMesh.Build([Rect(-5, -10, 5, 10, 0, Square(0, 0, 2))]));
        var wall = new List<NavigationAgent>();
        // Two rows of three agents, each 1 wide, with centres at x -4.5, -3.5 and -2.5. They fill
        // the gap from x -5 to x -2.
        for (var row = 0; row < 2; row++)
            for (var k = 0; k < 3; k++)
                wall.Add(w.Agent(P(-4.5f + k, -2.5f + row), $"Wall{row}{k}", a => { a.Radius = 0.5f; a.IsStopped = true; }));
        foreach (var a in wall) a.SetDestination(a.Transform.Position);
        var walls = wall.Select(a => a.Transform.Position).ToArray();
        var walker = w.Agent(P(-1, -8), "Walker", a => a.Radius = 0.5f);
        walker.SetDestination(P(-1, 8));
        // The first plan takes the west side, since the walker starts at x -1 and that way is
        // shorter. Only with this is it shown that the walker changes its mind later.
        Assert.Equal(-2, walker.Corners[1].X, 3);
        var east = false;
        // Gives up after 15 seconds, at 50 steps each, and stops as soon as the walker is there.
        for (var step = 0; step < 15 * 50 && Vector3.Distance(walker.Transform.Position, P(-1, 8)) > 0.05f; step++)
        {
            w.Rig.Step();
            // Stays true once set. Beyond x 2 the walker is past the east edge of the block, which
            // it does not reach on the west route.
            east |= walker.Transform.Position.X > 2;
        }
        Assert.True(Vector3.Distance(walker.Transform.Position, P(-1, 8)) < 0.05f, $"the walker ended at {walker.Transform.Position}");
        Assert.True(east, "it went round the east side");
        // Getting through by pushing the standing agents aside does not count, so they may shift
        // by less than 0.3.
        for (var i = 0; i < wall.Count; i++)
            Assert.True(Vector3.Distance(walls[i], wall[i].Transform.Position) < 0.3f, $"{wall[i].Name} was shoved to {wall[i].Transform.Position}");
    }

    [Fact]
    public void Stop_resume_move_and_warp_keep_the_agent_on_the_ground()
    {
        using var w = new World(NavigationMesh.Build([L]));
        var a = w.Agent(P(9, 1), setup: x => x.Speed = 2);
        a.SetDestination(P(1, 9));
        w.Seconds(0.5f);
        a.IsStopped = true;
        var at = a.Transform.Position;
        w.Seconds(1);
        Assert.Equal(at, a.Transform.Position);
        // A stopped agent keeps its path, and is resumed below without a new destination.
        Assert.True(a.HasPath);
        a.IsStopped = false;
        w.Seconds(0.5f);
        Assert.True(a.Transform.Position.X < at.X - 0.5f);

        // A push into the wall slides along it and stays on the walkable ground.
        at = a.Transform.Position;
        // The agent is in the bottom bar, whose upper edge is at z 2. The push must end there and
        // leave x as it was.
        a.Move(P(0, 5));
        Assert.Equal(2, a.Transform.Position.Z, 3);
        Assert.Equal(at.X, a.Transform.Position.X, 3);

        Assert.True(a.Warp(P(1, 5, 1)));
        // The warp puts the agent down on the ground below the given point.
        Assert.Equal(P(1, 5), a.Transform.Position);
        Assert.Equal(NavigationPathStatus.Complete, a.PathStatus);
        // The destination (1, 9) survives the warp, and the path is now measured from the new
        // place: 9 - 5 = 4.
        Assert.Equal(4, a.RemainingDistance, 2);
        Assert.False(a.Warp(P(40, 40)));
    }

    [Fact]
    public void A_disabled_or_off_mesh_agent_does_not_move_and_cannot_be_sent()
    {
        using var w = new World(NavigationMesh.Build([Rect(0, 0, 10, 10)]));
        var off = w.Agent(P(50, 50));
        Assert.False(off.SetDestination(P(5, 5)));
        Assert.False(off.IsOnMesh);
        var a = w.Agent(P(1, 1));
        Assert.True(a.IsOnMesh);
        a.SetDestination(P(9, 1));
        a.Enabled = false;
        // Being on the mesh is not enough; a disabled agent refuses the destination, and it does
        // not follow the path it already had either.
        Assert.False(a.SetDestination(P(9, 1)));
        w.Seconds(1);
        Assert.Equal(P(1, 1), a.Transform.Position);
        Assert.Equal(P(50, 50), off.Transform.Position);
        a.Enabled = true;
        Assert.True(a.SetDestination(P(9, 1)));
        w.Seconds(4);
        Assert.Equal(9, a.Transform.Position.X, 2);
    }

    [Fact]
    public void An_agent_re_plans_when_its_way_closes_and_moved_objects_are_found_again()
    {
        var mesh = NavigationMesh.Build([Rect(0, 0, 10, 10), Rect(10, 4, 12, 6, 3), Rect(12, 0, 22, 10)]);
        using var w = new World(mesh);
        var a = w.Agent(P(2, 5), setup: x => x.Speed = 5);
        a.SetDestination(P(20, 5));
        // The gate closes after the route was planned, and no new destination is given, so the
        // agent has to notice by itself.
        mesh.SetAreaEnabled(3, false);
        w.Seconds(3);
        Assert.Equal(NavigationPathStatus.Partial, a.PathStatus);
        // It walks as far as it can, up to the closed gate at x 10, and keeps its goal: once the
        // gate opens again it goes on to x 20.
        Assert.Equal(10, a.Transform.Position.X, 1);
        mesh.SetAreaEnabled(3, true);
        w.Seconds(3);
        Assert.Equal(NavigationPathStatus.Complete, a.PathStatus);
        Assert.Equal(20, a.Transform.Position.X, 1);

        // Carried elsewhere by game code: it walks on from there.
        a.Transform.Position = P(5, 8);
        a.SetDestination(P(5, 1));
        w.Seconds(3);
        Assert.Equal(P(5, 1), a.Transform.Position);
    }

    /// <summary>
    /// The names steer both switches in the test below, so a new one needs a case in each, or its
    /// row checks little.
    /// </summary>
    public static TheoryData<string> Disturbances => new()
    {
        "carried onto a neighbour", "its parent carried onto a neighbour", "one comes on top", "its radius grows",
        "sent on", "resumed", "its way closes",
    };

    [Theory]
    [MemberData(nameof(Disturbances))]
    public void A_standing_agent_takes_up_whatever_changes_it_or_round_it(string disturbance)
    {
        // A row of agents standing apart, one of them on a child object; the gate of area 3 leads east.
        var mesh = NavigationMesh.Build([Rect(0, 0, 10, 10), Rect(10, 4, 12, 6, 3), Rect(12, 0, 22, 10)]);
        using var w = new World(mesh);
        var holder = new SceneObject("Holder");
        var row = new List<NavigationAgent>();
        for (var k = 0; k < 4; k++)
        {
            // The agents stand at x 2, 3.2, 4.4 and 5.6. With radius 0.5 that leaves 0.2 between
            // neighbours, so nothing pushes them at first.
            var a = w.Agent(P(2 + 1.2f * k, 5), $"R{k}", x => { x.Radius = 0.5f; x.IsStopped = true; });
            // The second agent hangs under a holder, so that it can be carried along without its
            // own position being set.
            if (k == 1) a.Owner.SetParent(holder);
            // The second agent also gets a goal beyond the gate while it stands still, so there is
            // a route to resume or to lose.
            a.SetDestination(k == 1 ? P(20, 5) : a.Transform.Position);
            row.Add(a);
        }
        Assert.Equal(NavigationPathStatus.Complete, row[1].PathStatus);
        // Long enough that every step since was taken standing.
        w.Seconds(1);
        var before = row.Select(a => a.Transform.Position).ToArray();
        Assert.Equal(P(3.2f, 5), before[1]);
        NavigationAgent? comer = null;
        switch (disturbance)
        {
            case "carried onto a neighbour": row[3].Transform.Position = before[2] + P(0.3f, 0); break;
            // Moves the second agent from x 3.2 to 4.1, which is 0.3 from its neighbour at 4.4.
            case "its parent carried onto a neighbour": holder.Transform.Position = P(0.9f, 0); break;
            case "one comes on top": comer = w.Agent(before[2] + P(0, 0.3f), "Comer", x => x.Radius = 0.5f); break;
            // The radii now add up to 1.4 while the two stand 1.2 apart, so they overlap without
            // either having moved.
            case "its radius grows": row[1].Radius = 0.9f; break;
            case "sent on": row[1].SetDestination(P(3.2f, 1)); row[1].IsStopped = false; break;
            case "resumed": row[1].IsStopped = false; break;
            case "its way closes": mesh.SetAreaEnabled(3, false); break;
        }
        w.Seconds(2);
        var after = row.Select(a => a.Transform.Position).ToArray();
        switch (disturbance)
        {
            case "carried onto a neighbour" or "its parent carried onto a neighbour" or "its radius grows":
                // Pushed apart, the neighbour too.
                var moved = disturbance == "carried onto a neighbour" ? 3 : 1;
                // Two agents are clear of each other when their distance is at least the sum of
                // their radii; 0.01 is allowed for rounding.
                var reach = row[moved].Radius + row[2].Radius;
                Assert.True(Vector3.Distance(after[moved], after[2]) >= reach - 0.01f, $"{disturbance}: {after[moved]} and {after[2]} overlap");
                Assert.NotEqual(before[2], after[2]);
                break;
            case "one comes on top":
                Assert.True(Vector3.Distance(comer!.Transform.Position, after[2]) >= 0.99f, $"{comer.Transform.Position} and {after[2]} overlap");
                Assert.NotEqual(before[2], after[2]);
                break;
            case "sent on": Assert.Equal(P(3.2f, 1), after[1]); break;
            case "resumed": Assert.True(after[1].X > before[1].X + 1, $"it stands at {after[1]}"); break;
            // The agent is still stopped, and its path has to be planned again all the same.
            case "its way closes": Assert.Equal(NavigationPathStatus.Partial, row[1].PathStatus); break;
        }
        // In the remaining cases nothing touches the third agent, so it must stand exactly where
        // it was, even when the one beside it walks off.
        if (disturbance is not ("carried onto a neighbour" or "its parent carried onto a neighbour" or "its radius grows" or "one comes on top"))
            Assert.Equal(before[2], after[2]);
        Assert.All(row, a => Assert.True(mesh.SamplePosition(a.Transform.Position, 0.001f, out _), $"{a.Name} off the mesh at {a.Transform.Position}"));
    }

    [Fact]
    public void Nothing_walks_at_time_scale_zero()
    {
        using var w = new World(NavigationMesh.Build([Rect(0, 0, 10, 10)]));
        var a = w.Agent(P(1, 1));
        a.SetDestination(P(9, 9));
        // The steps go on being run, but no game time passes in them.
        w.Rig.Rt.Time.TimeScale = 0;
        w.Seconds(2);
        Assert.Equal(P(1, 1), a.Transform.Position);
        w.Rig.Rt.Time.TimeScale = 1;
        w.Seconds(0.5f);
        Assert.NotEqual(P(1, 1), a.Transform.Position);
    }

    [Fact]
    public void The_mesh_comes_from_the_scene_that_gives_walkable_areas_until_code_sets_one()
    {
        using var w = ContentWorld.Empty();
        // Areas are outlines of [x, z] pairs on the ground.
        w.Write("Scenes/Field.json", """{ "roots": [], "navigation": { "areas": [ [[0, 0], [10, 0], [10, 10], [0, 10]] ] } }""");
        w.Write("Scenes/Hud.json", """{ "roots": [] }""");
        // These corners make an outline that crosses itself, like a bow tie.
        w.Write("Scenes/Broken.json", """{ "roots": [], "navigation": { "areas": [ [[0, 0], [4, 4], [4, 0], [0, 4]] ] } }""");
        var nav = NavigationWorld.Of(w.Runtime);
        Assert.Null(nav.Mesh);
        w.Runtime.Scenes.Load("Field");
        Assert.True(nav.SamplePosition(P(5, 5, 1), 2, out var hit));
        Assert.Equal(P(5, 5), hit.Position);
        // Kept so that the checks below can ask for the very same mesh object, and not one built
        // anew.
        var field = nav.Mesh;
        // An added scene without areas leaves the field's mesh in use.
        w.Runtime.Scenes.Load("Hud", additive: true);
        Assert.Same(field, nav.Mesh);

        var o = new SceneObject("Walker");
        var agent = o.AddBehaviour<NavigationAgent>();
        Assert.True(agent.SetDestination(P(8, 8)));
        var own = NavigationMesh.Build([Rect(100, 100, 110, 110)]);
        // A mesh set by code comes before the scene's. The agent, still standing at the field, is
        // no longer on any ground.
        nav.Mesh = own;
        Assert.Same(own, nav.Mesh);
        Assert.False(agent.IsOnMesh);
        // Setting null takes back the mesh set by code, and the scene's comes into use again.
        nav.Mesh = null;
        Assert.Same(field, nav.Mesh);

        // A scene whose areas cannot be cut into triangles is reported, and has no mesh.
        w.Runtime.Scenes.Load("Broken");
        // Asked for twice on purpose: the failed build must be reported once and not again with
        // each request, as the single entry and the error count of 1 check.
        Assert.Null(nav.Mesh);
        Assert.Null(nav.Mesh);
        Assert.Single(w.Entries(LogLevel.Error), e => e.Message.Contains("Scene Broken: the navigation mesh could not be built"));
        Assert.Equal(1, w.Runtime.UnhandledErrors);
    }
}
