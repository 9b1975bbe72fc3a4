/*
 * Runs agents as parts of world objects on a headless host, so the checks reach the placement of
 * the object and not just the agent's own numbers. For each test the constructor starts a fresh
 * world with one soldier at 10, 20 and hands the shared mesh to its navigation system. The tests
 * then set destinations or move things by hand, mostly step the host, and read the object back.
 */
using System.Numerics;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Tests.Core;

namespace Velkorin.Engine.Tests.Navigation;

public class NavigationAgentTests
{
    /// <summary>
    /// The cylinder stands in the straight way from the soldier at 10, 20 to 30, 20, so a path
    /// between them must be longer than 20.
    /// </summary>
    private static readonly NavigationMesh Field = TestLevel.Field(40f).Cylinder(TestLevel.At(20, 20), 2f).Build();

    private readonly HeadlessHost _host;
    private readonly NavigationAgent _agent;

    public NavigationAgentTests()
    {
        // The callback fills a local because a lambda may not assign a readonly field. The lines
        // below rely on it having run by the time Start returns.
        NavigationAgent agent = null!;
        _host = TestWorld.Start(scene => agent = scene.CreateObject("soldier").Add(new NavigationAgent { Speed = 5f }));
        _agent = agent;
        _agent.Object.Position = TestLevel.At(10, 20);
        NavigationSystem.Of(_host.World).Mesh = Field;
    }

