using Raylib_cs;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// Our mesh shader: one directional light, a sky/ground ambient and vertex colours, with a switch for flat
/// (unlit) colour and a faint world grid for the ground. The attribute and matrix names are the ones raylib binds
/// by itself, so DrawMesh feeds it.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform float gridStrength;
        out vec4 finalColor;

        const vec3 towardLight = normalize(vec3(0.35, 0.85, -0.4));
        const vec3 lightColor = vec3(0.62, 0.6, 0.56);
        const vec3 skyAmbient = vec3(0.5, 0.54, 0.6);
        const vec3 groundAmbient = vec3(0.36, 0.34, 0.3);
        const float gridSpacing = 2.0;

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                rgb *= ambient + lightColor * max(dot(n, towardLight), 0.0);
            }
            if (gridStrength > 0.0)
            {
                // Anti-aliased lines one pixel wide, whatever the distance.
                vec2 cell = fragPosition.xz / gridSpacing;
                vec2 width = max(fwidth(cell), vec2(1e-4));
                vec2 edge = abs(fract(cell - 0.5) - 0.5) / width;
                float line = 1.0 - min(min(edge.x, edge.y), 1.0);
                rgb *= 1.0 - gridStrength * line;
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    private readonly int _unlitLocation;
    private readonly int _gridLocation;
    private float _unlit = -1f;
    private float _grid = -1f;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The mesh shader did not compile.");
        }

        _unlitLocation = Raylib.GetShaderLocation(Shader, "unlit");
        _gridLocation = Raylib.GetShaderLocation(Shader, "gridStrength");
    }

    public Shader Shader { get; }

    /// <summary>Sets the per-draw switches; uniforms are only sent when they change.</summary>
    public void SetDrawStyle(bool unlit, float gridStrength)
    {
        var u = unlit ? 1f : 0f;
        if (u != _unlit)
        {
            _unlit = u;
            Raylib.SetShaderValue(Shader, _unlitLocation, u, ShaderUniformDataType.Float);
        }

        if (gridStrength != _grid)
        {
            _grid = gridStrength;
            Raylib.SetShaderValue(Shader, _gridLocation, gridStrength, ShaderUniformDataType.Float);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
