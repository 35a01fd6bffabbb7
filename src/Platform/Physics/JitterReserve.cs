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

    private static readonly FieldInfo? s_bodyContacts = Find(typeof(RigidBody), "InternalContacts", typeof(HashSet<Arbiter>));
    private static readonly FieldInfo? s_arbiterTable = typeof(World).GetField("arbiters", Private);
    private static readonly FieldInfo? s_arbiterShards = s_arbiterTable == null ? null : Find(s_arbiterTable.FieldType, "dictionaries", typeof(Dictionary<ArbiterKey, Arbiter>[]));
    private static readonly FieldInfo? s_arbiterPool = Find(typeof(World), "arbiterPool", typeof(Stack<Arbiter>));

    /// <summary>
    /// Each field the reserve reaches, and whether it was found with the type it expects. A Jitter update that
    /// renames one turns its reserve off without a word; a test holds them all found.
    /// </summary>
    public static IReadOnlyDictionary<string, bool> FieldsFound { get; } = new Dictionary<string, bool>
    {
        ["InternalContacts"] = s_bodyContacts != null,
        ["arbiters"] = s_arbiterTable != null,
        ["dictionaries"] = s_arbiterShards != null,
        ["arbiterPool"] = s_arbiterPool != null,
    };

    private static FieldInfo? Find(Type type, string name, Type expected) =>
        type.GetField(name, Private) is { } field && field.FieldType == expected ? field : null;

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
        if (table != null && s_arbiterShards?.GetValue(table) is Dictionary<ArbiterKey, Arbiter>[] shards)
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
