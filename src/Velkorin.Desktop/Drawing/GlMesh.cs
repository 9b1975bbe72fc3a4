using System.Numerics;
using Silk.NET.OpenGL;
using Velkorin.Engine.Rendering;
using Mesh = Velkorin.Engine.Rendering.Mesh;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// The GL copy of one engine mesh (positions, normals, vertex colours, 32-bit indices in one vertex array) and,
/// per sub-mesh, the instances queued to be drawn with it this frame.
/// </summary>
internal sealed unsafe class GlMesh
{
    private const float NormalPlaces = 1e4f;

    /// <summary>Floats per instance: placement (16), normal matrix with two style values (12), base colour (4).</summary>
    public const int InstanceFloats = 32;

    private readonly GL _gl;
    private readonly uint _positions;
    private readonly uint _normals;
    private readonly uint _colors;
    private readonly uint _indices;
    private readonly SubMesh[] _ranges;
    private readonly float[][] _queued;
    private readonly int[] _queuedCount;

    public GlMesh(GL gl, Mesh mesh)
    {
        _gl = gl;
        Version = mesh.Version;
        var (positions, normals, colors, indices) = Weld(mesh);

        VertexArray = gl.GenVertexArray();
        gl.BindVertexArray(VertexArray);
        _positions = Buffer(BufferTargetARB.ArrayBuffer, (ReadOnlySpan<Vector3>)positions);
        gl.EnableVertexAttribArray(LitShader.Position);
        gl.VertexAttribPointer(LitShader.Position, 3, VertexAttribPointerType.Float, false, 0, null);
        _normals = Buffer(BufferTargetARB.ArrayBuffer, (ReadOnlySpan<Vector3>)normals);
        gl.EnableVertexAttribArray(LitShader.Normal);
        gl.VertexAttribPointer(LitShader.Normal, 3, VertexAttribPointerType.Float, false, 0, null);
        _colors = Buffer(BufferTargetARB.ArrayBuffer, (ReadOnlySpan<uint>)colors);
        gl.EnableVertexAttribArray(LitShader.VertexColor);
        gl.VertexAttribPointer(LitShader.VertexColor, 4, VertexAttribPointerType.UnsignedByte, true, 0, null);
        _indices = Buffer(BufferTargetARB.ElementArrayBuffer, (ReadOnlySpan<int>)indices);
        for (uint a = LitShader.Model; a < LitShader.BaseColor + 1; a++)
        {
            gl.EnableVertexAttribArray(a);
            gl.VertexAttribDivisor(a, 1);
        }

        gl.BindVertexArray(0);

        var subMeshes = mesh.SubMeshes;
        _ranges = new SubMesh[subMeshes.Length];
        for (var s = 0; s < subMeshes.Length; s++)
        {
            var first = Math.Clamp(subMeshes[s].FirstIndex, 0, mesh.Indices.Length);
            var end = Math.Min(subMeshes[s].FirstIndex + subMeshes[s].IndexCount, mesh.Indices.Length);
            _ranges[s] = new SubMesh(first, Math.Max(0, (end - first) / 3 * 3));
        }

        _queued = new float[_ranges.Length][];
        _queuedCount = new int[_ranges.Length];
        for (var s = 0; s < _queued.Length; s++)
        {
            _queued[s] = [];
        }
    }

    public int Version { get; }

    public long LastUsedFrame { get; set; }

    public uint VertexArray { get; }

    public int SubMeshCount => _ranges.Length;

    /// <summary>Instances queued on a sub-mesh since it was last drawn.</summary>
    public int QueuedCount(int subMesh) => _queuedCount[subMesh];

    /// <summary>Room for one more instance of a sub-mesh, to be filled by the caller.</summary>
    public Span<float> Queue(int subMesh)
    {
        var at = _queuedCount[subMesh] * InstanceFloats;
        if (_queued[subMesh].Length < at + InstanceFloats)
        {
            Array.Resize(ref _queued[subMesh], Math.Max(InstanceFloats * 8, _queued[subMesh].Length * 2));
        }

        _queuedCount[subMesh]++;
        return _queued[subMesh].AsSpan(at, InstanceFloats);
    }

    /// <summary>The queued instances of a sub-mesh.</summary>
    public ReadOnlySpan<float> Queued(int subMesh) => _queued[subMesh].AsSpan(0, _queuedCount[subMesh] * InstanceFloats);

