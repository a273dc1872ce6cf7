using System.Numerics;
using Raylib_cs;

namespace Vm.Desktop.Rendering;

/// <summary>
/// The one lit shader: a directional light plus ambient, times the material colour and main texture
/// (with its offset and scale). Two programs share the fragment stage: one reads the model matrix
/// per instance for DrawMeshInstanced, the other takes it as a uniform for single DrawMesh calls.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 texTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * texTransform.zw + texTransform.xy;
            // Inverse transpose of rotation x scale: each column divided by its squared length.
            mat3 m = mat3(instanceTransform);
            fragNormal = mat3(m[0] / dot(m[0], m[0]), m[1] / dot(m[1], m[1]), m[2] / dot(m[2], m[2])) * vertexNormal;
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    private const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * texTransform.zw + texTransform.xy;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 baseColor = texture(texture0, fragTexCoord) * colDiffuse;
            float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            vec3 light = mix(vec3(1.0), ambientColor + lightColor * diffuse, lit);
            finalColor = vec4(baseColor.rgb * light, baseColor.a);
        }
        """;

    private static readonly Vector4 IdentityTexTransform = new(0, 0, 1, 1);

    private readonly ShaderProgram _instanced;
    private readonly ShaderProgram _single;

    public LitShader()
    {
        _instanced = new ShaderProgram(Raylib.LoadShaderFromMemory(InstancedVertex, Fragment), instanced: true);
        _single = new ShaderProgram(Raylib.LoadShaderFromMemory(SingleVertex, Fragment), instanced: false);
    }

    /// <summary>False when a program did not compile (the renderer then falls back to raylib's default shader).</summary>
    public bool IsValid => _instanced.Valid && _single.Valid;

    public Shader Instanced => _instanced.Shader;
    public Shader Single => _single.Shader;

    /// <summary>Sets the light for the frame: the direction the light travels (world space), its colour and the ambient.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Vector3 d = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
        _instanced.SetLight(d, color, ambient);
        _single.SetLight(d, color, ambient);
    }

    /// <summary>Sets the main texture's offset (xy) and scale (zw) and whether light applies, for the following draws.</summary>
    public void SetSurface(Shader shader, Vector4 offsetScale, bool unlit)
    {
        ShaderProgram p = shader.Id == _instanced.Shader.Id ? _instanced : _single;
        p.SetSurface(offsetScale, unlit);
    }

    public void Dispose()
    {
        _instanced.Dispose();
        _single.Dispose();
    }

    /// <summary>One compiled program with its uniform locations; remembers the last texture transform to skip repeats.</summary>
    private sealed class ShaderProgram : IDisposable
    {
        private readonly int _lightDirection;
        private readonly int _lightColor;
        private readonly int _ambient;
        private readonly int _texTransform;
        private readonly int _lit;
        private Vector4 _lastTexTransform;
        private float _lastLit;

        public unsafe ShaderProgram(Shader shader, bool instanced)
        {
            Shader = shader;
            Valid = shader.Id != 0 && Raylib.IsShaderValid(shader);
            if (!Valid) return;
            if (instanced)
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            _lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(shader, "ambientColor");
            _texTransform = Raylib.GetShaderLocation(shader, "texTransform");
            _lit = Raylib.GetShaderLocation(shader, "lit");
            _lastTexTransform = new Vector4(float.NaN);
            _lastLit = float.NaN;
            SetSurface(IdentityTexTransform, unlit: false);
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
        public void SetSurface(Vector4 t, bool unlit)
        {
            if (!Valid) return;
            if (t != _lastTexTransform)
            {
                _lastTexTransform = t;
                Raylib.SetShaderValue(Shader, _texTransform, t, ShaderUniformDataType.Vec4);
            }
            float lit = unlit ? 0f : 1f;
            if (lit != _lastLit)
            {
                _lastLit = lit;
                Raylib.SetShaderValue(Shader, _lit, lit, ShaderUniformDataType.Float);
            }
        }

        public void Dispose()
        {
            if (Valid) Raylib.UnloadShader(Shader);
        }
    }
}
