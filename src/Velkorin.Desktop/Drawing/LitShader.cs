using Silk.NET.OpenGL;
using Velkorin.Desktop.Gpu;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// Our mesh shader, drawn instanced: one directional light, a sky/ground ambient and vertex colours, with a switch
/// for flat (unlit) colour and a faint world grid for the ground. Each instance brings its placement, its normal
/// matrix (whose spare fourth components carry the unlit switch and the grid strength) and its base colour.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>Vertex attribute locations of the mesh and of the instance.</summary>
    public const uint Position = 0;
    public const uint Normal = 1;
    public const uint VertexColor = 2;
    public const uint Model = 3;
    public const uint NormalMatrix = 7;
    public const uint BaseColor = 10;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        layout(location = 2) in vec4 vertexColor;
        layout(location = 3) in vec4 model0;
        layout(location = 4) in vec4 model1;
        layout(location = 5) in vec4 model2;
        layout(location = 6) in vec4 model3;
        layout(location = 7) in vec4 normal0;
        layout(location = 8) in vec4 normal1;
        layout(location = 9) in vec4 normal2;
        layout(location = 10) in vec4 baseColor;
        uniform mat4 viewProjection;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec2 fragStyle;
        void main()
        {
            vec4 world = mat4(model0, model1, model2, model3) * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = mat3(normal0.xyz, normal1.xyz, normal2.xyz) * vertexNormal;
            fragColor = baseColor * vertexColor;
            fragStyle = vec2(normal0.w, normal1.w);
            gl_Position = viewProjection * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        flat in vec2 fragStyle;
        out vec4 finalColor;

        const vec3 towardLight = normalize(vec3(0.35, 0.85, -0.4));
        const vec3 lightColor = vec3(0.62, 0.6, 0.56);
        const vec3 skyAmbient = vec3(0.5, 0.54, 0.6);
        const vec3 groundAmbient = vec3(0.36, 0.34, 0.3);
        const float gridSpacing = 2.0;

        void main()
        {
            vec3 rgb = fragColor.rgb;
            if (fragStyle.x < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                rgb *= ambient + lightColor * max(dot(n, towardLight), 0.0);
            }
            if (fragStyle.y > 0.0)
            {
                // Anti-aliased lines one pixel wide, whatever the distance.
                vec2 cell = fragPosition.xz / gridSpacing;
                vec2 width = max(fwidth(cell), vec2(1e-4));
                vec2 edge = abs(fract(cell - 0.5) - 0.5) / width;
                float line = 1.0 - min(min(edge.x, edge.y), 1.0);
                rgb *= 1.0 - fragStyle.y * line;
            }
            finalColor = vec4(rgb, fragColor.a);
        }
        """;

    private readonly GL _gl;

    public LitShader(GL gl)
    {
        _gl = gl;
        Program = GlProgram.Draw(gl, "meshes", VertexSource, FragmentSource).Handle;
        ViewProjectionLocation = gl.GetUniformLocation(Program, "viewProjection");
    }

    public uint Program { get; }

    public int ViewProjectionLocation { get; }

    public void Dispose() => _gl.DeleteProgram(Program);
}
