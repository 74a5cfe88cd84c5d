using System.Reflection;
using Jitter2;

namespace HarborRoll.Engine.Physics;

/// <summary>
/// Sizes the solver's per-body and per-world contact bookkeeping when a body or world is made. The
/// solver otherwise creates a body's contact set on its first contact and a world's contact records
/// as contacts first appear, so a level allocates a little every time the ball first comes near a
/// piece of it (in every round, since each load builds a new world). The fields are the solver's own;
/// when a version of it lacks one, that reserve is skipped and play is unchanged.
/// </summary>
internal static class SolverReserve
{
    /// <summary>Contacts a body's set holds before it grows: the ball touches a few pieces at once.</summary>
    private const int ContactsPerBody = 8;

    /// <summary>Contact records a world keeps ready.</summary>
    private const int ArbitersPerWorld = 128;

    private static readonly FieldInfo? BodyContacts =
        typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    private static readonly FieldInfo? ArbiterPool =
        typeof(World).GetField("arbiterPool", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    public static void ForBody(Jitter2.Dynamics.RigidBody body)
    {
        if (BodyContacts?.GetValue(body) is HashSet<Jitter2.Dynamics.Arbiter> contacts)
        {
            contacts.EnsureCapacity(ContactsPerBody);
        }
    }

    public static void ForWorld(World world)
    {
        if (ArbiterPool?.GetValue(world) is Stack<Jitter2.Dynamics.Arbiter> pool)
        {
            pool.EnsureCapacity(ArbitersPerWorld);
            while (pool.Count < ArbitersPerWorld)
            {
                pool.Push(new Jitter2.Dynamics.Arbiter());
            }
        }
    }
}
