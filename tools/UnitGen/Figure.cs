using System.Numerics;

namespace UnitGen;

/// <summary>One body of a unit: its node, whether it is a person, the part that shows the side, where riders sit.</summary>
public sealed record BodyPart(Node Node, string Path, bool Human, string SidePath, IReadOnlyList<string> Seats);

/// <summary>A unit's tree with the paths its behaviours and clips refer to.</summary>
public sealed class Figure
{
    public required Node Root;
    public required Node Mesh;
    public readonly List<BodyPart> Bodies = [];
    public Node? Weapon;
    public string WeaponPath = "";
    public string ItemPath = "";
    public string GripPath = "";
    public readonly List<string> Spawns = [];
    public string? PunchPath;
    public float Radius = 0.35f;
    public float Stopping = 0.3f;
    public float Height = 1.7f;
    public Clip Move = new(0.6f, true);
    public Clip Idle = new(1.2f, true);
    public Clip? Atk;
    public Vector3 WeaponRest;
}
