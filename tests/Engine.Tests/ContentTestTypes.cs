using System.Numerics;

namespace Engine.Tests.Content;

public enum Mood { Calm, Angry }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

public sealed class Stats
{
    public int Hp;
    public float Speed;
    public List<string> Names = [];
    public Stats? Next;

    int _level;
    public int Level
    {
        get => _level;
        set => _level = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a level is never negative");
    }
}

public struct Span
{
    public float Min;
    public float Max;
}

public struct Pointer
{
    public SceneObject? Target;
    public List<int>? Values;
}

public sealed class Marker : Behaviour
{
    public int Id;
}

public sealed class OtherMarker : Behaviour { }

/// <summary>A field of every kind a content file can set.</summary>
public sealed class Everything : Behaviour
{
    public int Count;
    public long Big;
    public ulong Huge;
    public byte Small;
    public float Speed;
    public double Precise;
    public bool Flag;
    public string? Title = "default";
    public char Letter;
    public Mood Mood;
    public Sides Sides;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Color Faded;
    public int? Maybe = 5;
    public int[] Numbers = [];
    public List<Vector3> Points = [];
    public Stats? Stats;
    public Span Span;
    public List<Stats> StatList = [];
    public float Prop { get; set; }
    [ContentField] int _hidden = 0;
    [ContentField] string? Secret { get; set; }
    int _unmarked;

    public int Hidden => _hidden;
    public string? SecretValue => Secret;
    public int Unmarked { get => _unmarked; set => _unmarked = value; }

    public SceneObject? Root;
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Marker? TargetMarker;
    public Behaviour? Named;
    public Everything? Self;
    public SceneObject[] Targets = [];
    public SceneObject? Template;
    public TextResource? Notes;
}

/// <summary>Holds references of every sort, to check what a copy remaps.</summary>
public sealed class Holder : Behaviour
{
    public SceneObject? Child;
    public Marker? ChildMarker;
    public Transform? ChildTransform;
    public SceneObject? Outside;
    public Marker? OutsideMarker;
    public Holder? Self;
    public List<SceneObject> Objects = [];
    public SceneObject[] Array = [];
    public Stats? Data;
    public Dictionary<string, Marker> ByName = [];
    public Pointer Pointer;
    public TextResource? Text;
    public Action? Callback;
    int _private;

    public int Private { get => _private; set => _private = value; }
}

/// <summary>Writes what it sees when it wakes and is enabled.</summary>
public sealed class WakeProbe : Behaviour
{
    public static readonly List<string> Seen = [];
    public SceneObject? Other;
    public WakeProbe? OtherProbe;
    public int Value;

    protected internal override void OnWake() =>
        Seen.Add($"{Name} wake other={Other?.Name ?? "-"} live={Other?.IsLive ?? false} otherValue={OtherProbe?.Value.ToString() ?? "-"}");

    protected internal override void OnEnabled() => Seen.Add($"{Name} enabled");
}

public sealed class SceneCounter : Behaviour
{
    public string Label = "";
}

/// <summary>A stored record, as a model holds it.</summary>
public sealed class StoredRecord
{
    public int Gold;
}

/// <summary>A model as game code makes one: a plain class by its shape, but never from a content file.</summary>
public sealed class UnitModel
{
    public int Level;
    public StoredRecord Stored = new();
}

public interface IUnitService { }

public sealed class UnitService : IUnitService { }

/// <summary>What a template's behaviour holds: values from its file, and what code hands it.</summary>
public sealed class Kit : Behaviour
{
    // Set by the content file.
    public int Count;
    public string? Title;
    public Vector3 Offset;
    public Color Tint;
    public int[] Numbers = [];
    public List<Vector3> Points = [];
    public Stats? Stats;
    public List<Stats> StatList = [];
    public Pointer Pointer;
    public SceneObject? Inside;
    public Marker? InsideMarker;
    public Transform? InsideTransform;
    public SceneObject? Template;

    // Handed over in code.
    public UnitModel? Model;
    public List<UnitModel> Models = [];
    public IUnitService? Service;
    public Func<int>? Callback;
    public object? Anything;
    public SceneObject? Outside;

    // Made by the constructor.
    public Stats Owned = new();
    public readonly List<int> Hits = [];
    public Dictionary<string, int> Counts = [];
    public Func<string> Describe;

    public Kit() => Describe = () => Name;
}

/// <summary>A projectile, as a weapon's template names it.</summary>
public class Shot : Behaviour
{
    public float Speed = 1;
}

public sealed class HeavyShot : Shot { }

/// <summary>A weapon holding the behaviour of another template.</summary>
public sealed class Launcher : Behaviour
{
    public Shot? ShotPrefab;
    public HeavyShot? HeavyPrefab;
    public List<Shot> Spares = [];
    public SceneObject? Self;
}

/// <summary>Refuses a speed that would never arrive.</summary>
public sealed class Projectile : Behaviour, IContentCheck
{
    public float Speed;

    public ContentProblem? CheckContent() => Speed > 0 ? null : new ContentProblem(nameof(Speed), $"a projectile's speed must be above 0, not {Speed}");
}

/// <summary>One hand per arm.</summary>
public sealed class Flyer : Behaviour, IContentCheck
{
    public List<SceneObject> Arms = [];
    public List<SceneObject> Hands = [];
    public bool Broken;

    public ContentProblem? CheckContent()
    {
        if (Broken) throw new InvalidOperationException("the flyer's check broke");
        return Arms.Count == Hands.Count ? null : new ContentProblem("hands", $"{Hands.Count} hands for {Arms.Count} arms");
    }
}

public enum Produce { Food, Wood }

public sealed class Producer : Behaviour, IContentCheck
{
    public Produce Makes;

    public ContentProblem? CheckContent() => Makes == Produce.Food ? null : new ContentProblem(nameof(Makes), $"a scene's producers make Food, not {Makes}");
}

/// <summary>Holds materials as a game's behaviours do: one per side, and a list.</summary>
public sealed class Painter : Behaviour
{
    public Material? SideMat;
    public Material? Inline;
    public List<Material> Palette = [];
    public Material Own = new(Color.Black);
}
