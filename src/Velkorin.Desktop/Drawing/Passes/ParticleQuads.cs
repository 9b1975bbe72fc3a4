using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using Velkorin.Desktop.Gpu;

namespace Velkorin.Desktop.Drawing.Passes;

/// <summary>
/// The particles' quads drawn in one GL draw: their corners go up in one buffer upload, a fixed index list makes
/// two triangles of each four corners, and the shader paints the soft disc itself, so thousands of particles cost
/// one draw instead of a trip through raylib's batch per corner.
/// </summary>
internal sealed unsafe class ParticleQuads : IDisposable
{
    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 position;
        layout(location = 1) in vec4 color;
        uniform mat4 viewProjection;
        out vec2 offset;
        out vec4 tint;
        const vec2 corners[4] = vec2[4](vec2(-1.0, 1.0), vec2(-1.0, -1.0), vec2(1.0, -1.0), vec2(1.0, 1.0));
        void main()
        {
            offset = corners[gl_VertexID & 3];
            tint = color;
            gl_Position = viewProjection * vec4(position, 1.0);
        }
        """;

    // White in the middle, fading to clear black from 0.3 of the radius to the rim: tinted, that is the particle.
    private const string FragmentSource = """
        #version 330
        in vec2 offset;
        in vec4 tint;
        out vec4 finalColor;
        void main()
        {
            float k = 1.0 - clamp((length(offset) - 0.3) / 0.7, 0.0, 1.0);
            finalColor = vec4(tint.rgb * k, tint.a * k);
        }
        """;

    /// <summary>Particles the index list is made for at the start: a grass field's burst of cut grass holds up to 8 000.</summary>
    public const int ReservedQuads = 8192;

    private readonly GL _gl;
    private readonly uint _program;
    private readonly int _viewProjection;
    private readonly uint _vertexArray;
    private readonly uint _vertices;
    private readonly uint _indices;
    private int _indexedQuads;

    public ParticleQuads(GL gl)
    {
        _gl = gl;
        _program = GlProgram.Draw(gl, "particles", VertexSource, FragmentSource).Handle;
        _viewProjection = gl.GetUniformLocation(_program, "viewProjection");
        _vertexArray = gl.GenVertexArray();
        _vertices = gl.GenBuffer();
        _indices = gl.GenBuffer();
        var saved = gl.GetInteger(GetPName.VertexArrayBinding);
        gl.BindVertexArray(_vertexArray);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vertices);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, (uint)sizeof(Corner), (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 4, VertexAttribPointerType.UnsignedByte, true, (uint)sizeof(Corner), (void*)12);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _indices);
        gl.BindVertexArray((uint)saved);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        Warm();
    }

    /// <summary>One corner of a particle's quad: where it lies and the particle's colour.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Corner
    {
        public Vector3 Position;
        public uint Color;

        public Corner(Vector3 position, uint color)
        {
            Position = position;
            Color = color;
        }
    }

    /// <summary>
    /// Draws <paramref name="corners"/> (four a particle, in the order top left, bottom left, bottom right, top right)
    /// blended over the scene, depth-tested but not written, both faces; the GL state is left as it was.
    /// </summary>
    public void Draw(ReadOnlySpan<Corner> corners, in Matrix4x4 viewProjection)
    {
        var quads = corners.Length / 4;
        if (quads == 0)
        {
            return;
        }

        var saved = GlStateSnapshot.Take(_gl);
        _gl.BindVertexArray(_vertexArray);
        if (quads > _indexedQuads)
        {
            WriteIndices(Math.Max(quads, _indexedQuads * 2));
        }

        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _vertices);
        _gl.BufferData(BufferTargetARB.ArrayBuffer, corners[..(quads * 4)], BufferUsageARB.StreamDraw);
        _gl.UseProgram(_program);
        var vp = viewProjection;
        _gl.UniformMatrix4(_viewProjection, 1, false, (float*)&vp);
        _gl.Disable(EnableCap.CullFace);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        _gl.DepthMask(false);
        _gl.DrawElements(PrimitiveType.Triangles, (uint)(quads * 6), DrawElementsType.UnsignedInt, null);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        saved.Restore(_gl);
    }

    public void Dispose()
    {
        _gl.DeleteBuffer(_vertices);
        _gl.DeleteBuffer(_indices);
        _gl.DeleteVertexArray(_vertexArray);
        _gl.DeleteProgram(_program);
    }

    // A software GL compiles a shader for the state it is drawn with at its first draw, which would otherwise land
    // on the first frame of the first fight (tens of milliseconds): one quad of no size, drawn with the depth test
    // of the world pass, does it now.
    private void Warm()
    {
        var saved = GlStateSnapshot.Take(_gl);
        _gl.Enable(EnableCap.DepthTest);
        _gl.DepthFunc(DepthFunction.Lequal);
        _gl.BindVertexArray(_vertexArray);
        WriteIndices(ReservedQuads);
        Span<Corner> nothing = stackalloc Corner[4];
        Draw(nothing, Matrix4x4.Identity);
        saved.Restore(_gl);
    }

    // Two triangles of each four corners; only rewritten when more particles than ever before are drawn.
    private void WriteIndices(int quads)
    {
        var indices = new uint[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var c = (uint)(q * 4);
            var at = q * 6;
            (indices[at], indices[at + 1], indices[at + 2]) = (c, c + 1, c + 2);
            (indices[at + 3], indices[at + 4], indices[at + 5]) = (c, c + 2, c + 3);
        }

        _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (ReadOnlySpan<uint>)indices, BufferUsageARB.StaticDraw);
        _indexedQuads = quads;
    }
}
