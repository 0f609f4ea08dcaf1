namespace ChapterGen;

public enum Kind { Castle, EnemyCastle, Tower, Farm, Barn, Wall }

/// <summary>A building of a layout: its kind, side and place on the ground (x, z), turned about y.</summary>
public sealed record Place(Kind Kind, float X, float Z, string Side = "Enemy", float Turn = 0);

/// <summary>A battlefield: the buildings, the walkable areas (outlines of x, z points), the water that splits them and the roads drawn on the ground.</summary>
public sealed record Layout(string Name, Place[] Buildings, float[][][] Walkable, float[][][] Water, float[][][] Roads)
{
    public int CastleCount => Buildings.Count(b => b.Kind == Kind.EnemyCastle);
}

/// <summary>
/// The few battlefields the chapters are built on. The player's castle stands at the near end, the
/// enemy castles at the far end; every building and spawn point lies on walkable ground.
/// </summary>
public static class Layouts
{
    public const float HalfWidth = 17f;
    public const float HalfLength = 31f;
    public const float OwnCastleZ = -24f;

    static float[][] Rect(float x0, float z0, float x1, float z1) => [[x0, z0], [x1, z0], [x1, z1], [x0, z1]];

    static float[][] Road(params float[] xz) => [.. Enumerable.Range(0, xz.Length / 2).Select(i => new[] { xz[2 * i], xz[2 * i + 1] })];

    static readonly float[][][] Open = [Rect(-HalfWidth, -HalfLength, HalfWidth, HalfLength)];

    static readonly Place Own = new(Kind.Castle, 0, OwnCastleZ, "Self");

    /// <summary>One castle straight ahead behind two towers.</summary>
    public static readonly Layout Lane = new("Lane",
    [
        Own,
        new(Kind.EnemyCastle, 0, 21),
        new(Kind.Tower, -5.5f, 12),
        new(Kind.Tower, 5.5f, 12),
        new(Kind.Farm, -11, -11, "Middle"),
        new(Kind.Barn, 11, 3),
    ], Open, [], [Road(0, OwnCastleZ, 0, 21)]);

    /// <summary>One castle across a river crossed by two bridges, a tower at each bridge head.</summary>
    public static readonly Layout River = new("River",
    [
        Own,
        new(Kind.EnemyCastle, 0, 22.5f),
        new(Kind.Tower, -7, 7),
        new(Kind.Tower, 7, 7),
        new(Kind.Farm, 11, -12.5f, "Middle"),
        new(Kind.Barn, -12, 15.5f),
    ],
    [
        Rect(-HalfWidth, -HalfLength, HalfWidth, -2),
        Rect(-9, -2, -5, 2),
        Rect(5, -2, 9, 2),
        Rect(-HalfWidth, 2, HalfWidth, HalfLength),
    ], [Rect(-HalfWidth - 16, -2, HalfWidth + 16, 2)],
    [Road(0, OwnCastleZ, -7, -2.5f, -7, 2.5f, 0, 22.5f), Road(0, OwnCastleZ, 7, -2.5f, 7, 2.5f, 0, 22.5f)]);

    /// <summary>Two castles left and right, a tower between them and a wall beside each.</summary>
    public static readonly Layout Fork = new("Fork",
    [
        Own,
        new(Kind.EnemyCastle, -8.5f, 19.5f),
        new(Kind.EnemyCastle, 8.5f, 19.5f),
        new(Kind.Tower, 0, 11),
        new(Kind.Wall, -13.5f, 12.5f, "Enemy", 90),
        new(Kind.Wall, 13.5f, 12.5f, "Enemy", 90),
        new(Kind.Farm, -11, -10, "Middle"),
        new(Kind.Farm, 11, -10, "Middle"),
        new(Kind.Barn, 0, 25),
    ], Open, [], [Road(0, OwnCastleZ, -8.5f, 19.5f), Road(0, OwnCastleZ, 8.5f, 19.5f)]);

    /// <summary>Three castles in a crescent, a wall and two towers before them.</summary>
    public static readonly Layout Three = new("Three",
    [
        Own,
        new(Kind.EnemyCastle, -10, 17),
        new(Kind.EnemyCastle, 0, 23),
        new(Kind.EnemyCastle, 10, 17),
        new(Kind.Tower, -5, 8.5f),
        new(Kind.Tower, 5, 8.5f),
        new(Kind.Wall, 0, 13),
        new(Kind.Farm, -12, -10, "Middle"),
        new(Kind.Barn, 12.5f, 1.5f),
    ], Open, [], [Road(0, OwnCastleZ, -10, 17), Road(0, OwnCastleZ, 0, 23), Road(0, OwnCastleZ, 10, 17)]);

    /// <summary>The layout of a chapter: the tutorial battle has three castles; an age's chapters go Lane, River, Fork, Three.</summary>
    public static Layout For(Chapter c) => c.CivilType switch
    {
        2 => c.Order == 0 ? Lane : Three,
        1 => (c.Order % 4) switch { 0 => Fork, 1 => River, _ => Three },
        _ => (c.Order % 4) switch { 0 => Lane, 1 => River, 2 => Fork, _ => Three },
    };
}
