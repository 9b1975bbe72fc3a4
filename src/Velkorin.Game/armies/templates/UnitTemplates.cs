using System.Numerics;
using Velkorin.Audio;
using Velkorin.Engine.Core;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Scenes;

namespace Velkorin;

/// <summary>
/// The soldier templates, one per weapon class. A copy is a root with the soldier, its navigation agent and its
/// status display, the standing model (with the hit sphere that scans find) and the fallen model, all on the
/// layer "Unit".
/// </summary>
public static class UnitTemplates
{
    /// <summary>Height over a soldier's feet at which its status display hangs.</summary>
    public static readonly Vector3 DisplayOffset = new(0f, 2.3f, 0f);

    private static readonly ObjectTemplate[] Templates = CreateAll();

    /// <summary>The template of a weapon class.</summary>
    public static ObjectTemplate For(UnitType type) => Templates[(int)type];

    private static ObjectTemplate[] CreateAll()
    {
        var all = new ObjectTemplate[UnitTemplateValues.All.Count];
        for (var i = 0; i < all.Length; i++)
        {
            var values = UnitTemplateValues.All[i];
            all[i] = new ObjectTemplate($"Soldier {values.Type}", root => Build(root, values));
        }

        return all;
    }

    private static void Build(SceneObject root, UnitTemplateValues values)
    {
        var model = SoldierModelBuilder.Build(root, values.Type, values.Flash.CreateEmitter(), values.ShotLength);
        root.Add(new NavigationAgent
        {
            Acceleration = 40f,
            AngularSpeed = 720f,
            StoppingDistance = 0.05f,
            Radius = 0.35f,
        });
        root.Add(new ArmyUI { hudTemplate = StatusDisplayTemplate.Shared, hudOffset = DisplayOffset });
        root.Add(new Unit
        {
            maxHealth = values.MaxHealth,
            damage = values.Damage,
            attackSpeed = values.AttackSpeed,
            unitType = values.Type,
            movementCompletionThreshold = values.MovementCompletionThreshold,
            minDeathForce = values.MinDeathForce,
            maxDeathForce = values.MaxDeathForce,
            animatedModel = model.Animated,
            ragdollModel = model.Ragdoll,
            shootParticle = model.Muzzle,
        });
        root.Add(new SoldierSounds());
        root.SetLayer(Layers.Require("Unit"), true);
    }
}
