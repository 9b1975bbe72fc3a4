using Velkorin.Engine.Core;

namespace Velkorin.Engine.Rendering;

/// <summary>Draws a mesh with one material per sub-mesh at its object's placement.</summary>
public class MeshRenderer : SceneComponent
{
    private MaterialOverrides[] _overrides = [];

    /// <summary>The mesh to draw (scene data).</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Shared materials, one per sub-mesh (scene data).</summary>
    public Material[] Materials { get; set; } = [];

    /// <summary>Whether the mesh casts a shadow (the window draws a simple blob shadow).</summary>
    public bool CastsShadow { get; set; }

    /// <summary>Where the renderer stands in the world's live list, or -1 while it is not live.</summary>
    internal int RegistrySlot { get; set; } = -1;

    /// <summary>Copies the override block of a material slot into <paramref name="into"/>.</summary>
    public void GetOverrides(MaterialOverrides into, int slot)
    {
        into.Clear();
        if (slot < _overrides.Length)
        {
            into.CopyFrom(_overrides[slot]);
        }
    }

    /// <summary>Sets the override block of a material slot (copied).</summary>
    public void SetOverrides(MaterialOverrides block, int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (slot >= _overrides.Length)
        {
            var grown = new MaterialOverrides[slot + 1];
            Array.Copy(_overrides, grown, _overrides.Length);
            for (var i = _overrides.Length; i < grown.Length; i++)
            {
                grown[i] = new MaterialOverrides();
            }

            _overrides = grown;
        }

        _overrides[slot].CopyFrom(block);
    }

    /// <summary>The colour a slot is drawn with: the override if set, else the shared material's.</summary>
    public ColorRgba ResolveColor(int slot, string property = Material.BaseColor)
    {
        if (slot < _overrides.Length && _overrides[slot].TryGetColor(property, out var c))
        {
            return c;
        }

        return slot < Materials.Length ? Materials[slot].GetColor(property, ColorRgba.White) : ColorRgba.White;
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled() => World.Rendering.MeshRenderers.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => World.Rendering.MeshRenderers.Remove(this);
}
