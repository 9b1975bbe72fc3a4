using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Navigation;
using Velkorin.Game.Tests.Hud;

namespace Velkorin.Game.Tests.Units;

/// <summary>A loaded scene with walkable ground from −20 to 20, the tagged camera and canvas, and soldiers from the templates.</summary>
internal sealed class UnitScene
{
    public UnitScene()
    {
        Host = HeadlessHost.OneScene(name: "Units");
        NavigationSystem.Of(World).Mesh = new NavigationMeshBuilder { AgentRadius = 0.3f }
            .AddGround(new Vector2(-20f), new Vector2(20f))
            .Build();
        HudScene.AddCameraAndCanvas(World, new Vector3(0, 12, -12));
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>A soldier copied from its template, facing +Z unless told otherwise.</summary>
    public Unit Spawn(UnitType type = UnitType.Pistol, Vector3 position = default, float yawDegrees = 0f)
        => UnitTemplates.For(type).CreateCopy<Unit>(World, position, Placement.Yaw(yawDegrees));

    /// <summary>Runs one frame of exactly <paramref name="seconds"/> (long frames are not cut).</summary>
    public void Frame(float seconds)
    {
        World.Time.MaximumDelta = MathF.Max(World.Time.MaximumDelta, seconds);
        World.Step(seconds);
    }
}

/// <summary>A target that only counts what it takes.</summary>
internal sealed class TargetDummy(Vector3 position, float health = 1000f) : ITakeDamage
{
    public Vector3 Position { get; set; } = position;

    public int Hits { get; private set; }

    public float MaxHealth => 1000f;

    public float CurrentHealth { get; set; } = health;

    public void TakeDamage(float value)
    {
        Hits++;
        CurrentHealth -= value;
    }

    public void RestoreHealth() => CurrentHealth = MaxHealth;

    public void SetPosition(Vector3 targetPosition) => Position = targetPosition;

    public Vector3 GetPosition() => Position;

    public void SetRotation(Vector3 targetDirection)
    {
    }

    public Vector3 GetRotation() => Vector3.UnitZ;
}
