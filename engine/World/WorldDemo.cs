using System.Numerics;

namespace Engine;

/// <summary>
/// Fills a scene with two sides of composed units walking to the far side of a walkable field
/// and back: it copies <see cref="Unit"/> <see cref="Count"/> times, gives each side its colour
/// (on the parts named "Body" and "Hat"), and drives each unit's animator from its agent's speed,
/// with an attack on arrival. Shows the engine's world at work; also what its benchmark measures.
/// </summary>
public sealed class WorldDemo : Behaviour
{
    public SceneObject? Unit { get; set; }
    public int Count { get; set; } = 200;
    public Color SideA { get; set; } = new(0.2f, 0.45f, 0.95f);
    public Color SideB { get; set; } = new(0.9f, 0.22f, 0.18f);

    /// <summary>Half the field's width (x) and half its length (z); each side starts at one end.</summary>
    public Vector2 HalfField { get; set; } = new(9f, 13f);

    /// <summary>How deep each side's starting band is.</summary>
    public float Band { get; set; } = 4f;

    /// <summary>An emitter moved to where a unit arrives and played, for a puff of dust (optional); a few copies take turns.</summary>
    public ParticleEmitter? ArrivalPuff { get; set; }

    const int Puffs = 8;
    readonly List<ParticleEmitter> _puffs = [];
    int _nextPuff;

    readonly List<(SceneObject Unit, NavigationAgent? Agent, Animator? Animator, int Side)> _units = [];
    uint _seed = 12345;

    public int UnitCount => _units.Count;

    protected internal override void OnFirstFrame()
    {
        if (ArrivalPuff is not null)
        {
            _puffs.Add(ArrivalPuff);
            for (var i = 1; i < Puffs; i++)
                if (SceneObject.Copy(ArrivalPuff.Owner, Owner).GetBehaviour<ParticleEmitter>() is { } copy) _puffs.Add(copy);
        }
        if (Unit is null) return;
        var sides = new[] { new Material(SideA) { Name = "SideA" }, new Material(SideB) { Name = "SideB" } };
        var shared = new Dictionary<(ShapeKind, Color), Material>();
        for (var i = 0; i < Count; i++)
        {
            var side = i % 2;
            var start = StartPoint(side);
            var rotation = Transform.FromEuler(0, side == 0 ? 0 : 180, 0);
            var unit = SceneObject.Copy(Unit, start, rotation, Owner);
            unit.Name = $"Unit{i}";
            foreach (var v in unit.GetBehavioursInChildren<MeshVisual>(true))
            {
                if (v.Owner.Name is "Body" or "Hat") v.Material = sides[side];
                else
                {
                    // Parts of one look share one material, so they draw as one group.
                    if (!shared.TryGetValue((v.Shape, v.Color), out var m)) shared[(v.Shape, v.Color)] = m = v.Material;
                    v.Material = m;
                }
            }
            var agent = unit.GetBehaviour<NavigationAgent>();
            if (agent is not null)
            {
                agent.Speed *= 0.8f + 0.4f * Next();
                agent.SetDestination(StartPoint(1 - side));
            }
            _units.Add((unit, agent, unit.GetBehaviour<Animator>(), side));
        }
    }

    Vector3 StartPoint(int side)
    {
        var x = (Next() * 2f - 1f) * HalfField.X;
        var depth = HalfField.Y - Next() * Band;
        return new Vector3(x, 0, side == 0 ? -depth : depth);
    }

    protected internal override void OnFrame()
    {
        for (var i = 0; i < _units.Count; i++)
        {
            var (unit, agent, animator, side) = _units[i];
            if (unit.IsDestroyed || agent is null) continue;
            animator?.SetFloat("Speed", agent.Velocity.Length());
            if (!agent.HasPath || agent.RemainingDistance > 0.6f) continue;
            // Arrived: strike, raise some dust, and head back to the other end.
            animator?.SetTrigger("Attack");
            if (_puffs.Count > 0 && Next() < 0.25f)
            {
                var puff = _puffs[_nextPuff++ % _puffs.Count];
                puff.Transform.Position = unit.Transform.Position;
                puff.Play();
            }
            side = 1 - side;
            _units[i] = (unit, agent, animator, side);
            agent.SetDestination(StartPoint(side));
        }
    }

    float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) * (1f / 16777216f);
    }
}
