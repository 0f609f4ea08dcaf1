using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>A renderer that gathers its visuals during a world pass and draws them together at the end.</summary>
public interface IBatchedRenderer : IVisualRenderer
{
    void Flush(RenderContext context);
}

/// <summary>
/// Draws mesh visuals (and shape visuals) from meshes uploaded once per shape, through the
/// lighting shader, grouped by shape and material: each material's uniforms are set once, then its
/// shape is drawn at every placement.
/// </summary>
sealed class MeshRenderer : IBatchedRenderer, IDisposable
{
    readonly MeshBatches _batches = new();
    readonly Mesh?[] _meshes = new Mesh?[Enum.GetValues<ShapeKind>().Length];
    readonly TextureCache _textures;
    LitShader? _shader;
    Raylib_cs.Material _material;
    bool _ready;

    public MeshRenderer(TextureCache textures) => _textures = textures;

    public void Draw(Visual visual, RenderContext context) => _batches.Add((MeshVisual)visual);

    public unsafe void Flush(RenderContext context)
    {
        if (_batches.Count == 0) return;
        Prepare();
        _shader!.SetLight(Lighting.For(context.Runtime));
        if (_shader.Loaded) DrawBound(context.View * context.Projection);
        else DrawEach();
        _batches.Clear();
    }

    // The shader stays bound for the whole pass, each group binds its texture and vertex array
    // once, and each placement sets only its two matrices: a draw through the library's DrawMesh
    // binds and unbinds all of them every time, which costs the driver more than the drawing.
    unsafe void DrawBound(Matrix4x4 viewProjection)
    {
        var shader = _shader!.Shader;
        var mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        var normal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        var diffuse = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        // Whatever the immediate batch holds goes out first, with its own shader.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        Rlgl.ActiveTextureSlot(0);
        foreach (var g in _batches.Groups)
        {
            var mesh = MeshFor(g.Shape);
            var m = g.Material;
            if (mesh.VaoId == 0 || !Rlgl.EnableVertexArray(mesh.VaoId))
            {
                // No vertex arrays (an old context): the library's own path binds the buffers.
                Rlgl.DisableShader();
                DrawGroup(g, mesh);
                Rlgl.EnableShader(shader.Id);
                Rlgl.ActiveTextureSlot(0);
                continue;
            }
            _shader.SetMaterial(m);
            var c = RaylibSceneRenderer.ToNative(m.Color);
            var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(diffuse, &colour, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.EnableTexture(m.Texture is { } tex ? _textures.For(tex).Id : Rlgl.GetTextureIdDefault());
            var twoSided = PrimitiveMesh.For(g.Shape).TwoSided;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            var n = mesh.VertexCount;
            var placements = CollectionsMarshal.AsSpan(g.Placements);
            for (var i = 0; i < placements.Length; i++)
            {
                // The library's matrices are the transposes of the engine's row-vector ones; the
                // normals turn by the inverse of the placement (its inverse transpose, transposed).
                Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(placements[i] * viewProjection));
                Matrix4x4.Invert(placements[i], out var inverse);
                Rlgl.SetUniformMatrix(normal, inverse);
                Rlgl.DrawVertexArray(0, n);
            }
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    void DrawEach()
    {
        foreach (var g in _batches.Groups) DrawGroup(g, MeshFor(g.Shape));
    }

    unsafe void DrawGroup(MeshBatches.Group g, Mesh mesh)
    {
        var maps = _material.Maps;
        var m = g.Material;
        _shader!.SetMaterial(m);
        maps[(int)MaterialMapIndex.Albedo].Color = RaylibSceneRenderer.ToNative(m.Color);
        maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture is { } tex ? _textures.For(tex) : _textures.White;
        var twoSided = PrimitiveMesh.For(g.Shape).TwoSided;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var placements = g.Placements;
        for (var i = 0; i < placements.Count; i++)
            RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(placements[i]));
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    unsafe void Prepare()
    {
        if (_ready) return;
        _ready = true;
        _shader = new LitShader();
        _material = RL.LoadMaterialDefault();
        if (_shader.Loaded) _material.Shader = _shader.Shader;
        else Log.Warning("The lighting shader did not compile; meshes are drawn unlit.");
    }

    Mesh MeshFor(ShapeKind shape)
    {
        if (_meshes[(int)shape] is { } m) return m;
        var mesh = Upload(PrimitiveMesh.For(shape));
        _meshes[(int)shape] = mesh;
        return mesh;
    }

    // The scene is left-handed and the library culls clockwise faces, so each triangle's corners go in reverse.
    internal static unsafe Mesh Upload(PrimitiveMesh p)
    {
        var n = p.VertexCount;
        var mesh = new Mesh { VertexCount = n, TriangleCount = p.TriangleCount };
        mesh.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        for (var i = 0; i < n; i++)
        {
            var src = i % 3 == 1 ? i + 1 : i % 3 == 2 ? i - 1 : i;
            var v = p.Positions[src];
            var nn = p.Normals[src];
            var uv = p.TexCoords[src];
            mesh.Vertices[3 * i] = v.X; mesh.Vertices[3 * i + 1] = v.Y; mesh.Vertices[3 * i + 2] = v.Z;
            mesh.Normals[3 * i] = nn.X; mesh.Normals[3 * i + 1] = nn.Y; mesh.Normals[3 * i + 2] = nn.Z;
            mesh.TexCoords[2 * i] = uv.X; mesh.TexCoords[2 * i + 1] = uv.Y;
        }
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    public unsafe void Dispose()
    {
        for (var i = 0; i < _meshes.Length; i++)
        {
            if (_meshes[i] is not { } m) continue;
            // The library frees the vertex arrays with the mesh: they came from its allocator.
            RL.UnloadMesh(m);
            _meshes[i] = null;
        }
        _shader?.Dispose();
    }
}
