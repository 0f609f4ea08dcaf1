using System.Numerics;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// Placement of a scene object: position, rotation and scale relative to its parent.
/// Axes: +X right, +Y up, +Z forward. Euler angles are degrees, applied roll (Z) first, then pitch
/// (X), then yaw (Y), and read back in [0, 360).
/// </summary>
internal interface IPlacementWatcher
{
    void PlacementChanged();
}

public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _world = Matrix4x4.Identity;
    bool _dirty = true;
    // A child's matrix is built from its parent's and is current while the parent's is the build it
    // was made from, so a move need not be pushed down to every child (a new parent forces a rebuild).
    long _builds, _builtOnParent;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }
    public Transform? Parent => ParentTransform;

    // The parent's transform, set with the owner's parent: the placement reads it without going
    // through either object.
    internal Transform? ParentTransform
    {
        get => _parent;
        set
        {
            _parent = value;
            Mover?.PlacementChanged();
        }
    }
    Transform? _parent;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            if (Watched) WatchedMoveCount++;
            Board?.Raise(BoardSlot);
            MarkDirty();
            Mover?.PlacementChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            // A soldier turns to its target at every strike it tries, mostly to where it faces
            // already: the same bits leave the matrix and the body where they are.
            if (Vector128.EqualsAll(q.AsVector128().AsInt32(), _localRotation.AsVector128().AsInt32())) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>Local to world (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 LocalToWorld => World;

    // Read in place: a child's read walks up its parents, and each would otherwise copy its matrix.
    ref readonly Matrix4x4 World
    {
        get
        {
            if (ParentTransform is not { } p)
            {
                if (_dirty) Build(null, Matrix4x4.Identity);
                return ref _world;
            }
            ref readonly var onParent = ref p.World;
            if (_dirty || _builtOnParent != p._builds) Build(p, onParent);
            return ref _world;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        // A root's place is its local one, so reading it need not build the matrix (adding zero turns
        // -0 into 0 as the matrix product does).
        get => ParentTransform is null ? _localPosition + Vector3.Zero : World.Translation;
        set => LocalPosition = Parent is { } p ? Vector3.Transform(value, p.WorldToLocal) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * _localRotation) : _localRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * _localScale : _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, worldUp);
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turn by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * FromEuler(eulerDegrees);

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocal);

    /// <summary>Moves on whenever any transform changes; lets a reader skip a scan when nothing moved.</summary>
    internal static long ChangeStamp;

    // Set while a reader keeps a copy of this transform's position (SceneObject.Watch).
    internal bool Watched;
    internal static long WatchedMoveCount;

    // The board that takes this transform's moves, and its slot there (PostMoves).
    MoveBoard? Board;
    int BoardSlot;

    /// <summary>
    /// From now on each set of the local position raises <paramref name="slot"/> on
    /// <paramref name="board"/>. False, and nothing done, when another board takes its moves.
    /// </summary>
    public bool PostMoves(MoveBoard board, int slot)
    {
        if (Board is not null && Board != board) return false;
        Board = board;
        BoardSlot = slot;
        return true;
    }

    /// <summary>Ends <see cref="PostMoves"/> for <paramref name="board"/>.</summary>
    public void UnpostMoves(MoveBoard board)
    {
        if (Board == board) Board = null;
    }

    /// <summary>Told when this transform's own placement changes after its matrix was read (its parents' moves are not told).</summary>
    internal IPlacementWatcher? Watcher;

    /// <summary>Told whenever its position is set or its parent changes, read since or not (its parents' moves are not told).</summary>
    internal IPlacementWatcher? Mover;

    void Build(Transform? parent, in Matrix4x4 parentWorld)
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        _world = parent is null ? local : local * parentWorld;
        _builtOnParent = parent?._builds ?? 0;
        _builds++;
        _dirty = false;
    }

    internal void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        ChangeStamp++;
        Watcher?.PlacementChanged();
    }

    internal void ForceDirty()
    {
        _dirty = true;
        ChangeStamp++;
        Watcher?.PlacementChanged();
    }

    /// <summary>A rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along the up axis: any right perpendicular to it will do.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, Vector3.Cross(r, f));
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion q)
    {
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        float x, y, z;
        var sx = Math.Clamp(-fwd.Y, -1f, 1f);
        x = MathF.Asin(sx);
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(fwd.X, fwd.Z);
            z = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // Gimbal lock: fold the roll into the yaw.
            y = MathF.Atan2(-right.Z, right.X);
            z = 0;
        }
        return new Vector3(Wrap(x), Wrap(y), Wrap(z));
    }

    static float Wrap(float radians)
    {
        var d = radians * (180f / MathF.PI) % 360f;
        if (d < 0) d += 360f;
        if (d >= 359.9999f) d = 0; // keep -0.00001 from reading back as 360
        return d;
    }
}
