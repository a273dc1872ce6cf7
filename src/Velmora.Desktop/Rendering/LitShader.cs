using System.Numerics;
using Raylib_cs;

namespace Vm.Desktop.Rendering;

/// <summary>
/// The one lit look: a directional light plus ambient, worked out per vertex, times the colour and
/// main texture. The scene draws world-space vertices that carry their colour (<see cref="MeshBatcher"/>)
/// with a plain or a textured program; single DrawMesh calls use a third program that takes the model
/// matrix, colour and texture offset and scale as uniforms. Lighting per vertex keeps the fragment
/// stage to a multiply: on flat faces it is the same as per pixel, and the round primitives are coarse
/// enough that nothing else shows.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string Lighting = """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float lit;
        vec3 Light(vec3 normal)
        {
            float diffuse = max(dot(normalize(normal), -lightDirection), 0.0);
            return mix(vec3(1.0), ambientColor + lightColor * diffuse, lit);
        }
        """;

    private const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        """ + Lighting + """
        void main()
        {
            fragColor = vec4(vertexColor.rgb * Light(vertexNormal), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string TexturedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        """ + Lighting + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(vertexColor.rgb * Light(vertexNormal), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec4 texTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        """ + Lighting + """
        void main()
        {
            fragTexCoord = vertexTexCoord * texTransform.zw + texTransform.xy;
            fragColor = vec4(colDiffuse.rgb * Light(mat3(matNormal) * vertexNormal), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private const string TexturedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private static readonly Vector4 IdentityTexTransform = new(0, 0, 1, 1);

    private readonly ShaderProgram _plain;
    private readonly ShaderProgram _textured;
    private readonly ShaderProgram _single;

    public LitShader()
    {
        _plain = new ShaderProgram(Raylib.LoadShaderFromMemory(PlainVertex, PlainFragment));
        _textured = new ShaderProgram(Raylib.LoadShaderFromMemory(TexturedVertex, TexturedFragment));
        _single = new ShaderProgram(Raylib.LoadShaderFromMemory(SingleVertex, TexturedFragment));
    }

    /// <summary>False when a program did not compile (the renderer then falls back to raylib's default shader).</summary>
    public bool IsValid => _plain.Valid && _textured.Valid && _single.Valid;

    /// <summary>The program for DrawMesh: model matrix, colDiffuse and texture as raylib's material sets them.</summary>
    public Shader Single => _single.Shader;

    /// <summary>Sets the light for the frame: the direction the light travels (world space), its colour and the ambient.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Vector3 d = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        _plain.SetLight(d, color, ambient);
        _textured.SetLight(d, color, ambient);
        _single.SetLight(d, color, ambient);
    }

    /// <summary>Sets the main texture's offset (xy) and scale (zw) and whether light applies, for following DrawMesh calls.</summary>
    public void SetSurface(Vector4 offsetScale, bool unlit)
    {
        _single.SetTexTransform(offsetScale);
        _single.SetUnlit(unlit);
    }

    /// <summary>
    /// Binds the program for batched world-space vertices with the frame's view-projection, and
    /// whether light applies. Without a valid program, raylib's default shader draws them unlit.
    /// </summary>
    public unsafe void UseBatch(bool textured, in Matrix4x4 viewProjection, bool unlit)
    {
        if (!IsValid)
        {
            Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
            int* locs = Rlgl.GetShaderLocsDefault();
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], viewProjection);
            Vector4 white = Vector4.One;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
            return;
        }
        ShaderProgram p = textured ? _textured : _plain;
        Rlgl.EnableShader(p.Shader.Id);
        p.SetMvp(viewProjection);
        p.SetUnlit(unlit);
    }

    public void EndBatch() => Rlgl.DisableShader();

    public void Dispose()
    {
        _plain.Dispose();
        _textured.Dispose();
        _single.Dispose();
    }

    /// <summary>One compiled program with its uniform locations; remembers what it was last sent to skip repeats.</summary>
    private sealed class ShaderProgram : IDisposable
    {
        private readonly int _lightDirection;
        private readonly int _lightColor;
        private readonly int _ambient;
        private readonly int _texTransform;
        private readonly int _lit;
        private readonly int _mvp;
        private Vector4 _lastTexTransform;
        private float _lastLit;
        private Matrix4x4 _lastMvp;

        public unsafe ShaderProgram(Shader shader)
        {
            Shader = shader;
            Valid = shader.Id != 0 && Raylib.IsShaderValid(shader);
            if (!Valid) return;
            _lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(shader, "ambientColor");
            _texTransform = Raylib.GetShaderLocation(shader, "texTransform");
            _lit = Raylib.GetShaderLocation(shader, "lit");
            _mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
            _lastTexTransform = new Vector4(float.NaN);
            _lastLit = float.NaN;
            _lastMvp = new Matrix4x4(float.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
            SetTexTransform(IdentityTexTransform);
            SetUnlit(false);
        }

        public Shader Shader { get; }
        public bool Valid { get; }

        public void SetLight(Vector3 d, Vector3 color, Vector3 ambient)
        {
            if (!Valid) return;
            Raylib.SetShaderValue(Shader, _lightDirection, d, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        }

        // Uniform changes are costly in Mesa's software path: only send what changed.
        public void SetTexTransform(Vector4 t)
        {
            if (!Valid || _texTransform < 0 || t == _lastTexTransform) return;
            _lastTexTransform = t;
            Raylib.SetShaderValue(Shader, _texTransform, t, ShaderUniformDataType.Vec4);
        }

        public void SetUnlit(bool unlit)
        {
            float lit = unlit ? 0f : 1f;
            if (!Valid || lit == _lastLit) return;
            _lastLit = lit;
            Raylib.SetShaderValue(Shader, _lit, lit, ShaderUniformDataType.Float);
        }

        /// <summary>Sets the matrix on the bound program (it must be the one in use).</summary>
        public void SetMvp(in Matrix4x4 m)
        {
            if (m == _lastMvp) return;
            _lastMvp = m;
            Rlgl.SetUniformMatrix(_mvp, m);
        }

        public void Dispose()
        {
            if (Valid) Raylib.UnloadShader(Shader);
        }
    }
}
