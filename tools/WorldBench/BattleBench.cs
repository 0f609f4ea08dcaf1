using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ardenhold;
using Engine;
using Engine.Tweens;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace WorldBench;

/// <summary>
/// The fixed-step cost of a battle: soldiers of two sides mixed over a field whose size grows with
/// their number (so each meets as many foes at any count), searching, chasing and striking through
/// the game's own battle code, on agents with capsule bodies; with the battlefield's buildings in
/// proportion (enemy castles sending looping waves and paying for hits, enemy towers, the player's
/// producing farms) and the battle started, so the player's soldiers march on the nearest enemy
/// castle. Against it, the physics world alone stepping the same capsules moved the same distances,
/// warmed the same way.
/// </summary>
static class BattleBench
{
    // Each soldier has this much ground to itself.
    const float AreaPerSoldier = 6f;

    // How far the enemy castles stand beyond the field where the soldiers are placed.
    const float CastleSetBack = 9f;

    // Buildings per soldier: an enemy castle per 400, a tower and a farm per 100.
    const int SoldiersPerCastle = 400;
    const int SoldiersPerBuilding = 100;
    const float WaveLoopSec = 4f;
    const float Speed = 3.5f;
    const double JitWarmupSeconds = 4;

    static readonly int[] Counts = [100, 400, 1600];

