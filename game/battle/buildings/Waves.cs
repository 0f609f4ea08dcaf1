using Engine;

namespace Ardenhold;

/// <summary>One wave of an enemy castle, authored in the chapter scene.</summary>
public class Wave
{
    public float startTime;
    public List<int> enemyChapterOrders = [];
    public List<int> count = [];
    public bool isLoop;
    public float loopDuration;
    public bool isDebug;
    public bool _hasCreated;

    /// <summary>Runs whenever <see cref="startTime"/> changes (the next-wave countdown).</summary>
    public Action? onTimeChange;

    public void SetStartTime(float t)
    {
        if (t == startTime) return;
        startTime = t;
        onTimeChange?.Invoke();
    }

    public float GetStartTime() => startTime;
    public bool HasCreated() => _hasCreated;
    public void SetHasCreate(bool flag) => _hasCreated = flag;

    public int GetSumNum()
    {
        var sum = 0;
        foreach (var c in count) sum += c;
        return sum;
    }

    public static float GetPowerByOrder(int order) => order switch
    {
        2 => 3f,
        1 => 1.2f,
        _ => 1f,
    };

    public float GetSumPower()
    {
        var sum = 0f;
        for (var i = 0; i < enemyChapterOrders.Count && i < count.Count; i++)
            sum += GetPowerByOrder(enemyChapterOrders[i]) * count[i];
        return sum;
    }
}

/// <summary>The waves of one enemy castle.</summary>
public class WavesCom : Behaviour
{
    public List<Wave> waves = [];

    /// <summary>The unsent wave due first; the earlier listed of two due at once.</summary>
    public Wave? GetNextWave()
    {
        Wave? next = null;
        foreach (var w in waves)
            if (w is not null && !w._hasCreated && (next is null || w.startTime < next.startTime))
                next = w;
        return next;
    }

    public float CountAtkDensity()
    {
        var sum = 0f;
        var last = 0f;
        foreach (var w in waves)
        {
            if (w is null) continue;
            sum += w.GetSumPower();
            last = MathF.Max(last, w.startTime);
        }
        return last > 0 ? sum / last : 0f;
    }
}

/// <summary>A wave's authoring fields on a scene object; nothing reads it.</summary>
public class WaveCom : Behaviour
{
    public float startTime;
    public List<int> enemyChapterOrders = [];
    public List<int> count = [];
    public bool isLoop;
    public float loopDuration;
    public bool hasCreated;
}
