/*
 * Draws a fixed set of units from flat arrays, as a baseline to time the engine's renderer
 * against. The constructor walks the units' scene objects once, giving each a node number and
 * sorting the visuals into groups by shape and material, and takes the camera and light as they
 * are then. Frame moves the clip times on, Pose samples the curves and rebuilds the world matrices
 * of the moving nodes, and Draw sends the groups and then the shadows. Sync sets the clip times
 * back to those of the engine's players. It needs an open window from construction to Dispose, and
 * later changes to the scene's objects aren't picked up.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RenderBench;

/// <summary>
/// The floor the engine's frame is held to: the same picture as the engine draws of a set of units,
/// by plain Raylib with nothing in between. Read once from the engine's scene, then on its own: the
/// nodes in flat arrays, parents before children, only the animated ones placed again each frame;
/// the same clip curves; the same meshes uploaded once and the same lighting shader; one shader bind
/// for the whole pass, each shape's vertex array and each material's uniforms set once, two matrices
/// a draw; every blob shadow in one batch.
/// </summary>
sealed class RawPass : IDisposable
{
    /// <summary>
    /// What is drawn under one set of material uniforms and one vertex array; Nodes are indices
    /// into _world, one for each draw.
    /// </summary>
    sealed class Group
    {
        public required Mesh Mesh;
        public required Engine.Material Material;
        public required bool TwoSided;
        public readonly List<int> Nodes = [];
    }

    /// <summary>
    /// A curve with its target already resolved to a node number, so no path is looked up while
    /// frames are timed.
    /// </summary>
    readonly record struct Curve(int Node, ClipProperty Property, ClipCurve Keys);

    sealed class Clip
    {
        public required ClipPlayer Player;
        public required AnimationClip Source;
        public required Curve[] Curves;
        public float Time;
        public float Speed;
    }

    /// <summary>
    /// These four lists run in parallel, indexed by node. The parent is -1 for a unit's root and
    /// otherwise a smaller number than the node's own, which the single passes over the nodes rely
    /// on.
    /// </summary>
    readonly List<int> _parent = [];
    readonly List<Vector3> _position = [], _scale = [];
    readonly List<Quaternion> _rotation = [];
    readonly Matrix4x4[] _world;
    /// <summary>
    /// In ascending order, so a moving parent is placed before its children.
    /// </summary>
    readonly int[] _moving;
    readonly List<Clip> _clips = [];
    readonly List<Group> _groups = [];
    readonly List<(Vector3 Centre, float Radius, float Darkness)> _shadows = [];
    /// <summary>
    /// Indexed by the shape's enum value and filled at first use. The meshes are owned here and
    /// unloaded in Dispose.
    /// </summary>
    readonly Mesh?[] _meshes = new Mesh?[Enum.GetValues<ShapeKind>().Length];
    readonly LitShader _shader = new();
    readonly TextureCache _textures = new();
    readonly Matrix4x4 _viewProjection;
    readonly Raylib_cs.Color _background;
    readonly Lighting _light;
    readonly int _mvp, _normal, _colour;

    public unsafe RawPass(Runtime runtime, IEnumerable<SceneObject> units)
    {
        var camera = runtime.Visuals.MainCamera ?? throw new InvalidOperationException("no camera");
        _viewProjection = camera.ViewMatrix * camera.ProjectionMatrix();
        _background = RaylibSceneRenderer.ToNative(camera.Background);
        _light = Lighting.For(runtime);
        var groups = new Dictionary<(ShapeKind, Engine.Material), Group>();
        var index = new Dictionary<SceneObject, int>();
        foreach (var unit in units) Add(unit, -1, index, groups);
        _world = new Matrix4x4[_parent.Count];

        // A node is placed each frame when a curve keys it or one of its parents; the rest once.
        var animated = new bool[_parent.Count];
        foreach (var c in _clips)
            foreach (var curve in c.Curves) animated[curve.Node] = true;
        var moving = new List<int>();
        for (var i = 0; i < _parent.Count; i++)
        {
            // A parent's mark is final before its children are reached, so one pass carries it
            // down. In a chain 0, 1, 2 with a curve on node 1, nodes 1 and 2 move and node 0 is
            // placed once.
            if (_parent[i] >= 0 && animated[_parent[i]]) animated[i] = true;
            if (animated[i]) moving.Add(i);
            else Place(i);
        }
        _moving = [.. moving];
        // Only after this are the moving nodes' matrices filled in; the loop above placed just the
        // still ones, whose parents are still too.
        Sync();
        Pose();

        _mvp = _shader.Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _normal = _shader.Shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        _colour = _shader.Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
    }

    public int Draws => _groups.Sum(g => g.Nodes.Count);

    void Add(SceneObject o, int parent, Dictionary<SceneObject, int> index, Dictionary<(ShapeKind, Engine.Material), Group> groups)
    {
        var me = _parent.Count;
        index[o] = me;
        _parent.Add(parent);
        _position.Add(o.Transform.LocalPosition);
        _rotation.Add(o.Transform.LocalRotation);
        _scale.Add(o.Transform.LocalScale);
        foreach (var b in o.Behaviours)
        {
            if (!b.Enabled) continue;
            if (b is MeshVisual v)
            {
                if (!groups.TryGetValue((v.Shape, v.Material), out var g))
                {
                    g = new Group { Mesh = MeshFor(v.Shape), Material = v.Material, TwoSided = PrimitiveMesh.For(v.Shape).TwoSided };
                    groups[(v.Shape, v.Material)] = g;
                    _groups.Add(g);
                }
                g.Nodes.Add(me);
            }
            else if (b is BlobShadow s) _shadows.Add((s.Centre + new Vector3(0, 0.02f, 0), s.WorldRadius, Math.Clamp(s.Darkness, 0f, 1f)));
        }
        foreach (var c in o.Children) Add(c, me, index, groups);
        // Comes after the children have been added, because the curves aim at nodes below this
        // one, which must be in the index by now.
        if (o.GetBehaviour<ClipPlayer>() is { CurrentClip: { } name } player && player.GetClip(name) is { } clip)
        {
            var curves = new List<Curve>();
            // An empty path means the object itself. Curves for other properties, or whose target
            // isn't found among the nodes, are left out.
            foreach (var c in clip.Curves)
                if (c.Property is ClipProperty.Position or ClipProperty.Rotation or ClipProperty.Scale
                    && (c.Path.Length == 0 ? o : o.Find(c.Path)) is { } target && index.TryGetValue(target, out var node))
                    curves.Add(new Curve(node, c.Property, c));
            _clips.Add(new Clip { Player = player, Source = clip, Curves = [.. curves], Speed = player.GetSpeed(name) });
        }
    }

    Mesh MeshFor(ShapeKind shape) => _meshes[(int)shape] ??= MeshRenderer.Upload(PrimitiveMesh.For(shape));

    /// <summary>Takes each clip's time from the engine's players, so both draw the same moment.</summary>
    public void Sync()
    {
        foreach (var c in _clips) c.Time = c.Player.Time;
    }

    /// <summary>Moves the clips on by a frame and draws.</summary>
    public void Frame(float delta)
    {
        foreach (var c in _clips) c.Time += delta * c.Speed;
        Pose();
        Draw();
    }

    void Pose()
    {
        foreach (var c in _clips)
        {
            var len = c.Source.Length;
            // A clip without length stays at 0, a looping one wraps (1.5 s in a clip of 0.6 s
            // gives 0.3) and any other holds its last moment.
            var t = len <= 0 ? 0 : c.Source.Loop ? c.Time % len : MathF.Min(c.Time, len);
            foreach (var curve in c.Curves)
            {
                var v = curve.Keys.Sample(t);
                // The default case is scale, as Add lets only three properties through.
                switch (curve.Property)
                {
                    case ClipProperty.Position: _position[curve.Node] = v; break;
                    case ClipProperty.Rotation: _rotation[curve.Node] = Engine.Transform.FromEuler(v); break;
                    default: _scale[curve.Node] = v; break;
                }
            }
        }
        foreach (var i in _moving) Place(i);
    }

    void Place(int i)
    {
        // With row vectors the leftmost matrix applies first: scale, rotation, translation, then
        // the parent's world matrix, which must already be up to date.
        var local = Matrix4x4.CreateScale(_scale[i]) * Matrix4x4.CreateFromQuaternion(_rotation[i]) * Matrix4x4.CreateTranslation(_position[i]);
        _world[i] = _parent[i] >= 0 ? local * _world[_parent[i]] : local;
    }

    public unsafe void Draw()
    {
        RL.ClearBackground(_background);
        // Sends off whatever the library has batched so far, before the state it was meant for is
        // changed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableShader(_shader.Shader.Id);
        // Uniforms go to the shader in use, so it has to be enabled before the light and the
        // materials are set.
        _shader.SetLight(_light);
        Rlgl.ActiveTextureSlot(0);
        foreach (var g in _groups)
        {
            var m = g.Material;
            _shader.SetMaterial(m);
            var c = RaylibSceneRenderer.ToNative(m.Color);
            var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(_colour, &colour, (int)ShaderUniformDataType.Vec4, 1);
            // A material without a texture gets the library's default one, so the texture of the
            // group before doesn't carry over.
            Rlgl.EnableTexture(m.Texture is { } tex ? _textures.For(tex).Id : Rlgl.GetTextureIdDefault());
            Rlgl.EnableVertexArray(g.Mesh.VaoId);
            if (g.TwoSided) Rlgl.DisableBackfaceCulling();
            var n = g.Mesh.VertexCount;
            foreach (var node in g.Nodes)
            {
                ref readonly var w = ref _world[node];
                // The library's matrices are the transposes of these row-vector ones.
                Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(w * _viewProjection));
                // Normals need the transposed inverse, and the library's form is transposed once
                // more; the two cancel out, so the inverse goes in as it is.
                Matrix4x4.Invert(w, out var inverse);
                Rlgl.SetUniformMatrix(_normal, inverse);
                Rlgl.DrawVertexArray(0, n);
            }
            if (g.TwoSided) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        // Shadows come after the solid shapes and with the depth test still on, so shapes in front
        // hide them.
        DrawShadows();
        Rlgl.DisableDepthTest();
    }

    const int Segments = 16;

    void DrawShadows()
    {
        if (_shadows.Count == 0) return;
        // The shadow points are already in world space, so the whole view-projection goes into the
        // projection matrix and the model-view stays identity.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        LoadMatrix(_viewProjection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        // Shadows are tested against depth but don't write it, so overlapping ones don't cut each
        // other out.
        Rlgl.DisableDepthMask();
        // Asks for room for all the vertices at once, 48 for each shadow, so the batch isn't split
        // midway.
        Rlgl.CheckRenderBatchLimit(_shadows.Count * Segments * 3);
        Rlgl.Begin(0x0004);
        foreach (var (c, r, dark) in _shadows)
        {
            // The centre gets this alpha and the rim 0, so the disc fades outwards: a darkness of
            // 0.4 gives 102.
            var a = (byte)MathF.Round(dark * 255f);
            for (var i = 0; i < Segments; i++)
            {
                var a0 = MathF.Tau * i / Segments;
                var a1 = MathF.Tau * (i + 1) / Segments;
                Rlgl.Color4ub(0, 0, 0, a);
                Rlgl.Vertex3f(c.X, c.Y, c.Z);
                Rlgl.Color4ub(0, 0, 0, 0);
                Rlgl.Vertex3f(c.X + MathF.Cos(a1) * r, c.Y, c.Z + MathF.Sin(a1) * r);
                Rlgl.Vertex3f(c.X + MathF.Cos(a0) * r, c.Y, c.Z + MathF.Sin(a0) * r);
            }
        }
        Rlgl.End();
        // The batch must be drawn before the depth mask, culling and matrices are put back, as it
        // uses those in force when it is sent.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>
    /// Passes the 16 floats in memory order. Rows of a row-vector matrix lie where the library
    /// expects columns, so no transpose is needed here.
    /// </summary>
    static unsafe void LoadMatrix(Matrix4x4 m) => Rlgl.MultMatrixf(&m.M11);

    public void Dispose()
    {
        // Shapes that were never drawn have no mesh. The materials came from the scene and aren't
        // released here.
        foreach (var m in _meshes)
            if (m is { } mesh) RL.UnloadMesh(mesh);
        _textures.Dispose();
        _shader.Dispose();
    }
}