    /// <summary>What a battle came to: the same seed must give the same, however fast it ran.</summary>
    public readonly record struct Outcome(int Count, int Strikes, int Deaths, long Coins, int CastleHits)
    {
        public override string ToString() => $"{Count} {Strikes} {Deaths} {Coins} {CastleHits}";

        public static Outcome Parse(string line)
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 5) throw new FormatException($"an outcome line has five numbers (soldiers, strikes, deaths, coins, castle hits), not \"{line}\"");
            return new(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture),
                int.Parse(f[2], CultureInfo.InvariantCulture), long.Parse(f[3], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture));
        }
    }

    sealed record Measure(int Count, double Battle, double Jitter, double Capsules, long Bytes, Outcome Outcome, Extras Extras);

    /// <summary>
    /// Two untimed sweeps over the sizes, then <paramref name="rounds"/> timed ones; each battle in a
    /// runtime of its own, with what the one before left behind cleared first. The outcome of the
    /// last round is compared with <paramref name="reference"/> and written to <paramref name="save"/> when given.
    /// </summary>
    public static int Run(int steps, int warmup, int rounds, string? reference, string? save)
    {
        Console.WriteLine();
        Console.WriteLine("battle: soldiers fighting through the game's battle code");
        Console.WriteLine($"load average at the start: {LoadAverage()}");
        var data = Path.Combine(Path.GetTempPath(), "world-bench-battle-" + Environment.ProcessId);
        var sweeps = new List<Measure[]>();
        try
        {
            // The runtime's tiers promote hot methods only after they have run for a while.
            for (var w = 0; w < 2; w++) Sweep(steps, warmup, data);
            for (var r = 0; r < rounds; r++) sweeps.Add(Sweep(steps, warmup, data));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }

        for (var r = 0; r < sweeps.Count; r++)
        {
            Console.WriteLine($"round {r + 1}:");
            foreach (var m in sweeps[r])
            {
                var (o, x) = (m.Outcome, m.Extras);
                Console.WriteLine($"  {m.Count,5} soldiers: {m.Battle / 1000,6:0.000} ms per fixed step, median ({m.Battle / m.Count:0.00} us per soldier; " +
                    $"{m.Bytes / 1024.0:0.0} KB allocated per step); Jitter2 alone {m.Jitter / 1000:0.000} ms; the engine's capsules alone {m.Capsules / 1000:0.000} ms");
                Console.WriteLine($"         {o.Strikes} strikes, {o.Deaths} deaths, {o.Coins} coins, {o.CastleHits} castle hits in {steps} steps; " +
                    $"{x.Castles} enemy castles, {x.Towers} towers, {x.Farms} farms: {x.WaveUnits} wave units sent, {x.Food} food made; {x.MeanAlive:0} soldiers alive on average");
            }
        }

        Console.WriteLine($"over {sweeps.Count} rounds, min / median / max:");
        for (var i = 0; i < Counts.Length; i++)
        {
            var at = sweeps.Select(s => s[i]).ToArray();
            Console.WriteLine($"  {Counts[i],5} soldiers: battle {Spread(at.Select(m => m.Battle / 1000))} ms; Jitter2 alone {Spread(at.Select(m => m.Jitter / 1000))} ms; " +
                $"the engine's capsules alone {Spread(at.Select(m => m.Capsules / 1000))} ms; {Spread(at.Select(m => m.Bytes / 1024.0), "0.0")} KB per step");
        }
        Console.WriteLine($"  battle growth exponent 100 -> 1600: {Spread(sweeps.Select(s => Exponent(s[0].Count, s[0].Battle, s[^1].Count, s[^1].Battle)), "0.00")} (goal: at most 1.15)");
        Console.WriteLine($"    100 -> 400: {Spread(sweeps.Select(s => Exponent(s[0].Count, s[0].Battle, s[1].Count, s[1].Battle)), "0.00")}; " +
            $"400 -> 1600: {Spread(sweeps.Select(s => Exponent(s[1].Count, s[1].Battle, s[2].Count, s[2].Battle)), "0.00")}");
        Console.WriteLine($"  Jitter2 alone growth exponent 100 -> 1600: {Spread(sweeps.Select(s => Exponent(s[0].Count, s[0].Jitter, s[^1].Count, s[^1].Jitter)), "0.00")}");
        Console.WriteLine($"  at 1600 the battle is {Spread(sweeps.Select(s => s[^1].Battle / s[^1].Jitter), "0.00")} x Jitter2 alone (goal: at most 3), " +
            $"{Spread(sweeps.Select(s => s[^1].Battle / s[^1].Capsules), "0.00")} x the engine's capsules alone");
        Console.WriteLine($"load average at the end: {LoadAverage()}");

        var outcome = sweeps[^1].Select(m => m.Outcome).ToArray();
        var steady = sweeps.All(s => s.Select(m => m.Outcome).SequenceEqual(outcome));
        Console.WriteLine($"every round the same outcome: {(steady ? "yes" : "no")}");
        if (save is not null)
        {
            File.WriteAllLines(save, outcome.Select(o => o.ToString()));
            Console.WriteLine($"outcome written to {save}");
        }
        if (reference is null) return steady ? 0 : 1;
        var before = File.ReadAllLines(reference).Where(l => l.Trim().Length > 0).Select(Outcome.Parse).ToArray();
        var same = before.SequenceEqual(outcome);
        Console.WriteLine($"same outcome as before: {(same ? "yes" : "no")}");
        if (!same)
            foreach (var o in before.Concat(outcome).Except(before.Intersect(outcome)))
                Console.WriteLine($"  {(before.Contains(o) ? "before" : "now   ")}: {o.Count} soldiers, {o.Strikes} strikes, {o.Deaths} deaths, {o.Coins} coins, {o.CastleHits} castle hits");
        return same && steady ? 0 : 1;
    }

    /// <summary>Only the battle at <paramref name="count"/> soldiers, again and again, for a profiler to watch.</summary>
    public static int Profile(int count, int steps, int warmup, int rounds)
    {
        var data = Path.Combine(Path.GetTempPath(), "world-bench-battle-" + Environment.ProcessId);
        try
        {
            for (var r = 0; r < rounds; r++)
            {
                var (micros, bytes, outcome, _) = Battle(count, steps, warmup, data);
                Console.WriteLine($"{count} soldiers: {micros / 1000:0.000} ms per fixed step, median; {bytes / 1024.0:0.0} KB allocated per step; {outcome}");
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    static Measure[] Sweep(int steps, int warmup, string data)
    {
        var round = new Measure[Counts.Length];
        for (var i = 0; i < Counts.Length; i++)
        {
            var (micros, bytes, outcome, extras) = Battle(Counts[i], steps, warmup, data);
            var jitter = JitterAlone(Counts[i], steps, warmup);
            var capsules = Capsules(Counts[i], steps, warmup, data);
            round[i] = new Measure(Counts[i], micros, jitter, capsules, bytes, outcome, extras);
        }
        return round;
    }

    static double Exponent(int n0, double t0, int n1, double t1) => Math.Log(t1 / t0) / Math.Log((double)n1 / n0);

    static string Spread(IEnumerable<double> values, string format = "0.000")
    {
        var v = values.Order().ToArray();
        string F(double x) => x.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(v[0])} / {F(v[v.Length / 2])} / {F(v[^1])}";
    }

    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + $" on {Environment.ProcessorCount} cores"; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    // The middle step time: a step the machine's other work happened to stall counts no more than any other.
    static double Median(double[] times)
    {
        Array.Sort(times);
        return times[times.Length / 2];
    }

    // What the run before left behind is collected now, not in the middle of this one's timing.
    static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    static float Side(int count) => MathF.Sqrt(count * AreaPerSoldier);

    static NavigationMesh Field(float side)
    {
        var h = side / 2 + 12;
        return NavigationMesh.Build([new NavigationPolygon([new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)])]);
    }

    static Runtime NewRuntime(string data, int seed) =>
        new(new RuntimeOptions { DataFolder = data, ContentFolder = data, Random = new SeededRandom(seed) });

    public sealed record Extras(int Castles, int Towers, int Farms, int WaveUnits, int Food, double MeanAlive);

    /// <summary>An enemy castle that counts the hits it takes.</summary>
    sealed class CountedCastle : EnemyCastleCom
    {
        public static int hits;

        public override void BeHit(System.Numerics.BigInteger attack, BaseUnitCom? from)
        {
            hits++;
            base.BeHit(attack, from);
        }
    }

    static DataSources? _tables;

    // The shipped static data, read once: waves create the fighting chapter's units by their models.
    static DataSources Tables()
    {
        if (_tables is not null) return _tables;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ardenhold.slnx"))) dir = dir.Parent;
        var file = Path.Combine(dir?.FullName ?? throw new InvalidOperationException("no Ardenhold.slnx above the benchmark"),
            "content", "StreamingAssets", "Protos", "DataSources.bytes");
        using var stream = File.OpenRead(file);
        return _tables = ProtoBuf.Serializer.Deserialize<DataSources>(stream);
    }

    static (double Micros, long Bytes, Outcome Outcome, Extras Extras) Battle(int count, int steps, int warmup, string data)
    {
        Clear();
        Settle();
        var rt = NewRuntime(data, 7);
        var side = Side(count);
        NavigationWorld.Of(rt).Mesh = Field(side);
        AppCtrl.AppIsQuit = false;
        DicStatic.Init(Tables());
        // A fresh player in this run's own data folder.
        var save = new Quenlit.SaveManager();
        save.Init();
        GameServices.SaveMgr = () => save;
        var player = global::DataStatic.Init<PlayerModel, PlayerInfo>();
        CountedCastle.hits = 0;
        var utils = new SceneObject("Utils").AddBehaviour<UitlsCtrl>();
        utils.selfMat = SideMaterial(new Color(0.2f, 0.4f, 1f));
        utils.enemyMat = SideMaterial(new Color(1f, 0.25f, 0.2f));
        utils.middleMat = SideMaterial(new Color(0.7f, 0.7f, 0.7f));
        var ctrl = new SceneObject("Battle").AddBehaviour<BattleCtrl>();
        ctrl.Init();
        var own = Castle<CastleCom>(new Vector3(0, 0, -side / 2 - 8), eForce.Self);
        var theirs = Castle<CountedCastle>(new Vector3(0, 0, side / 2 + 8), eForce.Enemy);
        var chapter = new SceneObject("Chapter").AddBehaviour<ChapterCom>();
        chapter.selfCastle = own;
        var fight = player.GetChapterById(0)!;
        chapter.SetModel(fight, fight, player.GetCivilizationById(1)!);
        var template = SoldierTemplate();
        foreach (var id in fight.GetAllChapterRequireUnitIds()) ctrl.unitPrefabDic[id] = template;

        var castles = Math.Max(1, count / SoldiersPerCastle);
        var perWave = Math.Max(1, count / SoldiersPerCastle);
        var buildings = new List<BuildingCom> { own };
        for (var i = 0; i < castles; i++)
        {
            // Past the far edge of the fighting, by more than a soldier searches, so those that win through reach them.
            var at = new Vector3((i + 0.5f - castles / 2f) * side / castles, 0, side / 2 + CastleSetBack);
            var c = i == 0 ? theirs : Castle<CountedCastle>(at, eForce.Enemy);
            c.Transform.Position = at;
            c.enemyChapterModel = fight;
            c.waves = c.Owner.AddBehaviour<WavesCom>();
            c.waves.waves = [
                new Wave { startTime = 1, enemyChapterOrders = [0], count = [perWave], isLoop = true, loopDuration = WaveLoopSec },
                new Wave { startTime = 3, enemyChapterOrders = [1], count = [perWave], isLoop = true, loopDuration = WaveLoopSec },
            ];
            chapter.enemyCastles.Add(c);
            buildings.Add(c);
        }
        var placeRandom = new Random(5);
        Vector3 Inside() => new(((float)placeRandom.NextDouble() - 0.5f) * side * 0.9f, 0, ((float)placeRandom.NextDouble() - 0.5f) * side * 0.9f);
        var towers = count / SoldiersPerBuilding;
        for (var i = 0; i < towers; i++)
        {
            var t = Castle<TowerCom>(Inside(), eForce.Enemy);
            for (var p = 0; p < 3; p++)
            {
                var place = new SceneObject("Place" + p);
                place.SetParent(t.Owner, false);
                place.Transform.LocalPosition = new Vector3(p - 1, 4, 0);
                t.soldierPos.Add(place.Transform);
            }
            buildings.Add(t);
        }
        var farms = count / SoldiersPerBuilding;
        for (var i = 0; i < farms; i++)
        {
            var farm = Castle<ResFactoryCom>(Inside(), eForce.Self);
            farm.maxFarmerNum = 3;
            farm.SetFarmerCount(1);
            buildings.Add(farm);
        }
        chapter.allBuildings.AddRange(buildings);
        chapter.RegistAllBuildingToBattleCtrl();
        chapter.InitEvts();
        chapter.InitBuildings(true);
        own.SetMaxHP(1_000_000_000);
        own.SetHP(1_000_000_000);
        chapter.gameStart = true;
        chapter.gameStartTime = rt.Time.Time;

        var waveUnits = new List<MoveUnitCom>();
        var spawning = false;
        var sent = 0;
        var enemyCastles = chapter.enemyCastles;
        Quenlit.EvtDispatcher.AddListener("OnCreateUnit", a =>
        {
            if (a[0] is not MoveUnitCom u || spawning) return;
            waveUnits.Add(u);
            sent++;
        });
        var food = 0;
        Quenlit.EvtDispatcher.AddListener(ResFactoryCom.OnAddResEvent, _ => food++);
        var random = new Random(11);
        var units = new List<SoldierCom>(count);
        Vector3 Anywhere() => new(((float)random.NextDouble() - 0.5f) * side, 0, ((float)random.NextDouble() - 0.5f) * side);
        // The soldiers fighting all over the field never see past their foes to the castles: one of
        // the player's in ten enters at an enemy castle's gate, as if it had won through.
        Vector3 AtGate(int i)
        {
            var gate = enemyCastles[i / 20 % enemyCastles.Count].Transform.Position;
            return gate + new Vector3(((float)random.NextDouble() - 0.5f) * 4, 0, -1.5f - (float)random.NextDouble());
        }
        SoldierCom Spawn(int i)
        {
            spawning = true;
            var at = i % 20 == 0 ? AtGate(i) : Anywhere();
            var s = (SoldierCom)BattleCtrl.CreateUnit(template, null, at, i % 2 == 0 ? eForce.Self : eForce.Enemy)!;
            spawning = false;
            s.SetMaxHP(400);
            s.SetHP(400);
            return s;
        }
        for (var i = 0; i < count; i++) units.Add(Spawn(i));

        var deaths = 0;
        var strikes = 0;
        long aliveSum = 0;
        var counted = new HashSet<SoldierCom>();
        var times = new double[steps];
        long bytes = 0;
        for (var s = 0; s < warmup + steps; s++)
        {
            var t0 = Stopwatch.GetTimestamp();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Step(rt.Time.FixedDeltaTime);
            if (s < warmup) continue;
            times[s - warmup] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            // Outside the timing: the fallen are replaced while the waves' units do not make up for
            // them, so the count holds.
            waveUnits.RemoveAll(u => u.isDead);
            var alive = waveUnits.Count;
            for (var i = 0; i < units.Count; i++)
                if (!units[i].isDead) alive++;
            aliveSum += alive;
            for (var i = 0; i < units.Count; i++)
            {
                if (units[i].weapon!.lastAtkTime == rt.Time.Time) strikes++;
                if (!units[i].isDead) continue;
                if (counted.Add(units[i])) deaths++;
                if (alive >= count) continue;
                counted.Remove(units[i]);
                units[i] = Spawn(i);
                alive++;
            }
        }
        var coins = (long)chapter.currentCoin;
        rt.Shutdown();
        return (Median(times), bytes / steps, new Outcome(count, strikes, deaths, coins, CountedCastle.hits),
            new Extras(castles, towers, farms, sent, food, aliveSum / (double)steps));

        T Castle<T>(Vector3 at, eForce force) where T : BuildingCom, new()
        {
            var go = new SceneObject(typeof(T).Name);
            go.Transform.Position = at;
            var c = go.AddBehaviour<T>();
            c.force = force;
            c.SetMaxHP(1_000_000_000);
            c.SetHP(1_000_000_000);
            return c;
        }
    }

    // What a battle leaves in process-wide state (the dispatcher's listeners, the pools) goes
    // before the next, so each is measured alone.
    static void Clear()
    {
        Quenlit.EvtDispatcher.RemoveAllListener();
        Quenlit.PoolManager.inst.Dispose();
        Quenlit.PoolManager.inst.pools.Clear();
        BattleCtrl.inst = null;
    }

    /// <summary>
    /// Jitter2 on its own, set up as the engine sets up its world (no sleeping, no damping), stepping
    /// the same capsules on kinematic bodies moved the same way, by their velocity.
    /// </summary>
    static double JitterAlone(int count, int steps, int warmup)
    {
        Settle();
        var world = new Jitter2.World { AllowDeactivation = false };
        try
        {
            var side = Side(count);
            var random = new Random(11);
            var bodies = new JBody[count];
            var headings = new JVector[count];
            for (var i = 0; i < count; i++)
            {
                var b = world.CreateRigidBody();
                b.Damping = (0, 0);
                b.AddShape(new TransformedShape(new CapsuleShape(0.4f, 0.9f), new JVector(0, 0.8f, 0), JMatrix.Identity), Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
                b.Position = new JVector(((float)random.NextDouble() - 0.5f) * side, 0, ((float)random.NextDouble() - 0.5f) * side);
                b.MotionType = Jitter2.Dynamics.MotionType.Kinematic;
                var a = (float)(random.NextDouble() * Math.PI * 2);
                headings[i] = new JVector(MathF.Cos(a), 0, MathF.Sin(a)) * Speed;
                bodies[i] = b;
            }
            var times = new double[steps];
            const float dt = TimeState.DefaultFixedDelta;
            var half = side / 2;
            for (var s = 0; s < warmup + steps; s++)
            {
                for (var i = 0; i < count; i++)
                {
                    var p = bodies[i].Position + headings[i] * dt;
                    if (MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half) headings[i] = -headings[i];
                    bodies[i].Velocity = headings[i];
                }
                var t0 = Stopwatch.GetTimestamp();
                world.Step(dt, false);
                if (s >= warmup) times[s - warmup] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            return Median(times);
        }
        finally { world.Dispose(); }
    }

    /// <summary>The same capsules on kinematic bodies, each moved a soldier's walk per step, with nothing else running.</summary>
    static double Capsules(int count, int steps, int warmup, string data)
    {
        Clear();
        Settle();
        var rt = NewRuntime(data, 7);
        var side = Side(count);
        var random = new Random(11);
        var objects = new Transform[count];
        var headings = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("Capsule" + i);
            o.Transform.Position = new Vector3(((float)random.NextDouble() - 0.5f) * side, 0, ((float)random.NextDouble() - 0.5f) * side);
            AddCapsule(o);
            objects[i] = o.Transform;
            var a = (float)(random.NextDouble() * Math.PI * 2);
            headings[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * Speed;
        }
        var times = new double[steps];
        var dt = rt.Time.FixedDeltaTime;
        var half = side / 2;
        for (var s = 0; s < warmup + steps; s++)
        {
            // The walk the agents would do, outside the timing: it is not the physics world's work.
            for (var i = 0; i < count; i++)
            {
                var p = objects[i].Position + headings[i] * dt;
                if (MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half) headings[i] = -headings[i];
                objects[i].Position = p;
            }
            var t0 = Stopwatch.GetTimestamp();
            rt.Step(dt);
            if (s >= warmup) times[s - warmup] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        rt.Shutdown();
        return Median(times);
    }

    static void AddCapsule(SceneObject o)
    {
        var capsule = o.AddBehaviour<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.8f, 0);
        capsule.Radius = 0.4f;
        capsule.Height = 1.7f;
        var body = o.AddBehaviour<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
    }

    static Material SideMaterial(Color c)
    {
        var m = new Material(c);
        m.SetFloat(Material.Saturation, 1f);
        return m;
    }

    /// <summary>A melee soldier shaped as the game's: agent and capsule on the root, a tinted body and a weapon with its attack clip.</summary>
    static SceneObject SoldierTemplate()
    {
        var root = SceneObject.CreateDormant("Soldier");
        var agent = root.AddBehaviour<NavigationAgent>();
        agent.Radius = 0.4f;
        agent.StoppingDistance = 0.3f;
        agent.Speed = Speed;
        AddCapsule(root);
        var soldier = root.AddBehaviour<SoldierCom>();
        soldier.modelId = 1;
        var mesh = SceneObject.CreateDormant("Mesh");
        mesh.SetParent(root);
        var bodyGo = SceneObject.CreateDormant("Body");
        bodyGo.SetParent(mesh);
        var visual = bodyGo.AddBehaviour<MeshVisual>();
        visual.Shape = ShapeKind.Capsule;
        visual.Material = SideMaterial(new Color(0.8f, 0.7f, 0.6f));
        var body = bodyGo.AddBehaviour<UnitBodyCom>();
        body.zhenyingRenderer = visual;
        soldier.bodys = [body];
        soldier.humanBody = body;
        var weaponGo = SceneObject.CreateDormant("Weapon");
        weaponGo.SetParent(mesh);
        var clips = weaponGo.AddBehaviour<ClipPlayer>();
        clips.AddClip(new AnimationClip("atk", 0.5f, false, null, [new ClipEvent(0.2f, "OnAnimKeyFrame", "atk")]));
        clips.AddClip(new AnimationClip("move", 0.6f, true));
        clips.AddClip(new AnimationClip("idle", 1f, true));
        var weapon = weaponGo.AddBehaviour<MeleeWeaponCom>();
        weapon.atkAnimName = "atk";
        weapon.maxRange = 1.5f;
        weapon.cd = 1.2f;
        weapon.SetAtk(20);
        soldier.weapon = weapon;
        return root;
    }
}
