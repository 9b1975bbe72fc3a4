using System.Numerics;

namespace Velkorin.Engine.Gpu;

/// <summary>The type of a value held for a shader property.</summary>
public enum GpuValueKind
{
    /// <summary>Nothing set.</summary>
    None,

    /// <summary>A 32-bit integer.</summary>
    Int,

    /// <summary>A 32-bit float.</summary>
    Float,

    /// <summary>Four floats (also colours).</summary>
    Vector,

    /// <summary>A 4×4 float matrix.</summary>
    Matrix,

    /// <summary>A GPU buffer.</summary>
    Buffer,

    /// <summary>A render texture.</summary>
    Texture,
}

/// <summary>One property value; only the field of its kind means anything.</summary>
public readonly record struct GpuValue(
    GpuValueKind Kind,
    int Int = 0,
    float Float = 0f,
    Vector4 Vector = default,
    Matrix4x4 Matrix = default,
    GpuResource? Resource = null);

/// <summary>
/// Named property values of a program, a kernel or a material. Setting a name that is already there allocates
/// nothing, so per-frame parameter updates stay allocation-free. Backends read them through the accessors of
/// <see cref="GpuDeviceBase"/>; only the device base writes them, after its checks.
/// </summary>
public sealed class GpuParameterBlock
{
    private readonly Dictionary<string, GpuValue> _values = new(StringComparer.Ordinal);

    internal GpuParameterBlock()
    {
    }

    /// <summary>Number of names set.</summary>
    public int Count => _values.Count;

    /// <summary>The value set for a name, if any.</summary>
    public bool TryGet(string name, out GpuValue value) => _values.TryGetValue(name, out value);

    /// <summary>The names and values set (no allocation when used in foreach).</summary>
    public Dictionary<string, GpuValue>.Enumerator GetEnumerator() => _values.GetEnumerator();

    internal void Set(string name, in GpuValue value) => _values[name] = value;

    internal void CopyFrom(GpuParameterBlock other)
    {
        _values.Clear();
        foreach (var (k, v) in other._values)
        {
            _values[k] = v;
        }
    }
}
