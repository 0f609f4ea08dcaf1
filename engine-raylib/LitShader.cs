/*
 * Lights meshes with a small GPU program, compiled in the constructor from one of two source pairs
 * that do the same arithmetic in different GLSL dialects. MeshRenderer creates it on its first
 * flush that has something to draw, then calls SetLight once per flush and SetMaterial once per
 * group of placements. Uniform values stay in the program between draws, so each group's material
 * must be set before its shapes are drawn. The matrices, diffuse colour and texture are supplied
 * by MeshRenderer or the library's own mesh drawing.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The small lighting shader every mesh is drawn with: one directional light and ambient, the
/// material's colour and texture, then its saturation and tint. GLSL 330, or GLSL 100 where the
/// context is OpenGL ES 2.
/// </summary>
sealed class LitShader : IDisposable
{
    /// <summary>
    /// The library finds the vertex attributes, mvp, matNormal, colDiffuse and texture0 by these
    /// names and fills Shader.Locs, which MeshRenderer reads, so renaming one breaks that link. The
    /// 0.0 given to matNormal keeps a placement's translation out of the normal.
    /// </summary>
    const string Vertex330 = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec2 texOffset;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord + texOffset;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Saturation blends from the flat tint at 0 to the textured colour at 1: tint 0.2, base 0.8
    /// and saturation 0.25 give 0.35 before light. Back faces flip their normal so two-sided shapes
    /// are lit on both sides, and a surface turned from the light gets ambient only. toLight is not
    /// normalised here, so its length scales the directional light. Alpha comes from the base
    /// colour, not the tint.
    /// </summary>
    const string Fragment330 = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 tint;
        uniform float saturation;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient + lightColor * max(dot(n, toLight), 0.0);
            vec3 c = mix(tint.rgb, base.rgb, saturation) * light;
            finalColor = vec4(c, base.a);
        }
        """;

    const string Vertex100 = """
        #version 100
        attribute vec3 vertexPosition;
        attribute vec2 vertexTexCoord;
        attribute vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec2 texOffset;
        varying vec2 fragTexCoord;
        varying vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord + texOffset;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// GLSL ES gives fragment floats no default precision, so the precision line is required. Keep
    /// the arithmetic and uniform names equal to Fragment330, as the constructor looks up the same
    /// names in either program.
    /// </summary>
    const string Fragment100 = """
        #version 100
        precision mediump float;
        varying vec2 fragTexCoord;
        varying vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 tint;
        uniform float saturation;
        void main()
        {
            vec4 base = texture2D(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient + lightColor * max(dot(n, toLight), 0.0);
            vec3 c = mix(tint.rgb, base.rgb, saturation) * light;
            gl_FragColor = vec4(c, base.a);
        }
        """;

    readonly int _toLight, _lightColor, _ambient, _tint, _saturation, _texOffset;

    /// <summary>
    /// Needs an open graphics context, since it asks for the GL version and compiles at once.
    /// </summary>
    public LitShader()
    {
        var es2 = Rlgl.GetVersion() == GlVersion.OpenGlEs20;
        Shader = es2 ? RL.LoadShaderFromMemory(Vertex100, Fragment100) : RL.LoadShaderFromMemory(Vertex330, Fragment330);
        _toLight = RL.GetShaderLocation(Shader, "toLight");
        _lightColor = RL.GetShaderLocation(Shader, "lightColor");
        _ambient = RL.GetShaderLocation(Shader, "ambient");
        _tint = RL.GetShaderLocation(Shader, "tint");
        _saturation = RL.GetShaderLocation(Shader, "saturation");
        _texOffset = RL.GetShaderLocation(Shader, "texOffset");
    }

    public Shader Shader { get; }

    /// <summary>
    /// When compiling fails the library can hand back its default shader, whose id is also above 0;
    /// that one has no tint uniform, so its location of -1 tells the two apart.
    /// </summary>
    public bool Loaded => Shader.Id > 0 && _tint >= 0;

    public void SetLight(Lighting l)
    {
        RL.SetShaderValue(Shader, _toLight, l.ToLight, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _lightColor, new System.Numerics.Vector3(l.Light.R, l.Light.G, l.Light.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _ambient, new System.Numerics.Vector3(l.Ambient.R, l.Ambient.G, l.Ambient.B), ShaderUniformDataType.Vec3);
    }

    public void SetMaterial(Material m)
    {
        var t = m.SaturationColorValue;
        RL.SetShaderValue(Shader, _tint, new System.Numerics.Vector4(t.R, t.G, t.B, t.A), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(Shader, _saturation, m.SaturationValue, ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _texOffset, m.TextureOffset, ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        if (Shader.Id > 0) RL.UnloadShader(Shader);
    }
}
