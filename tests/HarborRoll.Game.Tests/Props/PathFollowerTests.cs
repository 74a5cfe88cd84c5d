/*
 * Tests PathFollower, which carries a separate Player object along a list of node objects.
 * MoveSpeed is legs per second rather than units per second, so a leg takes 1 / MoveSpeed seconds
 * at any length. On reaching a node the follower spends one frame at rest while it switches to the
 * next target, which is why the tests put a single Step between timed legs. Some tests also
 * compare the follower's log messages, so their exact wording is part of what is checked.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Props;

public sealed class PathFollowerTests
{
    /// <summary>
    /// The follower sits on a holder of its own and moves the Player, not itself. Its fields are
    /// set before the first frame is stepped, so it starts with its full path. Without nodes
    /// PathNode is an empty array, not null.
    /// </summary>
    private static PathFollower MakeFollower(PropsWorld world, string name, Vector3 start, float moveSpeed, params Vector3[] nodes)
    {
        var player = world.Create(name + " Player", start);
        var holder = world.Create(name, Vector3.Zero);
        var follower = holder.AddComponent<PathFollower>();
        follower.Player = player;
        follower.MoveSpeed = moveSpeed;
        follower.PathNode = nodes.Select((p, i) => world.Create($"{name} Node {i}", p)).ToArray();
        return follower;
    }

    /// <summary>
    /// Compares by distance, because positions summed or blended over many frames carry float
    /// rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void EveryLegLastsOneOverMoveSpeedWhateverItsLength()
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.EmptyLevel);
        var node0 = new Vector3(8f, 0f, 0f);
        var node1 = new Vector3(8f, 0f, 1f);
        // Legs of 8 units and 1 unit at 0.5 legs a second: both take 2 s, so after one second the
        // player is halfway along either, at X = 4 on the first and Z = 0.5 on the second.
        var follower = MakeFollower(world, "Path", Vector3.Zero, 0.5f, node0, node1);
        var player = follower.Player!.Transform;

        world.StepSeconds(1);
        AssertNear(new Vector3(4f, 0f, 0f), player.Position);
        world.StepSeconds(1);
        AssertNear(node0, player.Position);

        // Opened only now, so the messages of the first leg don't mix with those of the arrival
        // and the second leg.
        using var log = Log.Capture();
        world.Step(); // the arrival is noticed: one frame at rest
        AssertNear(node0, player.Position);
        Assert.Contains("current Node2-", log.Messages);
        Assert.Contains("current Node3-0", log.Messages);
        // The index moves on in the arrival frame, before the player has left node 0.
        Assert.Equal(1, follower.NodeIndex);

        world.StepSeconds(1);
        AssertNear(new Vector3(8f, 0f, 0.5f), player.Position);
        Assert.Contains("current Node1-1", log.Messages);
        world.StepSeconds(1);
        AssertNear(node1, player.Position);
    }

    [Fact]
    public void FromTheLastNodeTheNextLegRunsStraightBackToNode0()
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.EmptyLevel);
        var node0 = new Vector3(0f, 0f, 2f);
        var node1 = new Vector3(2f, 0f, 2f);
        var node2 = new Vector3(2f, 0f, 6f);
        // The player starts on node 0, so the first leg has no length to travel.
        var follower = MakeFollower(world, "Path", node0, 1f, node0, node1, node2);
        var player = follower.Player!.Transform;

        // Already at node 0: one frame to notice, then 1 s to node 1 and 1 s to node 2.
        world.Step();
        world.StepSeconds(1);
        AssertNear(node1, player.Position);
        world.Step();
        world.StepSeconds(1);
        AssertNear(node2, player.Position);
        Assert.Equal(2, follower.NodeIndex);

        world.Step(); // arrival at the last node: the target wraps to node 0
        Assert.Equal(0, follower.NodeIndex);
        AssertNear(node2, player.Position);
        Assert.Equal(node0, follower.Target);

        world.StepSeconds(0.5);
        // Halfway from (2, 0, 6) to (0, 0, 2) is (1, 0, 4), a point off the outward path: the way
        // back does not pass through node 1.
        AssertNear((node2 + node0) / 2f, player.Position);
        world.StepSeconds(0.5);
        AssertNear(node0, player.Position);
    }

    [Fact]
    public void ASingleNodeIsReachedAndThenHeldAnnouncingEachFrame()
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.EmptyLevel);
        var node = new Vector3(3f, 1f, -2f);
        var follower = MakeFollower(world, "Path", Vector3.Zero, 2f, node);
        var player = follower.Player!.Transform;

        using var moving = Log.Capture();
        world.StepSeconds(0.5);
        AssertNear(node, player.Position);
        // At 2 legs a second the leg lasts 0.5 s, or 30 frames, with one travel message in each.
        Assert.Equal(30, moving.Count("current Node1-0"));

        // A second capture, so that the counts below cover only the ten frames at rest.
        using var held = Log.Capture();
        world.Step(10);
        AssertNear(node, player.Position);
        Assert.Equal(10, held.Count("current Node2-"));
        Assert.Equal(0, held.Count("current Node1-0"));
        // With one node the next index wraps back to the same node, so the follower keeps arriving
        // there.
        Assert.Equal(0, follower.NodeIndex);
    }

    [Fact]
    public void EveryFollowerInTheSceneTravelsItsOwnPath()
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.EmptyLevel);
        // Different speeds and node counts, so any state shared between the two would show. After
        // one second the first is halfway along its 10-unit leg and the second has finished its
        // own.
        var first = MakeFollower(world, "First", Vector3.Zero, 0.5f, new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 2f));
        var second = MakeFollower(world, "Second", new Vector3(0f, 0f, 4f), 1f, new Vector3(0f, 0f, 10f));

        // Set up one after the other, each still heads for its own first node.
        world.StepSeconds(1);
        Assert.Equal(new Vector3(10f, 0f, 0f), first.Target);
        Assert.Equal(new Vector3(0f, 0f, 10f), second.Target);
        AssertNear(new Vector3(5f, 0f, 0f), first.Player!.Transform.Position);
        AssertNear(new Vector3(0f, 0f, 10f), second.Player!.Transform.Position);

        // The second one arrives and holds its single node; the first goes on to its next node.
        world.StepSeconds(1);
        // The first follower's leg ends after 2 s; this extra frame is the one in which it notices
        // and turns to node 1.
        world.Step();
        Assert.Equal(1, first.NodeIndex);
        Assert.Equal(new Vector3(10f, 0f, 2f), first.Target);
        world.StepSeconds(1);
        // Half of the 2-unit leg after one second. The player covers about 0.017 units a frame, so
        // the wider tolerance allows for a slip of two or three frames.
        AssertNear(new Vector3(10f, 0f, 1f), first.Player!.Transform.Position, 0.05f);
        AssertNear(new Vector3(0f, 0f, 10f), second.Player!.Transform.Position);
    }

    [Fact]
    public void AFollowerWithoutNodesStaysPut()
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.EmptyLevel);
        var follower = MakeFollower(world, "Path", new Vector3(1f, 2f, 3f), 1f);
        // Opened before the first frame, so a warning given at the start is caught too.
        using var log = Log.Capture();
        world.StepSeconds(1);
        Assert.Equal(new Vector3(1f, 2f, 3f), follower.Player!.Transform.Position);
        // One warning for the whole second, not one for each of its 60 frames.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
