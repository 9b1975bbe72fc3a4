using Silk.NET.OpenGL;
using Velkorin.Desktop.Gpu;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// Our mesh shader, drawn instanced: one directional light, a sky/ground ambient and vertex colours, with a switch
/// for flat (unlit) colour, and a second program for the ground that adds a faint world grid. Each instance brings
/// its placement, its normal matrix (whose spare fourth components carry the unlit switch and the grid strength)
/// and its base colour.
/// </summary>
/// <remarks>
/// The light is worked out at the corners: every face of our meshes is flat (one normal for its three corners), so
/// the colour is the same as lighting each pixel, while a software rasterizer sets up one varying a triangle
/// instead of three and shades a pixel with a copy. Back faces are culled, so a face is always lit from its front.
/// </remarks>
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
        out vec4 fragColor;
        #ifdef GROUND
        out vec3 fragCellGrid;
        const float gridSpacing = 2.0;
        #endif

        const vec3 towardLight = normalize(vec3(0.35, 0.85, -0.4));
        const vec3 lightColor = vec3(0.62, 0.6, 0.56);
        const vec3 skyAmbient = vec3(0.5, 0.54, 0.6);
        const vec3 groundAmbient = vec3(0.36, 0.34, 0.3);

        void main()
        {
            vec4 world = mat4(model0, model1, model2, model3) * vec4(vertexPosition, 1.0);
            vec4 color = baseColor * vertexColor;
            if (normal0.w < 0.5)
            {
                vec3 n = normalize(mat3(normal0.xyz, normal1.xyz, normal2.xyz) * vertexNormal);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                color.rgb *= ambient + lightColor * max(dot(n, towardLight), 0.0);
            }

            fragColor = color;
        #ifdef GROUND
            fragCellGrid = vec3(world.xz / gridSpacing, normal1.w);
        #endif
            gl_Position = viewProjection * world;
        }
        """;

    private const string FragmentSource = """
        in vec4 fragColor;
        out vec4 finalColor;
        #ifdef GROUND
        in vec3 fragCellGrid;
        #endif

        void main()
        {
        #ifdef GROUND
            // Anti-aliased lines one pixel wide, whatever the distance.
            vec2 cell = fragCellGrid.xy;
            vec2 width = max(fwidth(cell), vec2(1e-4));
            vec2 edge = abs(fract(cell - 0.5) - 0.5) / width;
            float line = 1.0 - min(min(edge.x, edge.y), 1.0);
            finalColor = vec4(fragColor.rgb * (1.0 - fragCellGrid.z * line), fragColor.a);
        #else
            finalColor = fragColor;
        #endif
        }
        """;

    private const string Version = "#version 330\n";

    private readonly GL _gl;

    public LitShader(GL gl)
    {
        _gl = gl;
        Program = GlProgram.Draw(gl, "meshes", Version + VertexSource, Version + FragmentSource).Handle;
        ViewProjectionLocation = gl.GetUniformLocation(Program, "viewProjection");
        const string ground = Version + "#define GROUND\n";
        GroundProgram = GlProgram.Draw(gl, "ground", ground + VertexSource, ground + FragmentSource).Handle;
        GroundViewProjectionLocation = gl.GetUniformLocation(GroundProgram, "viewProjection");
    }

    /// <summary>The program of everything but the ground.</summary>
    public uint Program { get; }

    public int ViewProjectionLocation { get; }

    /// <summary>The program of the ground's layer: the mesh shading with the world grid.</summary>
    public uint GroundProgram { get; }

    public int GroundViewProjectionLocation { get; }

    public void Dispose()
    {
        _gl.DeleteProgram(Program);
        _gl.DeleteProgram(GroundProgram);
    }
}
