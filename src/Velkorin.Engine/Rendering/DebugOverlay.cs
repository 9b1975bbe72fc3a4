using System.Numerics;

namespace Velkorin.Engine.Rendering;

/// <summary>A ring on the ground plane through <see cref="Center"/>.</summary>
public readonly record struct DebugCircle(Vector3 Center, float Radius, ColorRgba Color);

/// <summary>A straight line in the world.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, ColorRgba Color);

/// <summary>A mesh drawn see-through in one colour at a placement.</summary>
public readonly record struct DebugMesh(Mesh Mesh, Matrix4x4 LocalToWorld, ColorRgba Color);

/// <summary>A text over a world point.</summary>
public readonly record struct DebugLabel(Vector3 Position, string Text, ColorRgba Color);

/// <summary>
/// What the debug view shows this frame. Components add shapes while <see cref="Enabled"/> is on; the first shape
/// of a new frame drops those of the last, so nothing is kept longer than one frame and nothing grows while off.
/// </summary>
public sealed class DebugOverlay
{
    private readonly List<DebugCircle> _circles = [];
    private readonly List<DebugLine> _lines = [];
    private readonly List<DebugMesh> _meshes = [];
    private readonly List<DebugLabel> _labels = [];
    private long _frame = -1;

    /// <summary>True while the debug view is on; off by default.</summary>
    public bool Enabled { get; set; }

    /// <summary>The frame the shapes belong to.</summary>
    public long Frame => _frame;

    /// <summary>Rings of the frame.</summary>
    public IReadOnlyList<DebugCircle> Circles => _circles;

    /// <summary>Lines of the frame.</summary>
    public IReadOnlyList<DebugLine> Lines => _lines;

    /// <summary>Meshes of the frame.</summary>
    public IReadOnlyList<DebugMesh> Meshes => _meshes;

    /// <summary>Labels of the frame.</summary>
    public IReadOnlyList<DebugLabel> Labels => _labels;

    /// <summary>Adds a ring in frame <paramref name="frame"/>.</summary>
    public void AddCircle(long frame, DebugCircle circle)
    {
        Begin(frame);
        _circles.Add(circle);
    }

    /// <summary>Adds a line in frame <paramref name="frame"/>.</summary>
    public void AddLine(long frame, DebugLine line)
    {
        Begin(frame);
        _lines.Add(line);
    }

    /// <summary>Adds a mesh in frame <paramref name="frame"/>.</summary>
    public void AddMesh(long frame, DebugMesh mesh)
    {
        Begin(frame);
        _meshes.Add(mesh);
    }

    /// <summary>Adds a label in frame <paramref name="frame"/>.</summary>
    public void AddLabel(long frame, DebugLabel label)
    {
        Begin(frame);
        _labels.Add(label);
    }

    /// <summary>True when the shapes were added in <paramref name="frame"/>.</summary>
    public bool HasShapesOf(long frame) => _frame == frame;

    private void Begin(long frame)
    {
        if (frame == _frame)
        {
            return;
        }

        _frame = frame;
        _circles.Clear();
        _lines.Clear();
        _meshes.Clear();
        _labels.Clear();
    }
}
