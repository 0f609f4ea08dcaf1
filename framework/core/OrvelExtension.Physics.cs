/*
 * Finds the ground under a point and collects objects of a given type inside a sphere, box or
 * wedge. The box and wedge queries first take candidates from CheckInSphere, then filter them by
 * transform position, so a collider that merely reaches into the shape does not count. An object
 * with several overlapping colliders can appear more than once in the results.
 */
using System.Numerics;
using Engine;

namespace Quenlit;

public static partial class OrvelExtension
{
    /// <summary>The last ground query's hit; nothing reads it.</summary>
    static RayHit _hit;

    /// <summary>Just above the highest ground of that layer under or over the point; the point itself when there is none.</summary>
    public static Vector3 GetGroundPos(Vector3 p, int groundLayer)
    {
        // groundLayer is a layer index, not a mask: layer 3 becomes 8.
        var mask = 1 << groundLayer;
        if (!Physics.LineCast(new Vector3(p.X, p.Y + 10000f, p.Z), new Vector3(p.X, p.Y - 10000f, p.Z), out _hit, mask)) return p;
        return new Vector3(p.X, _hit.Point.Y + 0.03f, p.Z);
    }

    /// <summary>The T on the objects of every collider overlapping the sphere; <paramref name="radius"/> is its diameter.</summary>
    public static List<T> CheckInSphere<T>(Vector3 startPos, float radius) where T : class
    {
        var colliders = new List<Collider>();
        Physics.OverlapSphere(startPos, radius * 0.5f, colliders);
        var result = new List<T>();
        foreach (var c in colliders)
            if (c.Owner.GetBehaviour<T>() is { } t) result.Add(t);
        return result;
    }

    /// <summary>
    /// The angle in degrees. A near-zero vector gives 0, so a point lying on an edge's reference
    /// point passes the 90-degree tests. The clamp stops rounding from pushing the ratio past 1,
    /// where Acos returns NaN.
    /// </summary>
    static float AngleBetween(Vector3 a, Vector3 b)
    {
        var lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * 57.29578f;
    }

    /// <summary>
    /// Returns a zero vector for points that nearly coincide, avoiding a division by zero; callers
    /// treat it as no direction.
    /// </summary>
    static Vector3 DirectionOf(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var len = d.Length();
        return len <= 0.00001f ? Vector3.Zero : d / len;
    }

    /// <summary>
    /// An item that is not a Behaviour is placed at the world origin.
    /// </summary>
    static Vector3 PositionOf<T>(T item) where T : class => item is Behaviour b ? b.Transform.Position : Vector3.Zero;

    /// <summary>The T in the box from start to end, <paramref name="width"/> across, in the reverse of the sphere's order.</summary>
    public static List<T> CheckInRect<T>(Vector3 startPos, Vector3 endPos, float width) where T : class
    {
        var a = Vector3.Distance(startPos, endPos);
        // The doubled root is a diameter, as CheckInSphere expects. With width 6 and length 4 the
        // radius is 5, enough to cover the corners about 3.6 from the midpoint.
        var candidates = CheckInSphere<T>((startPos + endPos) * 0.5f, 2f * MathF.Sqrt(width * width * 0.25f + a * a));
        var dir = DirectionOf(startPos, endPos);
        var r = dir == Vector3.Zero ? Quaternion.Identity : Engine.Transform.LookRotation(endPos - startPos, Vector3.UnitY);
        var left = Vector3.Transform(-Vector3.UnitX, r);
        var right = Vector3.Transform(Vector3.UnitX, r);
        var forward = Vector3.Transform(Vector3.UnitZ, r);
        var far = startPos + forward * a;
        var l = startPos + left * width / 2f;
        var rt = startPos + right * width / 2f;
        var result = new List<T>();
        for (var i = candidates.Count - 1; i >= 0; i--)
        {
            var p = PositionOf(candidates[i]);
            // Each test keeps one side of a plane: ahead of start, inside the left and right
            // edges, then short of the far end. None limits height; only the candidate sphere
            // does.
            if (Vector3.Dot(dir, p - startPos) < 0) continue;
            if (AngleBetween(startPos - l, p - l) > 90f) continue;
            if (AngleBetween(startPos - rt, p - rt) > 90f) continue;
            if (AngleBetween(startPos - far, p - far) > 90f) continue;
            result.Add(candidates[i]);
        }
        return result;
    }

    /// <summary>The T in the wedge with its tip at start, its axis towards end and an opening of <paramref name="angle"/> degrees.</summary>
    public static List<T> CheckInTriangle<T>(Vector3 startPos, Vector3 endPos, float angle) where T : class
    {
        var a = Vector3.Distance(startPos, endPos);
        var candidates = CheckInSphere<T>(startPos, 2f * a);
        var dir = DirectionOf(startPos, endPos);
        var q = RotationFromTo(Vector3.UnitZ, dir);
        var half = angle * 0.5f * MathF.PI / 180f;
        // The half angle is applied around the vertical axis while still facing +Z, and q then
        // turns the result towards the end point; an angle of 60 puts the sides 30 degrees either
        // way.
        var sideA = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(-Vector3.UnitY, half)), q);
        var sideB = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, half)), q);
        var pa = startPos + sideA * a;
        var pb = startPos + sideB * a;
        // Counting down keeps i valid while entries are removed. Remove drops the first equal
        // entry, so with a duplicate the later copy moves to i - 1 and is tested next.
        for (var i = candidates.Count - 1; i >= 0; i--)
        {
            var p = PositionOf(candidates[i]);
            if (!IsInTriangle(p, pa, endPos, startPos) && !IsInTriangle(p, pb, endPos, startPos))
                candidates.Remove(candidates[i]);
        }
        return candidates;
    }

    /// <summary>
    /// Expects unit vectors, or zero for no turn. Nearly parallel or opposite vectors are handled
    /// first because their cross product is too short to normalise reliably; the opposite case
    /// makes a half turn around Y, which suits the +Z start used here.
    /// </summary>
    static Quaternion RotationFromTo(Vector3 from, Vector3 to)
    {
        if (to == Vector3.Zero) return Quaternion.Identity;
        var dot = Vector3.Dot(from, to);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(dot)));
    }
}
