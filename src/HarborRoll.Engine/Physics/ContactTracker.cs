using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace HarborRoll.Engine.Physics;

/// <summary>
/// Turns the pairs that touched in one step into events. During the step the contact filter records
/// every body overlapping a trigger; after it, the contacts the solver holds are read from the bodies
/// with a rigid body, and a solid pair touches when a contact point is closer than
/// <see cref="TouchTolerance"/> or the solver pushed through it (look-ahead contacts of continuous
/// collision detection further away do not count). The pairs are then
/// compared with those of the step before: a new trigger pair is an entry, a new solid pair a contact
/// that began, one seen again continues, one gone has ended. A solid pair that misses one step is
/// kept through it (a ball resting exactly on a surface can lose its contact for one step when it
/// starts to roll); it ends after <see cref="GraceSteps"/> + 1 steps apart, or at once when a body left
/// the world or lost its shapes. Pairs of a frozen body are held as they were. The events then go to every component of both objects, on the calling (main) thread.
/// Nothing here allocates once the lists have grown to the level's size.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>Contact points further apart than this do not touch.</summary>
    public const float TouchTolerance = 0.02f;

    /// <summary>Steps a solid pair may miss before its contact ends.</summary>
    public const int GraceSteps = 1;

    private readonly List<PendingEvent> events = new(64);
    private List<Pair> solids = new(64);
    private List<Pair> solidsBefore = new(64);
    private HashSet<long> solidKeys = new(64);
    private HashSet<long> solidKeysBefore = new(64);
    private List<Pair> triggers = new(32);
    private List<Pair> triggersBefore = new(32);
    private HashSet<long> triggerKeys = new(32);
    private HashSet<long> triggerKeysBefore = new(32);

    private enum EventKind
    {
        TriggerEntered,
        Began,
        Continues,
        Ended,
    }

    /// <summary>Solid pairs touching after the last step (for tests and tools).</summary>
    public int TouchingPairCount => solidsBefore.Count;

    /// <summary>The narrow phase found a body overlapping a trigger in this step.</summary>
    public void RecordTrigger(PhysicsBody x, PhysicsBody y) => Record(x, y, triggers, triggerKeys);

    /// <summary>Reads the contacts the solver holds for the bodies that can touch anything (those
    /// with a rigid body) and records the pairs that touch.</summary>
    public void CollectSolids(List<PhysicsBody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.Rigid == null)
            {
                continue;
            }
            var simulation = body.Simulation;
            foreach (var arbiter in simulation.Contacts)
            {
                var otherSimulation = arbiter.Body1 == simulation ? arbiter.Body2 : arbiter.Body1;
                if (otherSimulation.Tag is not PhysicsBody other || other.Removed)
                {
                    continue;
                }
                if (Touches(ref arbiter.Handle.Data, arbiter.Body1, arbiter.Body2))
                {
                    Record(body, other, solids, solidKeys);
                }
            }
        }
    }

    /// <summary>A contact touches when one of its points is valid and closer than the touch tolerance,
    /// or when the solver pushed through it in this step (a look-ahead contact that stopped a fast
    /// body just short of the surface, then broke).</summary>
    private static bool Touches(ref ContactData data, JRigidBody body1, JRigidBody body2)
    {
        uint mask = data.UsageMask;
        if (mask == 0)
        {
            return false;
        }
        Vector3 position1 = body1.Position;
        Vector3 position2 = body2.Position;
        return Touches(ref data.Contact0, mask, 0, position1, position2)
            || Touches(ref data.Contact1, mask, 1, position1, position2)
            || Touches(ref data.Contact2, mask, 2, position1, position2)
            || Touches(ref data.Contact3, mask, 3, position1, position2);
    }

    private static bool Touches(ref ContactData.Contact contact, uint mask, int slot, Vector3 position1, Vector3 position2)
    {
        bool valid = (mask & (1u << slot)) != 0;
        bool usedBySolver = (mask & (1u << (slot + 4))) != 0;
        if (usedBySolver && contact.Impulse > 0f)
        {
            return true;
        }
        if (!valid)
        {
            return false;
        }
        Vector3 point1 = position1 + (Vector3)contact.RelativePosition1;
        Vector3 point2 = position2 + (Vector3)contact.RelativePosition2;
        float penetration = Vector3.Dot(point1 - point2, contact.Normal);
        return penetration >= -TouchTolerance;
    }

    /// <summary>Compares this step's pairs with the last step's and delivers the events.</summary>
    public void EndStep()
    {
        HoldFrozen(solidsBefore, solids, solidKeys);
        HoldFrozen(triggersBefore, triggers, triggerKeys);
        KeepThroughGrace();

        events.Clear();
        // Ended first, so that a ball leaving one platform for another ends up with the new one.
        for (int i = 0; i < solidsBefore.Count; i++)
        {
            var p = solidsBefore[i];
            if (!solidKeys.Contains(p.Key))
            {
                AddBoth(p, EventKind.Ended);
            }
        }
        for (int i = 0; i < triggers.Count; i++)
        {
            var p = triggers[i];
            if (!triggerKeysBefore.Contains(p.Key))
            {
                AddBoth(p, EventKind.TriggerEntered);
            }
        }
        for (int i = 0; i < solids.Count; i++)
        {
            var p = solids[i];
            AddBoth(p, solidKeysBefore.Contains(p.Key) ? EventKind.Continues : EventKind.Began);
        }

        (solids, solidsBefore) = (solidsBefore, solids);
        (solidKeys, solidKeysBefore) = (solidKeysBefore, solidKeys);
        (triggers, triggersBefore) = (triggersBefore, triggers);
        (triggerKeys, triggerKeysBefore) = (triggerKeysBefore, triggerKeys);
        solids.Clear();
        solidKeys.Clear();
        triggers.Clear();
        triggerKeys.Clear();

        for (int i = 0; i < events.Count; i++)
        {
            Deliver(events[i]);
        }
        events.Clear();
    }

    /// <summary>Forgets every pair (the world is going away).</summary>
    public void Clear()
    {
        solids.Clear();
        solidsBefore.Clear();
        solidKeys.Clear();
        solidKeysBefore.Clear();
        triggers.Clear();
        triggersBefore.Clear();
        triggerKeys.Clear();
        triggerKeysBefore.Clear();
        events.Clear();
    }

    /// <summary>Bits 0 to 3 of a contact's usage mask: the contact points currently valid.</summary>
    private const uint ValidContactBits = 0xF;

    private static long KeyOf(PhysicsBody x, PhysicsBody y) =>
        x.Id < y.Id ? ((long)x.Id << 32) | (uint)y.Id : ((long)y.Id << 32) | (uint)x.Id;

    private static void Record(PhysicsBody x, PhysicsBody y, List<Pair> list, HashSet<long> keys)
    {
        if (x.Id > y.Id)
        {
            (x, y) = (y, x);
        }
        long key = KeyOf(x, y);
        if (keys.Add(key))
        {
            list.Add(new Pair(x, y, key, 0));
        }
    }

    /// <summary>A frozen body is not tested against level geometry; its pairs stay as they were, as
    /// long as both bodies are still in the world with shapes.</summary>
    private static void HoldFrozen(List<Pair> before, List<Pair> now, HashSet<long> nowKeys)
    {
        for (int i = 0; i < before.Count; i++)
        {
            var p = before[i];
            if ((p.A.IsFrozen || p.B.IsFrozen) && Alive(p) && nowKeys.Add(p.Key))
            {
                now.Add(p with { Missed = 0 });
            }
        }
    }

    private void KeepThroughGrace()
    {
        for (int i = 0; i < solidsBefore.Count; i++)
        {
            var p = solidsBefore[i];
            if (p.Missed < GraceSteps && Alive(p) && !solidKeys.Contains(p.Key))
            {
                solidKeys.Add(p.Key);
                solids.Add(p with { Missed = p.Missed + 1 });
            }
        }
    }

    private static bool Alive(Pair p) => !p.A.Removed && !p.B.Removed && p.A.ShapeCount > 0 && p.B.ShapeCount > 0;

    private void AddBoth(Pair p, EventKind kind)
    {
        events.Add(new PendingEvent(p.A.Object, p.B.Object, kind));
        events.Add(new PendingEvent(p.B.Object, p.A.Object, kind));
    }

    private static void Deliver(PendingEvent e)
    {
        var receiver = e.Receiver;
        if (receiver.IsDestroyed || !receiver.ActiveInHierarchy)
        {
            return;
        }
        var components = receiver.ComponentList;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            switch (e.Kind)
            {
                case EventKind.TriggerEntered:
                    c.DeliverTrigger(e.Other);
                    break;
                case EventKind.Began:
                    c.DeliverContact(ContactPhase.Began, e.Other);
                    break;
                case EventKind.Continues:
                    c.DeliverContact(ContactPhase.Continues, e.Other);
                    break;
                default:
                    c.DeliverContact(ContactPhase.Ended, e.Other);
                    break;
            }
        }
    }

    /// <summary>Two bodies (A the lower id), their key and the steps in a row they missed touching.</summary>
    private readonly record struct Pair(PhysicsBody A, PhysicsBody B, long Key, int Missed);

    private readonly record struct PendingEvent(SceneObject Receiver, SceneObject Other, EventKind Kind);
}
