using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JitterWorld = Jitter2.World;

namespace Velkorin.Engine.Physics;

/// <summary>
/// Decides which pairs of rigid bodies the simulation tests for contact: a kinematic body meets every body, two others
/// meet only when both collide with bodies. Pairs with a static solid always meet; a body's contact with the ground is
/// made by <see cref="GroundContacts"/>, so that pair is never tested here.
/// <para>
/// The rule is applied twice: in the dynamic tree, so pairs that can never meet are not even kept as candidates (a
/// crowd falling in a heap would otherwise enumerate, lock and test every overlapping pair on every step), and before
/// the contact test, for pairs found while a body's switches were different.
/// </para>
/// </summary>
internal sealed class BodyPairFilter : IBroadPhaseFilter
{
    /// <summary>The tree's filter: the library's own rule (no pair of one body's shapes) and then ours.</summary>
    public static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> TreeFilter =
        static (a, b) => JitterWorld.DefaultDynamicTreeFilter(a, b) && Meet(a, b);

    /// <summary>The ground body's tag.</summary>
    public static readonly object Ground = new();

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => Meet(proxyA, proxyB);

    private static bool Meet(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape { RigidBody.Tag: var tagA } || proxyB is not RigidBodyShape { RigidBody.Tag: var tagB })
        {
            return true;
        }

        if (tagA is not RigidBody a || tagB is not RigidBody b)
        {
            return !(tagA is RigidBody && ReferenceEquals(tagB, Ground)) && !(tagB is RigidBody && ReferenceEquals(tagA, Ground));
        }

        return !a.IsStowed && !b.IsStowed && (a.IsKinematic || b.IsKinematic || (a.CollidesWithBodies && b.CollidesWithBodies));
    }
}
