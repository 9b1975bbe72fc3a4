using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// The soldier's skin: its rigid body pieces (standing and fallen) seen as one mesh with body material slots. An
/// override block given to a slot reaches every piece drawn with that slot's material; a material with a "_Shade"
/// factor below 1 shows the block's "_BaseColor" darker, so one army colour gives the jacket and the darker gear.
/// The shared materials are never changed.
/// </summary>
public sealed class SoldierSkin : SceneComponent
{
    /// <summary>The body materials by slot (scene data).</summary>
    public Material[] bodyMaterials = [];

    /// <summary>The pieces of the model (scene data); each slot of a piece that uses a body material follows that slot.</summary>
    public List<MeshRenderer> parts = [];

    private readonly MaterialOverrides _scratch = new();
    private MaterialOverrides[] _slots = [];
    private Binding[] _bindings = [];
    private bool _bound;

    /// <summary>Number of body material slots.</summary>
    public int SlotCount => bodyMaterials.Length;

    /// <summary>Sets the override block of a body slot (copied) on every piece that uses it.</summary>
    public void SetOverrides(MaterialOverrides block, int slot)
    {
        ArgumentNullException.ThrowIfNull(block);
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, bodyMaterials.Length);
        EnsureBindings();
        _slots[slot].CopyFrom(block);

        var shade = bodyMaterials[slot].GetFloat(SoldierMaterials.Shade, 1f);
        _scratch.CopyFrom(block);
        if (shade != 1f && block.TryGetColor(Material.BaseColor, out var color))
        {
            _scratch.SetColor(Material.BaseColor, new ColorRgba(color.R * shade, color.G * shade, color.B * shade, color.A));
        }

        for (var i = 0; i < _bindings.Length; i++)
        {
            if (_bindings[i].Slot == slot)
            {
                _bindings[i].Renderer.SetOverrides(_scratch, _bindings[i].RendererSlot);
            }
        }
    }

    /// <summary>Copies the override block last given to a body slot into <paramref name="into"/> (empty when none was).</summary>
    public void GetOverrides(MaterialOverrides into, int slot)
    {
        ArgumentNullException.ThrowIfNull(into);
        EnsureBindings();
        into.Clear();
        if ((uint)slot < (uint)_slots.Length)
        {
            into.CopyFrom(_slots[slot]);
        }
    }

    // Pieces are matched to slots once, by their shared materials.
    private void EnsureBindings()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;

        _slots = new MaterialOverrides[bodyMaterials.Length];
        for (var s = 0; s < _slots.Length; s++)
        {
            _slots[s] = new MaterialOverrides();
        }

        var bindings = new List<Binding>();
        for (var p = 0; p < parts.Count; p++)
        {
            var materials = parts[p].Materials;
            for (var k = 0; k < materials.Length; k++)
            {
                var slot = Array.IndexOf(bodyMaterials, materials[k]);
                if (slot >= 0)
                {
                    bindings.Add(new Binding(parts[p], k, slot));
                }
            }
        }

        _bindings = [.. bindings];
    }

    private readonly record struct Binding(MeshRenderer Renderer, int RendererSlot, int Slot);
}
