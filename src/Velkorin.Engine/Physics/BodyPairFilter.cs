using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Velkorin.Engine.Physics;

/// <summary>
/// Decides which pairs of rigid bodies the simulation tests for contact: a kinematic body meets every body, two others
/// meet only when both collide with bodies. Pairs with the ground or a static solid always meet.
/// </summary>
internal sealed class BodyPairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape { RigidBody.Tag: RigidBody a } || proxyB is not RigidBodyShape { RigidBody.Tag: RigidBody b })
        {
            return true;
        }

        return a.IsKinematic || b.IsKinematic || (a.CollidesWithBodies && b.CollidesWithBodies);
    }
}
