using Engine;

namespace Quenlit;

/// <summary>A temporary (or, with a duration of exactly -1, permanent) modifier kept by a <see cref="BuffMgr"/>.</summary>
public class BaseBuff
{
    public float duration;
    public float startTime;

    /// <summary>Stays a separate entry beside buffs of its kind instead of merging into the first.</summary>
    public bool canOverlying;

    /// <summary>Times come from the unscaled clock instead of game time.</summary>
    public bool unTimeScaled;

    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void End() { }

    float Now => unTimeScaled ? Clock.UnscaledTime : Clock.Time;

    public float GetRestTime() => MathF.Max(startTime + duration - Now, 0f);

    public void RecordStartTime() => startTime = Now;
}

/// <summary>
/// One owner's buffs: a new buff merges into the first of its exact class unless it stacks; timed
/// buffs end when their time is up. The owner calls <see cref="Update"/> once per frame.
/// </summary>
public class BuffMgr
{
    public readonly List<BaseBuff> allbuffs = [];
    public Action<BaseBuff>? onBuffEnd;
    public Action<BaseBuff>? onBuffStart;
    public readonly Dictionary<Type, float> lastTimeBuffEndTimes = [];

    public BuffMgr(Action<BaseBuff>? onBuffEndCb, Action<BaseBuff>? onBuffStartCb)
    {
        onBuffEnd = onBuffEndCb;
        onBuffStart = onBuffStartCb;
    }

    public void AddBuff(BaseBuff b)
    {
        if (!b.canOverlying && GetBuff(b.GetType()) is { } same)
        {
            if (same.duration != -1f) same.duration += b.duration;
            return;
        }
        allbuffs.Add(b);
        b.RecordStartTime();
        b.Start();
        onBuffStart?.Invoke(b);
    }

    public bool HasBuff(Type t) => GetBuff(t) is not null;

    public BaseBuff? GetBuff(Type t)
    {
        foreach (var b in allbuffs)
            if (b.GetType() == t) return b;
        return null;
    }

    public float GetBuffEndTime(Type t) => lastTimeBuffEndTimes.TryGetValue(t, out var v) ? v : -1f;

    public void Update()
    {
        for (var i = allbuffs.Count - 1; i >= 0; i--)
        {
            // A buff's own step may end others; skip places the list no longer has.
            if (i >= allbuffs.Count) continue;
            var b = allbuffs[i];
            b.Update();
            if (b.duration == -1f || b.GetRestTime() > 0f) continue;
            allbuffs.Remove(b);
            b.End();
            onBuffEnd?.Invoke(b);
            lastTimeBuffEndTimes[b.GetType()] = Clock.Time;
        }
    }

    public void StopAllBuff()
    {
        foreach (var b in allbuffs)
        {
            b.End();
            onBuffEnd?.Invoke(b);
        }
        allbuffs.Clear();
    }
}
