using System.Numerics;
using Velmora.Game.Level;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;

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

    /// <summary>The area its fish keep to (the bounds collider's shape), and fainter the reach it places them in.</summary>
    protected override void OnDrawGizmosSelected()
    {
        Gizmos.Color = new Rgba(0.3f, 0.9f, 1f, 0.45f);
        Gizmos.DrawWireSphere(Transform.Position, _spawnBoundsDistance);
        if (_boundsCollider is not { IsDestroyed: false } area)
        {
            return;
        }

        Gizmos.Color = new Rgba(0.3f, 0.9f, 1f, 1f);
        Transform t = area.Transform;
        if (area is SphereCollider sphere)
        {
            var s = Vector3.Abs(t.LossyScale);
            Gizmos.DrawWireSphere(t.TransformPoint(area.Center), sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        }
        else
        {
            Aabb bounds = area.Bounds;
            Gizmos.DrawWireCube(bounds.Center, bounds.Extents * 2f);
        }
    }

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
            RecordPlaced(fish);
        }
    }

    public override int Restock(int amount, Vector3 awayFrom)
    {
        amount = Math.Min(amount, RestockRoom());
        if (amount <= 0 || _placedKinds.Count == 0 || LevelWrapper.CurrentLevel?.LevelData is not { } level)
        {
            return 0;
        }

        int placed = 0;
        for (int i = 0; i < amount; i++)
        {
            SOFish kind = _placedKinds[Rng.Range(0, _placedKinds.Count)];
            if (kind.Template == null)
            {
                continue;
            }

            GameObject created = Instantiate(kind.Template, Vector3.Zero, Quaternion.Identity);
            if (created.GetComponent<SingleFishAIBase>() is not { } fish)
            {
                Destroy(created);
                continue;
            }

            Quaternion orientation = Rng.Value < 0.5f ? new Quaternion(0f, 1f, 0f, 0f) : Quaternion.Identity;
            fish.SetInitialParams(this, RestockPosition(awayFrom), orientation, level.BoundsForInteractiveFish);
            _restockedFish.Add(fish);
            placed++;
        }

        return placed;
    }

    /// <summary>A point of the placement sphere out of the camera's view and clear of <paramref name="awayFrom"/>, else the farthest drawn.</summary>
    private Vector3 RestockPosition(Vector3 awayFrom)
    {
        const int Draws = 12;
        const float Clear = 6f;
        Velmora.Platform.Rendering.Camera? camera = Velmora.Platform.Rendering.Camera.Main;
        Vector3 best = GetRandomizedPosition(-0.5f, 0f);
        float bestDistance = -1f;
        for (int i = 0; i < Draws; i++)
        {
            Vector3 point = i == 0 ? best : GetRandomizedPosition(-0.5f, 0f);
            float distance = Vector3.Distance(point, awayFrom);
            if (distance >= Clear && (camera == null || !InView(camera, point)))
            {
                return point;
            }

            if (distance > bestDistance)
            {
                best = point;
                bestDistance = distance;
            }
        }

        return best;
    }

    private static bool InView(Velmora.Platform.Rendering.Camera camera, Vector3 point)
    {
        Vector3 s = camera.WorldToScreenPoint(point);
        return s.Z > 0f && s.X >= 0f && s.X <= Screen.Width && s.Y >= 0f && s.Y <= Screen.Height;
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
