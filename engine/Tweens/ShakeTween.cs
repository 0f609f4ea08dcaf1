using System.Numerics;

namespace Engine.Tweens;

/// <summary>
/// Shakes or punches a vector value about where it was when the tween began, and leaves it there
/// at the end. A shake jumps between random offsets (<c>vibrato</c> a second) that die down; a
/// punch swings along one direction, <c>vibrato</c> half-swings, the swings back scaled by the elasticity.
/// </summary>
public sealed class ShakeTween : Tween
{
    readonly Func<Vector3> _get;
    readonly Action<Vector3> _set;
    readonly Vector3 _strength;
    readonly int _vibrato;
    readonly float _elasticity;
    readonly bool _punch;
    readonly uint _seed;
    Vector3 _origin;

    internal ShakeTween(Func<Vector3> get, Action<Vector3> set, Vector3 strength, float duration, int vibrato, float elasticity, bool punch, uint seed) : base(duration)
    {
        _get = get;
        _set = set;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0, 1);
        _punch = punch;
        _seed = seed;
        Ease = Ease.Linear;
    }

    public Vector3 Origin => _origin;

    protected override void Begin() => _origin = _get();

    protected override void Apply(float eased) => _set(_origin + Offset(Math.Clamp(eased, 0, 1)));

    Vector3 Offset(float t)
    {
        if (t >= 1) return Vector3.Zero;
        if (_punch)
        {
            var swing = MathF.Sin(MathF.PI * _vibrato * t);
            if (swing < 0) swing *= _elasticity;
            return _strength * swing * (1 - t);
        }
        var steps = Math.Max(1, (int)MathF.Round(_vibrato * Duration));
        var s = t * steps;
        var k = (int)s;
        return Vector3.Lerp(Jolt(k, steps), Jolt(k + 1, steps), s - k);
    }

    // The k-th random offset, smaller as the shake goes on; none at the start and the end.
    Vector3 Jolt(int k, int steps)
    {
        if (k <= 0 || k >= steps) return Vector3.Zero;
        var fade = 1 - k / (float)steps;
        return new Vector3(Unit(k, 0), Unit(k, 1), Unit(k, 2)) * _strength * fade;
    }

    float Unit(int k, int axis)
    {
        var h = _seed ^ (uint)k * 0x9E3779B1u ^ (uint)axis * 0x85EBCA77u;
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return h / (float)uint.MaxValue * 2 - 1;
    }
}
