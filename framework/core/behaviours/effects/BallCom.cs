using System.Numerics;
using Engine;

namespace Quenlit;

public enum BallState
{
    Flying = 0,
    Rolling = 1,
    Stop = 2,
}

/// <summary>
/// A ball on parabolic flights: it bounces on the ground losing energy, then rolls and stops.
/// It reports each ground contact and the top of each flight.
/// </summary>
public class BallCom : Behaviour
{
    /// <summary>Height of the ball's centre above the ground, shared by all balls.</summary>
    public static float m_radius = 0.05f;

    public const float GRAVITY = 10f;

    public Vector3 m_targetPos;
    public Radar? m_currentPath;
    public Vector3 m_lastPos;
    public float m_pathStartTime;
    public Vector3 m_averSpeed;
    public float m_timePlus;
    public Vector3 m_loss = new(0.6f, 0.7f, 0.6f);
    public int groundLayer;
    public BallState m_ballState = BallState.Stop;
    public Action<Vector3>? falldownCallback;
    public Action<Vector3>? turndownCallback;
    public Radar? lastTurndownRadar;

    protected override void OnFrame()
    {
        if (m_ballState == BallState.Stop) return;
        var now = Clock.Time;
        var dt = Clock.DeltaTime;
        if (m_ballState == BallState.Rolling)
        {
            Transform.Position += new Vector3(m_averSpeed.X * 0.9f * dt, 0f, m_averSpeed.Z * 0.9f * dt);
            if (m_averSpeed.LengthSquared() < 0.1f) m_ballState = BallState.Stop;
        }
        else if (m_currentPath is { } flight)
        {
            Transform.Position = flight.GetPointAt(m_timePlus + (now - m_pathStartTime));
        }

        var pos = Transform.Position;
        if (dt > 0f) m_averSpeed = (pos - m_lastPos) / dt;
        m_lastPos = pos;

        var g = OrvelExtension.GetGroundPos(pos, groundLayer).Y;
        if (pos.Y < g + m_radius)
        {
            // The frame's average runs on under the ground and overstates the speed, by up to half a frame's
            // gravity: enough at 30 frames per second to keep small bounces going for ever. A flight lands
            // at its own speed where it meets the ground.
            if (m_ballState == BallState.Flying && m_currentPath is { } landing)
                m_averSpeed = SpeedAtGround(landing, g + m_radius, m_timePlus + (now - m_pathStartTime));
            Rebound(g + m_radius);
            // The snap up to the ground is not the ball's own motion: counted, it would send a ball
            // rolling onto rising ground off into a hop.
            m_lastPos = Transform.Position;
            falldownCallback?.Invoke(Transform.Position);
        }

        if (m_currentPath is { } path && path != lastTurndownRadar
            && path.GetFullTime() * 0.5f - (now - m_pathStartTime + m_timePlus) <= 0f)
        {
            lastTurndownRadar = path;
            turndownCallback?.Invoke(Transform.Position);
        }
    }

    /// <summary>The flight's velocity where it came down through height <paramref name="y"/> by <paramref name="sec"/>; else the measured one.</summary>
    Vector3 SpeedAtGround(Radar path, float y, float sec)
    {
        var at = path.GetSecAroundY(y);
        if (at < 0f || at > sec) return m_averSpeed;
        return new Vector3(path.m_xspeed, path.m_yspeed - path.G * at, path.m_zspeed);
    }

    /// <summary>Starts a flight from where the ball is to <paramref name="p"/>, <paramref name="startTime"/> seconds into it.</summary>
    public void FlyTo(Vector3 p, float sec, float startTime)
    {
        m_ballState = BallState.Flying;
        m_targetPos = p;
        m_currentPath = new Radar(Transform.Position, p, MathF.Max(sec, 0.01f), GRAVITY);
        m_pathStartTime = Clock.Time;
        m_timePlus = startTime;
        Transform.Position = m_currentPath.GetPointAt(m_timePlus);
    }

    /// <summary>The bounce at ground height <paramref name="y"/>: the speed loses its share and either flies again or rolls.</summary>
    public void Rebound(float y)
    {
        var pos = Transform.Position;
        Transform.Position = new Vector3(pos.X, y, pos.Z);
        m_averSpeed *= m_loss;
        if (MathF.Abs(m_averSpeed.Y) < 0.2f)
        {
            m_currentPath = null;
            m_ballState = m_averSpeed.X * m_averSpeed.X + m_averSpeed.Z * m_averSpeed.Z < 0.1f ? BallState.Stop : BallState.Rolling;
            return;
        }
        var t = m_averSpeed.Y * -2f / GRAVITY;
        FlyTo(new Vector3(pos.X + t * m_averSpeed.X, y, pos.Z + t * m_averSpeed.Z), t, 0f);
    }

    /// <summary>The flight from <paramref name="start"/> with the speed <paramref name="spd"/> back down to its starting height.</summary>
    public Radar GetRebound(Vector3 start, Vector3 spd, float g)
    {
        var t = -2f * spd.Y / g;
        return new Radar(start, new Vector3(start.X + spd.X * t, start.Y, start.Z + spd.Z * t), t, g);
    }

    public Vector3 GetTargetPos() => m_targetPos;
    public float GetPathStartTime() => m_pathStartTime;
    public float GetFullTime() => m_currentPath?.GetFullTime() ?? 0f;

    /// <summary>The share of the flight behind the ball, not clamped; 0 without a flight.</summary>
    public float GetRadarPercent() =>
        m_currentPath is null ? 0f : (m_timePlus + Clock.Time - m_pathStartTime) / m_currentPath.GetFullTime();

    public float GetCurrentTime() => m_currentPath is null ? 0f : GetRadarPercent() * m_currentPath.GetFullTime();

    /// <summary>When the flight comes down through height <paramref name="y"/>; needs a flight.</summary>
    public float GetTimeAtY(float y) =>
        (m_currentPath ?? throw new InvalidOperationException($"{Owner.Name}: the ball has no flight.")).GetSecAroundY(y);
}
