using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Sends out particles from its object: a steady <see cref="Rate"/> per second for
/// <see cref="Duration"/> seconds (again and again when it loops) and a <see cref="Burst"/> at
/// each start. Each lives <see cref="Lifetime"/> seconds, leaves at <see cref="Speed"/> in a cone of
/// <see cref="Spread"/> degrees around the object's up, falls by <see cref="Gravity"/> and goes
/// from its start colour and size to its end ones. Drawn as quads that face the camera. Runs on
/// game time, so nothing moves at time scale 0.
/// On a UI node (one with a rectangle) it works in its canvas's units, leaving from the
/// rectangle's pivot around its up (gravity pulls down the screen), and draws as squares inside
/// its canvas layer at its place in the hierarchy, so it is sorted, masked and faded with the UI.
/// </summary>
public sealed class ParticleEmitter : Visual
{
    public ParticleEmitter() : base(DrawPass.World) { }

    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public float Rate { get; set; } = 10f;
    public int Burst { get; set; }
    public float Lifetime { get; set; } = 1f;
    public float Speed { get; set; } = 2f;
    /// <summary>Degrees away from the object's up a particle may leave at; 180 for every way.</summary>
    public float Spread { get; set; } = 30f;
    /// <summary>Downward pull in world units per second per second.</summary>
    public float Gravity { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public int MaxParticles { get; set; } = 256;
    /// <summary>Plays on its first frame, and again from the start each time it is switched back on.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>With a value above <see cref="StartSize"/>, each particle starts at a size drawn between the two.</summary>
    public float StartSizeMax { get; set; }

    /// <summary>With a value above <see cref="Lifetime"/>, each particle lives a time drawn between the two.</summary>
    public float LifetimeMax { get; set; }

    /// <summary>With a value above <see cref="Speed"/>, each particle leaves at a speed drawn between the two.</summary>
    public float SpeedMax { get; set; }

    /// <summary>Seconds of game time between <see cref="Play"/> and the first particle; drawn up to <see cref="StartDelayMax"/> when that is larger.</summary>
    public float StartDelay { get; set; }
    public float StartDelayMax { get; set; }

    /// <summary>A looping emitter starts as if it had already run one whole duration.</summary>
    public bool Prewarm { get; set; }

    Vector3[] _position = [];
    Vector3[] _velocity = [];
    float[] _age = [];
    float[] _life = [];
    float[] _size = [];
    float _delay;
    int _count;
    float _elapsed;
    float _owed;
    bool _emitting;
    uint _seed = 0x9E3779B9u;
    UIRect? _rect;

    /// <summary>The rectangle of the UI node it sits on, which makes it a canvas emitter; null in the world.</summary>
    public UIRect? CanvasRect => _rect is { IsDestroyed: false } r && r.Owner == Owner ? r : _rect = Owner?.GetBehaviour<UIRect>();

    // A canvas emitter is drawn by its canvas, so no camera draws it in the world.
    void FollowPass()
    {
        var pass = CanvasRect is null ? DrawPass.World : DrawPass.UI;
        if (Pass != pass) Pass = pass;
    }

    /// <summary>Still sending out particles, or some still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>Sending out particles.</summary>
    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>Starts (again) from the beginning of its duration, with its burst.</summary>
    public void Play()
    {
        _emitting = true;
        _elapsed = 0;
        _owed = 0;
        _delay = Between(StartDelay, StartDelayMax);
        if (_delay > 0) return;
        Emit(Burst);
        if (Prewarm && Loop && Duration > 0)
            for (var t = 0f; t < Duration; t += PrewarmStep) Simulate(PrewarmStep);
    }

    const float PrewarmStep = 1f / 30f;

    float Between(float min, float max) => max > min ? min + Next() * (max - min) : min;

    /// <summary>Stops sending; the live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Sets the seed of its random spread, for repeatable effects.</summary>
    public void Seed(uint seed) => _seed = seed == 0 ? 1 : seed;

    public Vector3 ParticlePosition(int i) => _position[i];

    /// <summary>Colour and size of a live particle, by how far through its life it is.</summary>
    public (Color Color, float Size) ParticleLook(int i)
    {
        var t = _life[i] > 0 ? Math.Clamp(_age[i] / _life[i], 0f, 1f) : 1f;
        return (Color.Lerp(StartColor, EndColor, t), _size[i] + (EndSize - _size[i]) * t);
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart && !_emitting && _count == 0) Play();
    }

    protected internal override void OnEnabled()
    {
        FollowPass();
        // A pooled effect shown again starts again, from nothing left over.
        if (!Started || !PlayOnStart) return;
        Clear();
        Play();
    }

    protected internal override void OnFrame()
    {
        FollowPass();
        Simulate(Runtime.Time.DeltaTime);
    }

    /// <summary>Moves the particles on by a step of game time.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        var fall = new Vector3(0, -Gravity * dt, 0);
        for (var i = 0; i < _count;)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                // The last live particle fills the hole.
                _count--;
                _position[i] = _position[_count];
                _velocity[i] = _velocity[_count];
                _age[i] = _age[_count];
                _life[i] = _life[_count];
                _size[i] = _size[_count];
                continue;
            }
            _velocity[i] += fall;
            _position[i] += _velocity[i] * dt;
            i++;
        }
        if (!_emitting) return;
        if (_delay > 0)
        {
            _delay -= dt;
            if (_delay > 0) return;
            dt = -_delay;
            _delay = 0;
            Emit(Burst);
        }
        var step = dt;
        if (!Loop && _elapsed + step > Duration) step = MathF.Max(0, Duration - _elapsed);
        _elapsed += dt;
        _owed += MathF.Max(0, Rate) * step;
        // A hair of slack, so a rate that should come out whole is not one short by rounding.
        var n = (int)(_owed + 1e-4f);
        _owed -= n;
        Emit(n);
        if (_elapsed >= Duration)
        {
            if (Loop)
            {
                _elapsed -= Duration > 0 ? Duration * MathF.Floor(_elapsed / Duration) : _elapsed;
                Emit(Burst);
            }
            else _emitting = false;
        }
    }

    void Emit(int n)
    {
        if (n <= 0 || MaxParticles <= 0) return;
        if (_position.Length < MaxParticles)
        {
            Array.Resize(ref _position, MaxParticles);
            Array.Resize(ref _velocity, MaxParticles);
            Array.Resize(ref _age, MaxParticles);
            Array.Resize(ref _life, MaxParticles);
            Array.Resize(ref _size, MaxParticles);
        }
        Vector3 origin;
        Quaternion rotation;
        if (CanvasRect is { } rect)
        {
            var m = rect.ToCanvas;
            origin = new Vector3(m.Translation, 0);
            rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(m.M12, m.M11));
        }
        else
        {
            origin = Transform.Position;
            rotation = Transform.Rotation;
        }
        var cosSpread = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * MathF.PI / 180f);
        for (var k = 0; k < n && _count < MaxParticles; k++)
        {
            // A direction spread evenly over the cap of the sphere within the cone.
            var z = 1f - Next() * (1f - cosSpread);
            var a = Next() * 2f * MathF.PI;
            var r = MathF.Sqrt(MathF.Max(0, 1f - z * z));
            var dir = Vector3.Transform(new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a)), rotation);
            _position[_count] = origin;
            _velocity[_count] = dir * Between(Speed, SpeedMax);
            _age[_count] = 0;
            _life[_count] = Between(Lifetime, LifetimeMax);
            _size[_count] = Between(StartSize, StartSizeMax);
            _count++;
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
