using System.Numerics;
using Engine;

namespace Quenlit;

/// <summary>Random choices, all drawn from the engine's one shared random source.</summary>
public static class RandomUtils
{
    static IRandomSource Rng => Runtime.Current.Random;

    // Float sums of percentages that are meant to total 100 may land a hair below it.
    const float FullRangeSlack = 0.001f;

    /// <summary>
    /// A key chosen by weight, the weights being percentages of a roll in [0, 100]. A roll at the
    /// very top still selects (the last weighted key) when the weights add up to 100.
    /// </summary>
    public static object GetRand(Dictionary<object, float> objs)
    {
        var r = Rng.Range(0f, 100f);
        var s = 0f;
        object? lastWeighted = null;
        foreach (var (key, weight) in objs)
        {
            if (r < s + weight) return key;
            s += weight;
            if (weight > 0) lastWeighted = key;
        }
        if (lastWeighted is not null && s >= 100f - FullRangeSlack) return lastWeighted;
        throw new Exception("NoSelect!" + r + " Sum:" + s);
    }

    /// <summary>An item at a uniformly drawn index.</summary>
    public static T GetRand<T>(List<T> ts)
    {
        if (ts.Count == 0) throw new InvalidOperationException("Can't random from an empty list!");
        return ts[Rng.Range(0, ts.Count)];
    }

    /// <summary>At most <paramref name="num"/> items drawn without replacement, in the order drawn.</summary>
    public static List<T> RandomPick<T>(List<T> ts, int num)
    {
        var result = new List<T>();
        var pool = new List<T>(ts);
        while (result.Count < num && pool.Count > 0)
        {
            var item = pool[Rng.Range(0, pool.Count)];
            result.Add(item);
            pool.Remove(item);
        }
        return result;
    }

    public static T GetRandomEnum<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        if (values.Length == 0) throw new InvalidOperationException("Can't random from null enum!");
        return values[Rng.Range(0, values.Length)];
    }

    /// <summary>A uniformly drawn value other than <paramref name="t"/>.</summary>
    public static T GetRandEnum<T>(T t) where T : struct, Enum => GetRandEnumExcept<T>(v => EqualityComparer<T>.Default.Equals(v, t));

    /// <summary>A uniformly drawn value not in <paramref name="ts"/>.</summary>
    public static T GetRandEnum<T>(List<T> ts) where T : struct, Enum => GetRandEnumExcept<T>(ts.Contains);

    static T GetRandEnumExcept<T>(Func<T, bool> excluded) where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        if (values.Length <= 1) throw new InvalidOperationException("Can't random from null enum!");
        // Retrying could never end when nothing is left to draw.
        if (values.All(excluded)) throw new InvalidOperationException($"Can't random from {typeof(T).Name}: every value is excluded!");
        T v;
        do v = values[Rng.Range(0, values.Length)];
        while (excluded(v));
        return v;
    }

    /// <summary>Distinct values not in <paramref name="ts"/>: one when count is below 1, else up to count.</summary>
    public static List<T> GetRandEnums<T>(int count, List<T> ts) where T : struct, Enum
    {
        var pool = Enum.GetValues<T>().Where(v => !ts.Contains(v)).ToList();
        // With nothing left to draw the result is empty, also when one value was asked for.
        var n = Math.Min(count < 1 ? 1 : count, pool.Count);
        var result = new List<T>(n);
        for (var i = 0; i < n; i++)
        {
            var index = Rng.Range(0, pool.Count);
            result.Add(pool[index]);
            pool.RemoveAt(index);
        }
        return result;
    }

    /// <summary>A uniformly drawn item other than <paramref name="t"/>.</summary>
    public static T GetRandExcept<T>(List<T> list, T t)
    {
        if (list.Count < 2) throw new InvalidOperationException("Cant get random from list which size = 0!");
        var eq = EqualityComparer<T>.Default;
        if (list.All(item => eq.Equals(item, t)))
            throw new InvalidOperationException("Cant get random from list: every item equals the excluded one!");
        T v;
        do v = list[Rng.Range(0, list.Count)];
        while (eq.Equals(v, t));
        return v;
    }

    public static float GetRandomSign() => Rng.Range(-1f, 1f) >= 0 ? 1f : -1f;

    /// <summary>Visits the items once each in random order until <paramref name="func"/> returns true.</summary>
    public static void RandomForeach<T>(List<T> list, Func<T, bool> func)
    {
        var copy = new List<T>(list);
        var n = copy.Count;
        for (var i = 0; i < n; i++)
        {
            var index = Rng.Range(0, copy.Count);
            var stop = func(copy[index]);
            copy.RemoveAt(index);
            if (stop) return;
        }
    }

    public static Vector3 GetRandomVector3InLine(Vector3 p1, Vector3 p2)
    {
        var t = Rng.Range(0f, 1f);
        return p1 + (p2 - p1) * t;
    }

    public static Vector3 GetRandomVector3InCircle(Vector3 pos, float radius)
    {
        var c = InsideUnitDisc();
        return new Vector3(pos.X + c.X * radius, pos.Y, pos.Z + c.Y * radius);
    }

    public static Vector3 GetRandomVector3OnCircleXZ(Vector3 center, float radius)
    {
        var a = Rng.Range(0f, 360f) * 0.017453292f;
        return new Vector3(center.X + MathF.Cos(a) * radius, center.Y, center.Z + MathF.Sin(a) * radius);
    }

    /// <summary>A point uniform inside the unit ball (length at most 1), by rejection: under two tries of three draws on average.</summary>
    public static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>A direction uniform over the unit sphere (length 1): a height uniform in [-1, 1], then an angle around.</summary>
    public static Vector3 OnUnitSphere()
    {
        var z = Rng.Range(-1f, 1f);
        var angle = Rng.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
    }

    /// <summary>A point uniform over the unit disc (the square root keeps the density even).</summary>
    internal static Vector2 InsideUnitDisc()
    {
        var angle = Rng.Range(0f, MathF.Tau);
        var r = MathF.Sqrt(Rng.Value);
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }
}
