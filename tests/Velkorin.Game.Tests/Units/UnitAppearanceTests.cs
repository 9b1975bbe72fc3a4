/*
 * Checks what a player sees of a soldier: the health and damage labels, the layer it is drawn on,
 * its army colour and its weapon. Each test spawns soldiers from the templates in a UnitScene and
 * inspects their scene objects directly, mostly without running a frame. Layers and colours are
 * checked across the whole object tree, since a piece left out would stay visible or keep the
 * wrong colour.
 */
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin.Game.Tests.Units;

public sealed class UnitAppearanceTests
{
    [Theory]
    [InlineData(UnitType.Pistol)]
    [InlineData(UnitType.Shotgun)]
    [InlineData(UnitType.RocketLauncher)]
    public void A_new_soldier_is_a_full_health_stray_whose_display_shows_health_and_weapon_damage(UnitType type)
    {
        var scene = new UnitScene();
        var unit = scene.Spawn(type);
        var ui = unit.Object.Require<ArmyUI>();
        Assert.Equal(unit.MaxHealth, unit.CurrentHealth);
        Assert.Equal(UnitOwnerId.NoOwner, unit.OwnerId);
        Assert.Equal(type, unit.UnitType);
        Assert.Equal($"<sprite index=0> {unit.MaxHealth:N0}", ui.HealthLabel!.Text);
        // Sprite 0 is the health icon, so the weapon icons start at 1 and must stand in the same
        // order as the values of UnitType.
        Assert.Equal($"<sprite index={(int)type + 1}> {unit.DamagePerSecond:N0}", ui.DamageLabel!.Text);

        // The army's second call changes nothing.
        unit.TakeDamage(10f);
        // The spawned copy is already at full health, so the damage comes first: an Init that set
        // the soldier up again would refill the missing 10 points.
        unit.Init();
        Assert.Equal(unit.MaxHealth - 10f, unit.CurrentHealth);
    }

    [Fact]
    public void Hiding_and_showing_move_the_whole_soldier_between_layers_and_only_strays_show_their_display()
    {
        var scene = new UnitScene();
        var unit = scene.Spawn();
        var display = unit.Object.Require<ArmyUI>().Display!.Object;
        var hidden = Layers.Require("HiddenUnit");
        var visible = Layers.Require("Unit");

        unit.Hide();
        Assert.False(display.ActiveSelf);
        Assert.All(AllBelow(unit.Object), o => Assert.Equal(hidden, o.Layer));
        Assert.Equal(hidden, unit.ragdollModel.Layer);

        unit.Show();
        Assert.True(display.ActiveSelf);
        Assert.All(AllBelow(unit.Object), o => Assert.Equal(visible, o.Layer));

        // An owned soldier never shows its own display, and a new owner alone changes nothing else.
        unit.SetOwner(UnitOwnerId.Enemy3);
        // Changing the owner does not hide the display, so it is switched off by hand. Show must
        // then leave it off, whereas for a living stray it switches it on.
        unit.ToggleUI(false);
        unit.Hide();
        unit.Show();
        Assert.False(display.ActiveSelf);
        Assert.Equal(visible, unit.Object.Layer);

        // A dead stray comes back to the visible layer with its display still hidden.
        unit.SetOwner(UnitOwnerId.NoOwner);
        // Damage equal to the full health leaves exactly 0, which already counts as dead.
        unit.TakeDamage(unit.MaxHealth);
        unit.Hide();
        unit.Show();
        Assert.Equal(visible, unit.Object.Layer);
        Assert.False(display.ActiveSelf);
    }

    [Fact]
    public void A_colour_tints_both_body_slots_of_every_piece_and_leaves_the_shared_materials_alone()
    {
        var scene = new UnitScene();
        var unit = scene.Spawn(UnitType.Flamethrower);
        var uniform = unit.Object.GetInChildren<SoldierSkin>()!.bodyMaterials[0];
        var gear = unit.Object.GetInChildren<SoldierSkin>()!.bodyMaterials[1];
        // The materials are shared between soldiers, so their own colours are noted before tinting
        // and compared at the end; the tint has to live on the renderers.
        var uniformBefore = uniform.GetColor(Material.BaseColor);
        var gearBefore = gear.GetColor(Material.BaseColor);
        var color = new ColorRgba(0.2f, 0.4f, 1f);

        unit.SetColor(color);

        var renderers = new List<MeshRenderer>();
        // The fallen body is inactive while the soldier stands, so it is found only with inactive
        // objects included.
        unit.Object.GetAllInChildren(renderers, includeInactive: true);
        var tinted = 0;
        var shaded = 0;
        foreach (var renderer in renderers)
        {
            for (var slot = 0; slot < renderer.Materials.Length; slot++)
            {
                var drawn = renderer.ResolveColor(slot);
                // Slots are recognised by the material instance. If tinting swapped in copies,
                // nothing would match and the counts below would stay at 0.
                if (ReferenceEquals(renderer.Materials[slot], uniform))
                {
                    Assert.Equal(color, drawn);
                    tinted++;
                }
                else if (ReferenceEquals(renderer.Materials[slot], gear))
                {
                    // Gear must be a darker shade of the same colour. For this colour R/B is 0.2,
                    // so gear drawn with B 0.5 needs R 0.1. Requiring B above 0 rules out black
                    // and a division by zero.
                    Assert.True(drawn.B < color.B && drawn.B > 0f && MathF.Abs((drawn.R / drawn.B) - (color.R / color.B)) < 1e-4f, $"gear drawn {drawn}");
                    shaded++;
                }
            }
        }

        // Jacket and both sleeves, legs, helmet and belt, standing and fallen.
        Assert.True(tinted >= 6 && shaded >= 6, $"{tinted} tinted and {shaded} shaded slots");
        Assert.Equal(uniformBefore, uniform.GetColor(Material.BaseColor));
        Assert.Equal(gearBefore, gear.GetColor(Material.BaseColor));
    }

    [Fact]
    public void Each_weapon_class_has_its_own_look_and_its_own_feel()
    {
        var scene = new UnitScene();
        var seen = new HashSet<Mesh>();
        var dps = new HashSet<float>();
        foreach (var type in Enum.GetValues<UnitType>())
        {
            var unit = scene.Spawn(type, new Vector3((int)type * 2f, 0, 0));
            var weapon = unit.animatedModel.GetInChildren<SoldierPose>()!.weaponMount.Require<MeshRenderer>();
            // Add returns false for a value already in the set, so the first weapon to repeat an
            // earlier mesh fails here by name.
            Assert.True(seen.Add(weapon.Mesh!), $"{type} shares its weapon mesh");
            Assert.True(dps.Add(unit.DamagePerSecond), $"{type} shares its damage per second");
            Assert.True(unit.animatedModel.GetInChildren<Engine.Animation.AnimationController>()!.HasState("Shooting"));
        }
    }

    /// <summary>
    /// Collects the root and everything below it, level by level. The list is also the queue: Count
    /// is read again on each pass, so children added at the end are visited in turn. A root with
    /// children A and B, where A has child C, gives root, A, B, C.
    /// </summary>
    private static List<SceneObject> AllBelow(SceneObject root)
    {
        var all = new List<SceneObject> { root };
        for (var i = 0; i < all.Count; i++)
        {
            all.AddRange(all[i].Children);
        }

        return all;
    }
}