    /// <summary>
    /// Draws the queued instances of a sub-mesh from <paramref name="byteOffset"/> of the bound instance buffer and
    /// empties its queue; the shader must be in use. Returns the triangles drawn.
    /// </summary>
    public long DrawQueued(int subMesh, nint byteOffset)
    {
        var count = _queuedCount[subMesh];
        _queuedCount[subMesh] = 0;
        var range = _ranges[subMesh];
        if (count == 0 || range.IndexCount == 0)
        {
            return 0;
        }

        _gl.BindVertexArray(VertexArray);
        const uint stride = InstanceFloats * sizeof(float);
        for (uint column = 0; column < 4; column++)
        {
            _gl.VertexAttribPointer(LitShader.Model + column, 4, VertexAttribPointerType.Float, false, stride, (void*)(byteOffset + (column * 16)));
        }

        for (uint column = 0; column < 3; column++)
        {
            _gl.VertexAttribPointer(LitShader.NormalMatrix + column, 4, VertexAttribPointerType.Float, false, stride, (void*)(byteOffset + 64 + (column * 16)));
        }

        _gl.VertexAttribPointer(LitShader.BaseColor, 4, VertexAttribPointerType.Float, false, stride, (void*)(byteOffset + 112));
        _gl.DrawElementsInstanced(PrimitiveType.Triangles, (uint)range.IndexCount, DrawElementsType.UnsignedInt, (void*)(range.FirstIndex * sizeof(int)), (uint)count);
        return (long)count * (range.IndexCount / 3);
    }

    public void Unload()
    {
        _gl.DeleteVertexArray(VertexArray);
        _gl.DeleteBuffer(_positions);
        _gl.DeleteBuffer(_normals);
        _gl.DeleteBuffer(_colors);
        _gl.DeleteBuffer(_indices);
    }

    /// <summary>
    /// The mesh's vertices with each repeat of one position, normal and colour kept once, and its indices pointing at
    /// them. Shapes built a triangle at a time repeat the shared corners of a flat face (a box: 36 vertices for 24), and a
    /// software renderer shades a repeated index once, so the vertex work of a frame's meshes falls by about a third.
    /// </summary>
    internal static (Vector3[] Positions, Vector3[] Normals, uint[] Colors, int[] Indices) Weld(Mesh mesh)
    {
        var sourcePositions = mesh.Positions;
        var sourceNormals = mesh.Normals;
        var sourceColors = mesh.Colors;
        var sourceIndices = mesh.Indices;
        var slots = new Dictionary<(Vector3, Vector3, uint), int>(sourcePositions.Length);
        var remap = new int[sourcePositions.Length];
        var positions = new List<Vector3>(sourcePositions.Length);
        var normals = new List<Vector3>(sourcePositions.Length);
        var colors = new List<uint>(sourcePositions.Length);
        for (var i = 0; i < sourcePositions.Length; i++)
        {
            var normal = i < sourceNormals.Length ? sourceNormals[i] : Vector3.UnitY;

            // Always upload colours (white when the mesh has none) so nothing depends on a default attribute value.
            var c = sourceColors.IsEmpty ? new Raylib_cs.Color(255, 255, 255, 255) : RaylibConvert.ToColor(sourceColors[i]);
            var color = c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);
            // The two triangles of a flat quad get their normals each from its own cross product: equal but for the
            // last bits, so normals are matched to four places.
            var key = (sourcePositions[i], Vector3.Round(normal * NormalPlaces), color);
            if (!slots.TryGetValue(key, out var slot))
            {
                slot = positions.Count;
                slots.Add(key, slot);
                positions.Add(sourcePositions[i]);
                normals.Add(normal);
                colors.Add(color);
            }

            remap[i] = slot;
        }

        var indices = new int[sourceIndices.Length];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = remap[sourceIndices[i]];
        }

        return ([.. positions], [.. normals], [.. colors], indices);
    }

    private uint Buffer<T>(BufferTargetARB target, ReadOnlySpan<T> data)
        where T : unmanaged
    {
        var buffer = _gl.GenBuffer();
        _gl.BindBuffer(target, buffer);
        _gl.BufferData(target, data, BufferUsageARB.StaticDraw);
        return buffer;
    }
}
