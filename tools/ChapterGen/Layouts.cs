namespace ChapterGen;

public enum Kind { Castle, EnemyCastle, Tower, Farm, Barn, Wall }

/// <summary>A building of a layout: its kind, side and place on the ground (x, z), turned about y.</summary>
public sealed record Place(Kind Kind, float X, float Z, string Side = "Enemy", float Turn = 0);

/// <summary>A battlefield: the buildings, the walkable areas (outlines of x, z points) and the water that splits them.</summary>
public sealed record Layout(string Name, Place[] Buildings, float[][][] Walkable, float[][][] Water)
{
    public int CastleCount => Buildings.Count(b => b.Kind == Kind.EnemyCastle);
}

/// <summary>
/// The few battlefields the chapters are built on. The player's castle stands at the near end, the
/// enemy castles at the far end; every building and spawn point lies on walkable ground.
/// </summary>
public static class Layouts
{
    public const float HalfWidth = 24f;
    public const float HalfLength = 44f;
    public const float OwnCastleZ = -34f;

    static float[][] Rect(float x0, float z0, float x1, float z1) => [[x0, z0], [x1, z0], [x1, z1], [x0, z1]];

    static readonly float[][][] Open = [Rect(-HalfWidth, -HalfLength, HalfWidth, HalfLength)];

    static readonly Place Own = new(Kind.Castle, 0, OwnCastleZ, "Self");

    /// <summary>One castle straight ahead behind two towers.</summary>
    public static readonly Layout Lane = new("Lane",
    [
        Own,
        new(Kind.EnemyCastle, 0, 30),
        new(Kind.Tower, -8, 17),
        new(Kind.Tower, 8, 17),
        new(Kind.Farm, -15, -16, "Middle"),
        new(Kind.Barn, 16, 4),
    ], Open, []);

    /// <summary>One castle across a river crossed by two bridges, a tower at each bridge head.</summary>
    public static readonly Layout River = new("River",
    [
        Own,
        new(Kind.EnemyCastle, 0, 32),
        new(Kind.Tower, -10, 10),
        new(Kind.Tower, 10, 10),
        new(Kind.Farm, 16, -18, "Middle"),
        new(Kind.Barn, -17, 22),
    ],
    [
        Rect(-HalfWidth, -HalfLength, HalfWidth, -3),
        Rect(-13, -3, -7, 3),
        Rect(7, -3, 13, 3),
        Rect(-HalfWidth, 3, HalfWidth, HalfLength),
    ], [Rect(-HalfWidth - 16, -3, HalfWidth + 16, 3)]);

    /// <summary>Two castles left and right, a tower between them and a wall before each.</summary>
    public static readonly Layout Fork = new("Fork",
    [
        Own,
        new(Kind.EnemyCastle, -12, 28),
        new(Kind.EnemyCastle, 12, 28),
        new(Kind.Tower, 0, 16),
        new(Kind.Wall, -19, 18, "Enemy", 90),
        new(Kind.Wall, 19, 18, "Enemy", 90),
        new(Kind.Farm, -16, -14, "Middle"),
        new(Kind.Farm, 16, -14, "Middle"),
        new(Kind.Barn, 0, 36),
    ], Open, []);

    /// <summary>Three castles in a crescent, a wall and two towers before them.</summary>
    public static readonly Layout Three = new("Three",
    [
        Own,
        new(Kind.EnemyCastle, -14, 24),
        new(Kind.EnemyCastle, 0, 33),
        new(Kind.EnemyCastle, 14, 24),
        new(Kind.Tower, -7, 12),
        new(Kind.Tower, 7, 12),
        new(Kind.Wall, 0, 19),
        new(Kind.Farm, -17, -14, "Middle"),
        new(Kind.Barn, 18, 2),
    ], Open, []);

    /// <summary>The layout of a chapter: the tutorial battle has three castles; an age's chapters go Lane, River, Fork, Three.</summary>
    public static Layout For(Chapter c) => c.CivilType switch
    {
        2 => c.Order == 0 ? Lane : Three,
        1 => (c.Order % 4) switch { 0 => Fork, 1 => River, _ => Three },
        _ => (c.Order % 4) switch { 0 => Lane, 1 => River, 2 => Fork, _ => Three },
    };
}
