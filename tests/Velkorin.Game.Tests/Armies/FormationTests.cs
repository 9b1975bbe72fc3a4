/*
 * Checks how an army lays its soldiers out on rings of slots around a centre slot. One test joins
 * soldiers singly and compares the ring state after each join with a table of the joins that
 * rebuild the rings. Another checks slot positions ring by ring through AssertRing, and the last
 * checks what stays in place when a soldier leaves. Computed positions are compared through
 * Vector3Comparer, since sine and cosine give rounded results.
 */
using System.Numerics;

namespace Velkorin.Game.Tests.Armies;

public sealed class FormationTests
{
    [Fact]
    public void Joining_one_by_one_rebuilds_the_rings_exactly_at_the_worked_sequence()
    {
        // Soldiers after the join → d used, outermost ring radius, its slots, limit after, border radius.
        (int Soldiers, int D, float Radius, int Slots, int Limit, float Border)[] rebuilds =
        [
            (2, 3, 1, 3, 4, 2), (5, 4, 1, 4, 5, 2), (6, 5, 1, 5, 6, 2), (7, 6, 1, 6, 7, 2),
            (8, 3, 2, 6, 10, 3), (11, 4, 2, 8, 13, 3), (14, 5, 2, 10, 16, 3), (17, 6, 2, 12, 19, 3),
            (20, 3, 4, 12, 22, 5), (23, 4, 4, 16, 29, 5), (30, 5, 4, 20, 36, 5), (37, 6, 4, 24, 43, 5),
            (44, 7, 4, 28, 50, 5), (51, 3, 9, 27, 52, 10), (53, 4, 7, 28, 53, 8),
        ];
        var army = new ArmyScene().CreateArmy(borderRadius: 3.5f);

        // The first soldier takes the centre and leaves the border radius passed to CreateArmy
        // alone. The limit of 1 is then already reached, so the second join is the first rebuild.
        ArmyScene.Join(army, 1);
        Assert.Equal([Vector3.Zero], army.UnitsPositions);
        Assert.Equal(3.5f, army.BorderRadius);
        Assert.Equal(1, army._currentPositionsCountLimit);

        var expected = rebuilds[0];
        var next = 0;
        for (var soldiers = 2; soldiers <= 53; soldiers++)
        {
            // Read before the join, because a join that rebuilds replaces the limit.
            var limitBefore = army._currentPositionsCountLimit;
            ArmyScene.Join(army, 1);
            var rebuilt = next < rebuilds.Length && rebuilds[next].Soldiers == soldiers;
            if (rebuilt)
            {
                expected = rebuilds[next++];
            }
            else
            {
                // The rebuild at 2 sets the limit to 4: the fourth join still finds 4 > 3, but the
                // fifth finds 4 > 4 false and so has to be listed.
                Assert.True(limitBefore > soldiers - 1, $"{soldiers} soldiers: an unlisted join reached the limit");
            }

            var state = (army._armyVertexCountDelta, army._armyRadius, army._armyVertexCount, army._currentPositionsCountLimit, army.BorderRadius);
            Assert.True(
                (expected.D, expected.Radius, expected.Slots, expected.Limit, expected.Border) == state,
                $"{soldiers} soldiers: expected {expected}, got {state}");
            Assert.Equal(soldiers, army.UnitsPositions.Count);
        }

        // A table row whose soldier count was passed over would stop the index there and show up
        // here.
        Assert.Equal(rebuilds.Length, next);
    }

    [Fact]
    public void After_the_rebuild_at_20_the_outer_rings_hold_arcs_and_later_joiners_extend_the_last_one()
    {
        var army = new ArmyScene().CreateArmy();

        ArmyScene.Join(army, 22);

        var slots = army.UnitsPositions;
        Assert.Equal(Vector3.Zero, slots[0]);
        // With d = 3 a ring of radius r has 3r slots, so the steps are 120, 60, 40 and 30 degrees.
        // Rings 3 and 4 have 9 and 12 slots but hold six soldiers each.
        AssertRing(slots, 1, 3, 1, [120, 240, 0]);
        AssertRing(slots, 4, 9, 2, [240, 300, 0, 60, 120, 180]);
        AssertRing(slots, 10, 15, 3, [40, 80, 120, 160, 200, 240]);
        AssertRing(slots, 16, 21, 4, [120, 150, 180, 210, 240, 270]);
        Assert.Equal(new Vector3(-0.5f, 0, 0.8660254f), slots[1], Tolerance);
    }

    [Fact]
    public void A_departure_keeps_the_slots_and_the_border_and_the_soldiers_left_move_up_the_list()
    {
        var army = new ArmyScene().CreateArmy();
        var units = ArmyScene.Join(army, 4);

        army.RemoveUnit(units[0]);

        Assert.Equal(4, army.UnitsPositions.Count);
        Assert.Same(units[1], army.Units[0]);
        Assert.Equal(2f, army.BorderRadius);
    }

    private static readonly Vector3Comparer Tolerance = new(1e-4f);

    private static void AssertRing(IReadOnlyList<Vector3> slots, int first, int last, float radius, int[] degrees)
    {
        for (var i = first; i <= last; i++)
        {
            var angle = degrees[i - first] * MathF.PI / 180f;
            Assert.Equal(new Vector3(radius * MathF.Cos(angle), 0, radius * MathF.Sin(angle)), slots[i], Tolerance);
        }
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance count as equal, so they must share a hash code; a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
