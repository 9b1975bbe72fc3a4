/*
 * Checks where an escaping enemy runs, how long it hides and what makes it change its mind. The
 * shelter cases call TryFindSafeShelter directly; the others show the enemy a stronger army and
 * step the host until the state or the target changes. Fake soldiers do not walk by themselves, so
 * a test calls Arrive to end a run and can hold the enemy on its way as long as it likes.
 */
using System.Numerics;
using Velkorin.Engine.Physics;
using Velkorin.Enemy;
using Velkorin.Testing;

namespace Velkorin.Game.Tests.Enemy;

public sealed class EscapeTests
{
    // Shelters as (x, z) around an enemy at the origin facing +z.
    public static TheoryData<float[][], int> ShelterCases => new()
    {
        { [[0, 5]], -1 }, // straight ahead
        { [[4.9f, 1]], -1 }, // about 78°: still ahead
        { [[5, 0]], 0 }, // exactly 90°: eligible
        { [[0, -8], [4, -3]], 1 }, // the nearer one, whatever the order
        { [[4, -3], [0, -8]], 0 },
        { [[-3, -4], [3, -4]], 0 }, // equally near: the earlier
        { [[0, 2], [-6, -6]], 1 }, // a near one ahead is passed over
        { [], -1 },
    };

    /// <summary>
    /// The second value of a case is the index of the expected shelter, or -1 for none. With
    /// shelters at (0, -8) and (4, -3) the distances are 8 and 5, so index 1 wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShelterCases))]
    public void The_escape_goes_to_the_nearest_shelter_at_least_90_degrees_off_the_facing(float[][] shelters, int chosen)
    {
        var scene = new EnemyScene();
        var positions = new List<Vector3>();
        foreach (var s in shelters)
        {
            positions.Add(new Vector3(s[0], 0, s[1]));
            var obj = scene.World.CreateObject("Tall Grass", positions[^1]);
            obj.Add(new SphereCollider { Radius = 1f });
            obj.Add(new Shelter());
        }

        var escape = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero).Object.Require<EnemyEscapeState>();

        var found = escape.TryFindSafeShelter(out var target);

        Assert.Equal(chosen >= 0, found);
        // When nothing qualifies, the out value must be the default vector, not the position of a
        // rejected shelter.
        Assert.Equal(chosen >= 0 ? positions[chosen] : default, target);
    }

    [Fact]
    public void Without_a_shelter_behind_it_the_enemy_runs_25_units_away_from_its_facing()
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero, yaw: 90f);
        var escape = enemy.Object.Require<EnemyEscapeState>();
        scene.CreateArmy(UnitOwnerId.Enemy2, EnemyScene.At(3f, 90f), damage: 10f);

        // The direction may differ between escapes, so twenty are started, each by wandering again
        // and letting the next step see the stronger army.
        for (var i = 0; i < 20; i++)
        {
            enemy.StartWanderingSate();
            scene.Host.Step();
            Assert.Equal(BaseEnemyState.EscapingState, enemy.CurrentStateId);
            // The enemy stands at the origin, so the length of the point is the distance run.
            Assert.Equal(25f, escape.DestinationPoint.Length(), 3);
            // The enemy faces +x, so a dot product of zero or less means at least 90 degrees off:
            // straight back gives -25, exactly sideways 0. The small margin absorbs rounding.
            Assert.True(Vector3.Dot(escape.DestinationPoint, Vector3.UnitX) <= 1e-3f);
        }
    }

    [Fact]
    public void The_hiding_time_runs_only_while_the_army_stands_at_its_target_and_sees_no_army()
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero);
        var escape = enemy.Object.Require<EnemyEscapeState>();
        var strong = scene.CreateArmy(UnitOwnerId.Enemy2, EnemyScene.At(3f, 0f), damage: 10f);
        enemy.StartWanderingSate();
        scene.Host.Step();
        // The time is drawn on entering the escape, so it can be read before the enemy has
        // arrived.
        var drawn = escape.HidingTimer;
        Assert.InRange(drawn, 2f, 7f);

        // On the way: the timer stands.
        strong.Object.Position = new Vector3(45, 0, 45);
        // These steps also let the enemy notice that the army has gone; otherwise the timer would
        // still stand after arrival.
        scene.Host.Step(10);
        Assert.Equal(drawn, escape.HidingTimer);

        // Arrived, seeing nothing: it runs.
        Arrive(enemy);
        scene.Host.Step(6);
        // Six frames of a sixtieth take 0.1 seconds off the drawn time.
        Assert.Equal(drawn - (6f / 60f), escape.HidingTimer, 4);

        // Arrived but an army comes into view: a new escape with a new time and target.
        var firstTarget = escape.DestinationPoint;
        // Placed relative to where the enemy stands now, since Arrive has moved it away from the
        // origin.
        strong.Object.Position = enemy.Object.Position + (enemy.Object.Forward * 3f);
        Assert.True(scene.Host.RunUntil(() => escape.DestinationPoint != firstTarget, 10));
        Assert.Equal(BaseEnemyState.EscapingState, enemy.CurrentStateId);
        Assert.InRange(escape.HidingTimer, 2f, 7f);

        strong.Object.Position = new Vector3(45, 0, 45);
        // Sight must be clear before Arrive. Until then the new time stands untouched, so the
        // measurement below covers the whole of it.
        Assert.True(scene.Host.RunUntil(() => !enemy.IsAnyArmyInSight(), 10));
        Arrive(enemy);
        var start = scene.World.Time.ElapsedPrecise;
        // Waits up to 8 seconds of frames, longer than the largest time that can be drawn.
        Assert.True(scene.Host.RunUntil(() => enemy.CurrentStateId == BaseEnemyState.WanderingState, 60 * 8));
        Assert.InRange(scene.World.Time.ElapsedPrecise - start, 2, 7.1);
    }

    [Fact]
    public void A_weaker_army_coming_into_view_turns_the_escape_into_a_chase_before_arrival()
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero, soldiers: 2);
        scene.CreateArmy(UnitOwnerId.Enemy2, EnemyScene.At(3f, 0f), damage: 20f);
        enemy.StartWanderingSate();
        scene.Host.Step();
        Assert.Equal(BaseEnemyState.EscapingState, enemy.CurrentStateId);

        // The stronger army stays in view and Arrive is not called, so the weaker army alone must
        // break off the run.
        scene.CreateArmy(UnitOwnerId.Enemy3, EnemyScene.At(4f, -20f), damage: 2f);

        Assert.True(scene.Host.RunUntil(() => enemy.CurrentStateId == BaseEnemyState.ChasingState, 10));
    }

    /// <summary>Puts every fake soldier, and the army with them, on its destination, as if the walk had ended.</summary>
    private static void Arrive(EnemyController enemy)
    {
        foreach (var unit in enemy.Army.Units)
        {
            var fake = (FakeUnit)unit;
            fake.Position = fake.Destination ?? fake.Position;
        }

        // The army object is set on its first soldier, so the army needs at least one. A soldier
        // without a destination has stayed where it was.
        enemy.Object.Position = enemy.Army.Units[0].GetPosition();
    }
}
