/*
 * Checks how scene objects combine position, rotation and scale along a chain of parents, and what
 * survives a change of parent. Chain builds root, child and grandchild in a world of its own; the
 * tests set local or world values on one object and read the placement of it or its descendants.
 * Most comparisons go through VectorAssert.Near or SameTurn, but the last test demands exact
 * equality with a second chain that got the final values directly.
 */
using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Tests.Core;

public sealed class PlacementTests
{
    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the sign of the dot product is
    /// dropped. For unit quaternions it is the cosine of half the angle between the turns, so
    /// 0.99999 allows about half a degree.
    /// </summary>
    private static void SameTurn(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>Three nested objects in a fresh scene: root, child, grandchild.</summary>
    private static (SceneObject Root, SceneObject Child, SceneObject Grandchild) Chain()
    {
        SceneObject root = null!, child = null!, grandchild = null!;
        TestWorld.Start(scene =>
        {
            root = scene.CreateObject("root");
            child = scene.CreateObject("child", root);
            grandchild = scene.CreateObject("grandchild", child);
        });
        return (root, child, grandchild);
    }

    [Fact]
    public void Forward_up_and_right_follow_the_conventions_plus_z_forward_y_up_minus_x_right()
    {
        var (o, _, _) = Chain();
        VectorAssert.Near(Vector3.UnitZ, o.Forward);
        VectorAssert.Near(Vector3.UnitY, o.Up);
        // The axes are right-handed: forward Z crossed with up Y gives -X as the right-hand side.
        // After the quarter turn below, forward is X, and X crossed with Y gives Z.
        VectorAssert.Near(-Vector3.UnitX, o.Right);

        o.Rotation = Placement.Yaw(90);
        VectorAssert.Near(Vector3.UnitX, o.Forward);
        VectorAssert.Near(Vector3.UnitZ, o.Right);
        VectorAssert.Near(Vector3.Cross(o.Forward, o.Up), o.Right);

        var target = new Vector3(3, 4, -12);
        o.Position = new Vector3(3, 0, 0);
        o.LookAt(target);
        VectorAssert.Near(Vector3.Normalize(target - o.Position), o.Forward);
        Assert.True(o.Up.Y > 0);
        Assert.True(MathF.Abs(o.Right.Y) < 1e-5f, "looking at a point keeps the right-hand side level");

        SameTurn(Placement.Yaw(30), Placement.FromEuler(0, 30, 0));
        o.Rotation = Placement.FromEuler(90, 0, 0);
        VectorAssert.Near(-Vector3.UnitY, o.Forward);
    }

    [Fact]
    public void A_child_is_placed_by_its_parents_position_rotation_and_scale_and_follows_when_an_ancestor_moves()
    {
        var (root, child, grandchild) = Chain();
        root.LocalPosition = new Vector3(1, 2, 3);
        root.LocalRotation = Placement.Yaw(90);
        root.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalRotation = Placement.Yaw(90);
        grandchild.LocalPosition = new Vector3(0, 0, 1);

        // The child's offset of 1 along Z is doubled by the root's scale and turned by 90 degrees
        // onto X, so x = 1 + 2 = 3. The grandchild's offset is doubled too but turned by 180
        // degrees in total, so z = 3 - 2 = 1.
        VectorAssert.Near(new Vector3(3, 2, 3), child.Position);
        SameTurn(Placement.Yaw(180), child.Rotation);
        VectorAssert.Near(-Vector3.UnitZ, child.Forward);
        VectorAssert.Near(new Vector3(3, 2, 1), grandchild.Position);
        VectorAssert.Near(grandchild.Position, child.PointToWorld(new Vector3(0, 0, 1)));
        VectorAssert.Near(new Vector3(0, 0, 1), child.PointToLocal(grandchild.Position));

        root.Position = new Vector3(11, 2, 3);
        VectorAssert.Near(new Vector3(13, 2, 1), grandchild.Position);

        grandchild.Position = new Vector3(0, 0, 0);
        VectorAssert.Near(Vector3.Zero, grandchild.Position);
        VectorAssert.Near(child.PointToLocal(Vector3.Zero), grandchild.LocalPosition);

        grandchild.Rotation = Quaternion.Identity;
        VectorAssert.Near(Vector3.UnitZ, grandchild.Forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_when_asked_and_the_local_one_otherwise(bool keepWorld)
    {
        var (root, child, grandchild) = Chain();
        var other = child.World.CreateObject("other", new Vector3(5, 0, 5));
        other.Rotation = Placement.Yaw(-90);
        root.Position = new Vector3(-4, 1, 0);
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalRotation = Placement.Yaw(45);
        grandchild.LocalPosition = new Vector3(0, 1, 2);
        var (worldPosition, worldRotation) = (child.Position, child.Rotation);
        var (localPosition, localRotation) = (child.LocalPosition, child.LocalRotation);
        var grandchildOffset = grandchild.Position - child.Position;

        child.SetParent(other, keepWorld);

        Assert.Same(other, child.Parent);
        Assert.Equal([child], other.Children);
        Assert.Empty(root.Children);
        if (keepWorld)
        {
            VectorAssert.Near(worldPosition, child.Position);
            SameTurn(worldRotation, child.Rotation);
        }
        else
        {
            VectorAssert.Near(localPosition, child.LocalPosition);
            SameTurn(localRotation, child.LocalRotation);
            VectorAssert.Near(other.PointToWorld(localPosition), child.Position);
        }

        // Concatenate applies its first argument first: undoing the old world rotation and
        // applying the new one gives the turn the child has made, and the grandchild's offset must
        // have turned with it. When the world placement is kept, that turn is zero.
        VectorAssert.Near(child.Position + Vector3.Transform(grandchildOffset, Quaternion.Concatenate(Quaternion.Inverse(worldRotation), child.Rotation)), grandchild.Position);

        child.SetParent(null);
        Assert.Contains(child, child.Scene.Roots);
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
        // This makes grandchild a descendant of root again; without it the next call would close
        // no cycle and would have no reason to throw.
        child.SetParent(root);
        Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));
    }

    /// <summary>
    /// A parent scale of zero is a marker for having no new parent, not a scale to apply.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3> Reparentings => new()
    {
        // case, new parent's scale, new parent's yaw, child's local scale
        { "uniform parent, turned", new Vector3(0.5f), 90, new Vector3(1, 3, 1) },
        { "uneven parent along the child's axes", new Vector3(1, 2, 4), 30, new Vector3(2, 1, 0.5f) },
        { "mirrored child", new Vector3(3), -45, new Vector3(-1, 2, 1) },
        { "to the root", Vector3.Zero, 0, new Vector3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(Reparentings))]
    public void SetParent_keeps_the_whole_world_placement_scale_included(string name, Vector3 parentScale, float parentYaw, Vector3 childScale)
    {
        var (root, child, grandchild) = Chain();
        root.LocalScale = new Vector3(2, 2, 2);
        root.Rotation = Placement.Yaw(20);
        child.LocalPosition = new Vector3(1, 0.5f, -2);
        // Root is turned by 20 degrees, so the child's world yaw equals the new parent's: 20 + (30
        // - 20) = 30. With the axes in line, an uneven parent scale can be divided out per axis: 2
        // * (2, 1, 0.5) over (1, 2, 4) gives (4, 1, 0.25). At a slanted angle it would shear the
        // child, and no local scale could keep the matrix.
        child.LocalRotation = Placement.Yaw(parentYaw - 20);
        child.LocalScale = childScale;
        grandchild.LocalPosition = new Vector3(0, 1, 2);
        var (childWorld, grandchildWorld, scale) = (child.LocalToWorld, grandchild.LocalToWorld, child.Scale);
        var parent = parentScale == Vector3.Zero ? null : child.World.CreateObject("other", new Vector3(5, 0, 5));
        if (parent is not null)
        {
            parent.LocalScale = parentScale;
            parent.Rotation = Placement.Yaw(parentYaw);
        }

        child.SetParent(parent);

        VectorAssert.Near(scale, child.Scale, name);
        for (var row = 0; row < 4; row++)
        {
            VectorAssert.Near(Row(childWorld, row), Row(child.LocalToWorld, row), $"{name}, child row {row}");
            VectorAssert.Near(Row(grandchildWorld, row), Row(grandchild.LocalToWorld, row), $"{name}, grandchild row {row}");
        }
    }

    // Setting a value that is already there marks nothing; a value that differs in its last component only must
    // still move the descendants (the check must not stop short of that component).
    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("unit rotation")]
    [InlineData("scale")]
    public void Setting_a_placement_again_changes_nothing_and_a_change_in_its_last_component_reaches_the_descendants(string part)
    {
        var (root, _, grandchild) = Chain();
        // This chain lives in its own world, and its root gets only the final values, so it serves
        // as the reference.
        var (_, _, expected) = Chain();
        foreach (var o in new[] { grandchild, expected })
        {
            // The two offsets add up to (1, 1, 3) in root's space; the 3 on Z makes a change of
            // root's Z scale show in the result.
            o.Parent!.LocalPosition = new Vector3(0, 1, 2);
            o.LocalPosition = new Vector3(1, 0, 1);
        }

        root.LocalPosition = new Vector3(1, 2, 3);
        root.LocalRotation = Placement.Yaw(30);
        root.LocalScale = new Vector3(1, 2, 3);
        // Reading the position here gives the object a chance to remember it, so a missed update
        // would show up below as this old value.
        var before = grandchild.Position;
        root.LocalPosition = root.LocalPosition;
        root.LocalRotation = root.LocalRotation;
        root.SetUnitLocalRotation(root.LocalRotation);
        root.LocalScale = root.LocalScale;
        Assert.Equal(before, grandchild.Position);

        var position = new Vector3(1, 2, part == "position" ? 4 : 3);
        var turn = Placement.Yaw(30);
        // Halving W changes only the last component. The unit case below normalises the result,
        // which alters Y too, because SetUnitLocalRotation is to be given a rotation of length 1.
        var rotation = part == "rotation" ? new Quaternion(turn.X, turn.Y, turn.Z, turn.W * 0.5f) : turn;
        if (part == "unit rotation")
        {
            rotation = Quaternion.Normalize(new Quaternion(turn.X, turn.Y, turn.Z, turn.W * 0.5f));
        }

        var scale = new Vector3(1, 2, part == "scale" ? 5 : 3);
        root.LocalPosition = position;
        var fresh = expected.Parent!.Parent!;
        foreach (var o in new[] { root, fresh })
        {
            if (part == "unit rotation")
            {
                o.SetUnitLocalRotation(rotation);
            }
            else
            {
                o.LocalRotation = rotation;
            }
        }

        root.LocalScale = scale;
        fresh.LocalPosition = position;
        fresh.LocalScale = scale;
        Assert.NotEqual(before, grandchild.Position);
        Assert.Equal(expected.Position, grandchild.Position);
    }

    /// <summary>
    /// The fourth column is left out: in a matrix made of scale, rotation and translation it holds
    /// 0, 0, 0, 1.
    /// </summary>
    private static Vector3 Row(Matrix4x4 m, int row) => new(m[row, 0], m[row, 1], m[row, 2]);
}
