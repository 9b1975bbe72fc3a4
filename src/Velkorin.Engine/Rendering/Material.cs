namespace Velkorin.Engine.Rendering;

/// <summary>How a material is lit when the window draws it.</summary>
public enum ShadingModel
{
    /// <summary>Simple directional light with ambient.</summary>
    Lit,

    /// <summary>Flat colour.</summary>
    Unlit,
}

/// <summary>
/// A material: a shading model and named colour and float properties ("_BaseColor" is the main colour).
/// Materials are shared between renderers; per-renderer changes go into <see cref="MaterialOverrides"/>.
/// </summary>
public sealed class Material
{
    /// <summary>The property that holds the main colour.</summary>
    public const string BaseColor = "_BaseColor";

    private readonly Dictionary<string, ColorRgba> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    /// <summary>A material with a base colour.</summary>
    public Material(string name, ColorRgba baseColor, ShadingModel shading = ShadingModel.Lit)
    {
        Name = name;
        Shading = shading;
        _colors[BaseColor] = baseColor;
    }

    /// <summary>The material's name.</summary>
    public string Name { get; }

    /// <summary>The shading model.</summary>
    public ShadingModel Shading { get; }

    /// <summary>Bumped at every property change.</summary>
    public int Version { get; private set; }

    /// <summary>A colour property, or the fallback when it is not set.</summary>
    public ColorRgba GetColor(string name, ColorRgba fallback = default) => _colors.TryGetValue(name, out var c) ? c : fallback;

    /// <summary>Sets a colour property.</summary>
    public void SetColor(string name, ColorRgba color)
    {
        _colors[name] = color;
        Version++;
    }

    /// <summary>A float property, or the fallback.</summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var f) ? f : fallback;

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    /// <summary>A private copy with the same properties.</summary>
    public Material Copy()
    {
        var copy = new Material(Name, GetColor(BaseColor), Shading);
        foreach (var (k, v) in _colors)
        {
            copy._colors[k] = v;
        }

        foreach (var (k, v) in _floats)
        {
            copy._floats[k] = v;
        }

        return copy;
    }
}

/// <summary>
/// Per-renderer property values laid over a shared material for one material slot; the shared material is never
/// changed. Holds colours by property name; allocation-free once a property exists.
/// </summary>
public sealed class MaterialOverrides
{
    private readonly Dictionary<string, ColorRgba> _colors = new(StringComparer.Ordinal);

    /// <summary>True when no property is overridden.</summary>
    public bool IsEmpty => _colors.Count == 0;

    /// <summary>Overrides a colour property.</summary>
    public void SetColor(string name, ColorRgba color) => _colors[name] = color;

    /// <summary>The overridden colour, if any.</summary>
    public bool TryGetColor(string name, out ColorRgba color) => _colors.TryGetValue(name, out color);

    /// <summary>Removes every override.</summary>
    public void Clear() => _colors.Clear();

    /// <summary>Copies every override of another block into this one.</summary>
    public void CopyFrom(MaterialOverrides other)
    {
        _colors.Clear();
        foreach (var (k, v) in other._colors)
        {
            _colors[k] = v;
        }
    }
}