    [Fact]
    public void The_object_walks_around_the_obstacle_to_its_destination_facing_its_way()
    {
        Assert.True(_agent.SetDestination(TestLevel.At(30, 20)));
        Assert.True(_agent.RemainingDistance > 20f);

        // A second in: turning from +Z onto the first leg (76 or 104 degrees, by the side taken) takes under 0.9 s.
        _host.Step(60);
        var forward = _agent.Object.Forward;
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(_agent.Velocity)) > 0.99f, "the object faces where it walks");

        Assert.True(_host.RunUntil(() => _agent.RemainingDistance == 0f, 60 * 10));
        Assert.True(Vector3.Distance(_agent.Object.Position, TestLevel.At(30, 20)) < 1e-2f);
    }

    [Fact]
    public void Every_turning_object_of_a_crowd_gets_its_own_agents_facing()
    {
        // Root agents fill whole vectors of lanes and a rest; among them, one agent on a turned holder and one that
        // does not turn its object take the one-by-one way.
        var holder = _host.World.CreateObject("holder");
        // Under a turned parent the local and the world rotation differ by 40 degrees, so a facing
        // written as the local rotation without conversion would show.
        holder.Rotation = Placement.Yaw(40f);
        var agents = new List<NavigationAgent> { _agent };
        for (var i = 0; i < 20; i++)
        {
            var agent = _host.World.CreateObject($"soldier {i}").Add(new NavigationAgent { Speed = 2f + (i * 0.2f) });
            if (i == 4)
            {
                agent.Object.SetParent(holder);
            }

            // The list starts with _agent, so soldier i is at index i + 1: the one that does not
            // turn is agents[10], whose rotation is held below, and the one on the holder is
            // agents[5].
            agent.TurnsObject = i != 9;
            agent.Object.Position = TestLevel.At(4 + (i % 5 * 2), 6 + (i / 5 * 3));
            agents.Add(agent);
        }

        for (var i = 0; i < agents.Count; i++)
        {
            // The remainders by 7 and by 3 give the 21 agents 21 different destinations, so their
            // ways differ and a facing given to the wrong object can show.
            Assert.True(agents[i].SetDestination(TestLevel.At(34 - (i % 7 * 3), 36 - (i % 3 * 4))));
        }

        var held = agents[10].Object.Rotation;
        for (var frame = 0; frame < 40; frame++)
        {
            _host.Step();
            foreach (var agent in agents)
            {
                if (!agent.TurnsObject)
                {
                    Assert.Equal(held, agent.Object.Rotation);
                }
                else if (agent.Object.Parent is null)
                {
                    // Without a parent the local rotation is the world one, and it is compared
                    // without a tolerance. The held agent below goes through its parent's
                    // rotation, so it gets a margin of about 0.8 degrees for rounding.
                    Assert.Equal(Quaternion.Normalize(FlatFacing.Rotation(agent.Facing)), agent.Object.LocalRotation);
                }
                else
                {
                    Assert.True(Vector3.Dot(agent.Object.Forward, agent.Facing) > 0.9999f, "a held agent's object faces its way");
                }
            }
        }
    }

    [Fact]
    public void A_disabled_agent_holds_still_and_a_moved_object_walks_on_from_where_it_was_put()
    {
        _agent.SetDestination(TestLevel.At(10, 35));
        _host.Step(10);
        _agent.Enabled = false;
        var held = _agent.Object.Position;
        _host.Step(30);
        Assert.Equal(held, _agent.Object.Position);

        _agent.Object.Position = TestLevel.At(5, 30);
        _agent.Enabled = true;
        // Enabling the agent must not write its old position over the one set by hand. It then
        // walks the 7.1 units or so to the destination it was given before, without another
        // SetDestination.
        Assert.Equal(TestLevel.At(5, 30), _agent.Object.Position);
        Assert.True(_host.RunUntil(() => _agent.RemainingDistance == 0f, 60 * 10));
        Assert.True(Vector3.Distance(_agent.Object.Position, TestLevel.At(10, 35)) < 1e-2f);
        Assert.Equal(1, _host.World.RequireSystem<NavigationSystem>().AgentCount);
    }

    [Fact]
    public void A_relative_move_keeps_the_object_on_the_mesh()
    {
        // From X 10 this would reach -20; the border cuts it off at X 0. The object follows at
        // once, with no host step between.
        _agent.Move(new Vector3(-30f, 0f, 0f));

        Assert.Equal(0f, _agent.Object.Position.X, 3);
        Assert.Equal(20f, _agent.Object.Position.Z, 3);
    }

    /// <summary>
    /// Only the first way writes the position on the object itself; in the other two the holder
    /// moves and carries the object along. Public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Teleport
    {
        ObjectMoved,
        ParentMoved,
        ReparentedThenParentMoved,
    }

    [Theory]
    [InlineData(Teleport.ObjectMoved, true)]
    [InlineData(Teleport.ObjectMoved, false)]
    [InlineData(Teleport.ParentMoved, true)]
    [InlineData(Teleport.ReparentedThenParentMoved, true)]
    [InlineData(Teleport.ReparentedThenParentMoved, false)]
    public void An_agent_whose_object_is_moved_by_hand_goes_on_from_where_it_was_put(Teleport how, bool walking)
    {
        var holder = _host.World.CreateObject("holder");
        if (how == Teleport.ParentMoved)
        {
            _agent.Object.SetParent(holder);
        }

        if (walking)
        {
            _agent.SetDestination(TestLevel.At(10, 35));
        }

        _host.Step(20);
        switch (how)
        {
            case Teleport.ObjectMoved:
                _agent.Object.Position = TestLevel.At(5, 30);
                break;
            case Teleport.ReparentedThenParentMoved:
                // The holder stands at the origin: kept as it was, the local position is the world one.
                _agent.Object.SetParent(holder, keepWorldPlacement: false);
                _host.Step();
                // The holder is not turned, so the two positions simply add up: an idle agent at
                // local 10, 20 needs the holder at -5, 10 to stand at 5, 30.
                holder.Position = TestLevel.At(5, 30) - _agent.Object.LocalPosition;
                break;
            default:
                holder.Position = TestLevel.At(5, 30) - _agent.Object.LocalPosition;
                break;
        }

        _host.Step();

        // Put there, it has taken at most one frame's walk from the spot, not gone back to where it was.
        Assert.True(Vector3.Distance(_agent.Object.Position, TestLevel.At(5, 30)) < 5f / 60f + 1e-3f, $"at {_agent.Object.Position}");
        if (walking)
        {
            Assert.True(_host.RunUntil(() => _agent.RemainingDistance == 0f, 60 * 10));
            Assert.True(Vector3.Distance(_agent.Object.Position, TestLevel.At(10, 35)) < 1e-2f);
        }
    }
}
