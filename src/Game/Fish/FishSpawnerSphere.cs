using System.Numerics;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;

namespace Velmora.Game.Fish;

/// <summary>
/// Places each group within a set distance of itself, in a slab half a unit thick behind it, facing world +z or
/// -z, spaced apart; hands every fish its area collider.
/// </summary>
public class FishSpawnerSphere : FishGroupSpawner
{
    // Spacing cannot always be met (a small sphere, a large spacing): after this many draws a fish takes the last.
    private const int MaxDraws = 64;

    [Authored]
    private Collider? _boundsCollider;

    public Collider? BoundsCollider => _boundsCollider;

    protected override void SpawnFishes(int amount, SOFish fishData)
    {
        _activeFish = new List<SingleFishAIBase>();
        if (LevelWrapper.CurrentLevel?.LevelData is not { } level)
        {
            Log.Error("Fish spawner '{0}': no running level with level data; no fish placed.", Transform.GetPath());
            return;
        }

        if (fishData.Template == null)
        {
            Log.Error("Fish spawner '{0}': fish kind '{1}' has no template; its group is skipped.", Transform.GetPath(), fishData.AssetName);
            return;
        }

        Aabb bounds = level.BoundsForInteractiveFish;
        for (int i = 0; i < amount; i++)
        {
            GameObject created = Instantiate(fishData.Template, Vector3.Zero, Quaternion.Identity);
            if (created.GetComponent<SingleFishAIBase>() is not { } fish)
            {
                Log.Error("Fish spawner '{0}': the template of fish kind '{1}' has no fish behaviour; its group is skipped.", Transform.GetPath(), fishData.AssetName);
                Destroy(created);
                return;
            }

            // The half turn written exactly, so the fish's forward has no trace of x.
            Quaternion orientation = Rng.Value < 0.5f ? new Quaternion(0f, 1f, 0f, 0f) : Quaternion.Identity;
            fish.SetInitialParams(this, SpacedPosition(), orientation, bounds);
            _activeFish.Add(fish);
        }
    }

    /// <summary>A point no nearer to any fish placed so far than that fish's spacing; a distance exactly equal passes.</summary>
    private Vector3 SpacedPosition()
    {
        Vector3 point = GetRandomizedPosition(-0.5f, 0f);
        for (int draws = 1; draws < MaxDraws && TooClose(point); draws++)
        {
            point = GetRandomizedPosition(-0.5f, 0f);
        }

        return point;
    }

    private bool TooClose(Vector3 point)
    {
        for (int i = 0; i < _activeFish.Count; i++)
        {
            SingleFishAIBase other = _activeFish[i];
            if (Vector3.Distance(point, other.TransformCached.Position) < other.FishData.MinSpawnDistance)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A point of the sphere of the spawn distance around the spawner, x between the given offsets; one outside is pulled onto the surface.</summary>
    private Vector3 GetRandomizedPosition(float minX, float maxX)
    {
        float d = _spawnBoundsDistance;
        float z = Rng.Range(-d, d);
        float y = Rng.Range(-d, d);
        float x = Rng.Range(minX, maxX);
        var offset = new Vector3(x, y, z);
        if (offset.LengthSquared() > d * d)
        {
            offset = VectorMath.Normalize(offset) * d;
        }

        return TransformCached.Position + offset;
    }
}
