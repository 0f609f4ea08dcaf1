// The cost of one fixed step of the world with 100, 400 and 1,600 agents walking to random
// points of a large navigation mesh, each with a capsule collider on a kinematic body (as the
// battle's units have), and how that cost grows with the number of agents; then the same for a
// battle of that many soldiers fighting through the game's code, against the physics world alone
// stepping their capsules. Run in Release:
//   dotnet run -c Release --project tools/WorldBench [-- --steps N --warmup N --rounds N --agents-only --battle-only --walk-only]
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

const string Usage = """
    Usage: WorldBench [options]

    Times one fixed step of the world with 100, 400 and 1,600 agents walking a large navigation
    mesh, each with a capsule collider on a kinematic body. Run in Release for figures worth comparing.

      --steps N       steps timed at each count (default 500)
      --warmup N      steps run before timing (default 200)
      --rounds N      timed rounds of the battle, after two untimed ones (default 3)
      --reference F   compare the battle's outcome (strikes, deaths, coins, castle hits) with the one in F
      --save-outcome F  write the battle's outcome to F
      --profile N     only the battle at N soldiers, for the rounds asked, for a profiler to watch
      --agents-only   agents alone, without their colliders and bodies
      --walk-only     only the walking agents, not the battle
      --battle-only   only the battle and the capsules alone
      --help          show this text
    """;

var steps = 500;
var warmup = 200;
var bodies = true;
var walk = true;
var battle = true;
var rounds = 3;
string? reference = null;
string? saveOutcome = null;
var profile = 0;
if (new Tools.CommandOptions(Usage)
    .Number("--steps", "steps", 1, v => steps = v)
    .Number("--warmup", "steps", 0, v => warmup = v)
    .Number("--rounds", "rounds", 1, v => rounds = v)
    .Text("--reference", "file", v => reference = v)
    .Text("--save-outcome", "file", v => saveOutcome = v)
    .Number("--profile", "soldiers", 1, v => profile = v)
    .Flag("--agents-only", () => bodies = false)
    .Flag("--walk-only", () => battle = false)
    .Flag("--battle-only", () => walk = false)
    .Parse(args) is { } optionsExit) return optionsExit;

#if DEBUG
Console.WriteLine("warning: a Debug build; run with -c Release for figures worth comparing");
#endif

// 200 x 200 units of ground in 5 x 5 tiles, with a pillar-sized gap every sixth tile each way.
const int Tiles = 40;
const float Tile = 5;
var polygons = new List<NavigationPolygon>();
for (var z = 0; z < Tiles; z++)
    for (var x = 0; x < Tiles; x++)
    {
        if (x % 6 == 3 && z % 6 == 3) continue;
        float x0 = x * Tile, z0 = z * Tile;
        polygons.Add(new NavigationPolygon([new(x0, 0, z0), new(x0 + Tile, 0, z0), new(x0 + Tile, 0, z0 + Tile), new(x0, 0, z0 + Tile)]));
    }
if (profile > 0) return WorldBench.BattleBench.Profile(profile, steps, warmup, rounds);
if (!walk) return WorldBench.BattleBench.Run(steps, warmup, rounds, reference, saveOutcome);
var build = Stopwatch.StartNew();
var mesh = NavigationMesh.Build(polygons);
Console.WriteLine($"mesh: {mesh.TriangleCount} triangles from {polygons.Count} polygons, built in {build.Elapsed.TotalMilliseconds:0} ms");

Log.ConsoleLevel = LogLevel.Warning;
var data = Path.Combine(Path.GetTempPath(), "world-bench-" + Environment.ProcessId);
var results = new List<(int Agents, double Micros)>();
try
{
    // A first pass only to let the runtime compile the hot code fully; its time is not counted.
    Run(100);
    foreach (var count in new[] { 100, 400, 1600 })
        results.Add((count, Run(count)));
}
finally
{
    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
}

foreach (var (agents, micros) in results)
    Console.WriteLine($"{agents,5} agents: {micros,8:0.0} us per fixed step ({micros / agents:0.00} us per agent)");
var growth = Math.Log(results[^1].Micros / results[0].Micros) / Math.Log((double)results[^1].Agents / results[0].Agents);
Console.WriteLine($"growth exponent 100 -> 1600: {growth:0.00} (goal: at most 1.15)");
for (var i = 1; i < results.Count; i++)
    Console.WriteLine($"  {results[i - 1].Agents} -> {results[i].Agents}: {Math.Log(results[i].Micros / results[i - 1].Micros) / Math.Log((double)results[i].Agents / results[i - 1].Agents):0.00}");
return battle ? WorldBench.BattleBench.Run(steps, warmup, rounds, reference, saveOutcome) : 0;

double Run(int count)
{
    var rt = new Runtime(new RuntimeOptions { DataFolder = data, ContentFolder = data });
    NavigationWorld.Of(rt).Mesh = mesh;
    var random = new Random(17);
    var agents = new NavigationAgent[count];
    for (var i = 0; i < count; i++)
    {
        var o = new SceneObject("Unit" + i);
        o.Transform.Position = RandomPoint(random);
        if (bodies)
        {
            var capsule = o.AddBehaviour<CapsuleCollider>();
            capsule.Center = new Vector3(0, 0.8f, 0);
            capsule.Radius = 0.4f;
            capsule.Height = 1.7f;
            var body = o.AddBehaviour<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        var agent = o.AddBehaviour<NavigationAgent>();
        agent.Radius = 0.5f;
        agent.Speed = 3.5f;
        agent.SetDestination(RandomPoint(random));
        agents[i] = agent;
    }
    var clock = new Stopwatch();
    for (var s = 0; s < warmup + steps; s++)
    {
        if (s == warmup) clock.Restart();
        else if (s > warmup) clock.Start();
        rt.Step(rt.Time.FixedDeltaTime);
        clock.Stop();
        // New errands for those that got there; outside the timing.
        foreach (var a in agents)
            if (!a.HasPath || a.RemainingDistance <= a.StoppingDistance + 0.2f) a.SetDestination(RandomPoint(random));
    }
    rt.Shutdown();
    return clock.Elapsed.TotalMilliseconds * 1000 / steps;
}

Vector3 RandomPoint(Random random)
{
    while (true)
    {
        var p = new Vector3((float)random.NextDouble() * Tiles * Tile, 0, (float)random.NextDouble() * Tiles * Tile);
        if (mesh.SamplePosition(p, 0.01f, out var hit)) return hit.Position;
    }
}
