using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;

namespace Velmora.Platform.Physics;

/// <summary>
/// Jitter2 grows its contact bookkeeping as contacts begin: each body's contact set at its first contact, the
/// shards of the world's arbiter table and its arbiter pool at their high-water marks. With thousands of
/// swimmers those firsts come mid-game for minutes; reserving room when the world and its bodies are made moves
/// the allocations to the load. Jitter2 2.13 names these fields so; without them Jitter just grows as before.
/// </summary>
internal static class JitterReserve
{
    /// <summary>Enough for a swimmer against a few rocks, or a rock touched by a few swimmers at once.</summary>
    public const int BodyContacts = 4;

    /// <summary>Contacts open at once that begin without allocating.</summary>
    public const int WorldContacts = 256;

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo? s_bodyContacts = typeof(RigidBody).GetField("InternalContacts", Private);
    private static readonly FieldInfo? s_arbiterTable = typeof(World).GetField("arbiters", Private);
    private static readonly FieldInfo? s_arbiterPool = typeof(World).GetField("arbiterPool", Private);

    public static void Body(RigidBody body)
    {
        if (s_bodyContacts?.GetValue(body) is HashSet<Arbiter> contacts)
        {
            contacts.EnsureCapacity(BodyContacts);
        }
    }

    public static void Contacts(World world)
    {
        object? table = s_arbiterTable?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", Private)?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
        {
            // Keys spread unevenly over the shards: room for twice the even share.
            int perShard = (2 * WorldContacts / shards.Length) + 4;
            foreach (Dictionary<ArbiterKey, Arbiter> shard in shards)
            {
                shard.EnsureCapacity(perShard);
            }
        }

        if (s_arbiterPool?.GetValue(world) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(WorldContacts);
            while (pool.Count < WorldContacts)
            {
                pool.Push(new Arbiter());
            }
        }
    }
}
