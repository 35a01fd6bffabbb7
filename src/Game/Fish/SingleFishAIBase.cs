using System.Numerics;
using Velmora.Game.Level;
using Velmora.Game.Weapons;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using Velmora.Platform.Rendering;
using PhysicsQueries = Velmora.Platform.Physics.Physics;

namespace Velmora.Game.Fish;

/// <summary>
/// One fish: swims at a constant speed along its heading, turns back when something lies ahead or when the point
/// ahead leaves its spawner's area, may bob, takes the harpoon's hits and removes itself when its life is used up.
/// </summary>
public class SingleFishAIBase : Component, IPlayerBulletReceiver
{
    public enum SwimType
    {
        Bobbing = 0,
        Straight = 1,
    }

    [Authored]
    public SwimType swimType = SwimType.Straight;

    // Bobbing is tuned in the template files only; the inspector leaves these three out.
    [Authored]
    [HideInInspector]
    public float bobSpeed = 1f;

    [Authored]
    [HideInInspector]
    public float bobHeight = 1f;

    [Authored]
    [HideInInspector]
    public bool faceBobDirection = true;

    [Authored]
    [Hint("Toggle to visualize the view rays of the fish.")]
    private bool visualizeViewRays;

    [Authored]
    [Hint("Toggle to visualize the obstacle avoidance ray of the fish. Points forward if there is nothing to avoid.")]
    private bool visualizeAvoidanceRay;

    [Authored]
    [Hint("Toggle to visualize the detection radius of the fish.")]
    private bool visualizeDetectionRadius;

    [Authored]
    [Hint("Toggle to visualize the bounds radius of the fish.")]
    private bool visualizeBoundsRadius;

    [Authored(Required = true)]
    private SOFish _fishData = null!;

    [Authored]
    [Slider(1, 3)]
    [Hint("Lower raycasting quality values increase performance but increase chance of obstacle detection error, and vice versa (determines whether to use raycasting or spherecasting)")]
    protected int detectionQuality = 2;

    [Authored]
    [Slider(0, 360)]
    [Hint("The angle which the fish can see. Max value of 360 to see in all directions.")]
    protected float viewAngle = 200f;

    [Authored]
    [Slider(0, 360)]
    [Hint("After mirroring before collision rotating fish on random +- of this value")]
    protected float _avoidanceDispersionAngle = 40f;

    [Authored]
    [Hint("Fraction at which the view rays are seperated from each other. Decreasing gives more accurate vision but worse performance, and vice versa.")]
    protected float turnFraction = 12f;

    [Authored]
    [Hint("The general accuracy/density of the fish's view rays. Increasing gives more accurate vision but worse performance, and vice versa.")]
    protected int accuracy = 8;

    [Authored]
    [Hint("The maximum velocity at which the fish travels at.")]
    protected float maxVelocity = 5f;

    [Authored]
    [Hint("The radius which the fish can detect other fish and obstacles.")]
    public float detectionRadius = 15f;

    [Authored]
    [Hint("The radius of the fish itself. Used in spherecasting to detect how wide of a gap the fish can fit through.")]
    public float boundsRadius = 2f;

    [Authored]
    [Hint("The force with which the fish avoids obstacles. Decreasing too much has a chance of fish clipping and/or traveling through colliders.")]
    public float obstacleAvoidanceForce = 1f;

    [EditorVisible]
    protected Vector3 velocity;

    private Collider? _boundsCollider;

    [HideInInspector]
    public Vector3 avoidancePoint;

    private Aabb _levelBounds;

    [Authored(Required = true)]
    private Transform _transformCached = null!;

    [EditorVisible]
    protected Vector3 avoidanceDir;

    protected int fishMask;

    [EditorVisible]
    protected bool _headingForCollision;

    [EditorVisible]
    protected bool _headingForBounds;

    protected Rigidbody _rbody = null!;

    [EditorVisible]
    protected float currentLife;

    [Authored(Required = true)]
    protected PlayerBulletsColliderHandler _collider = null!;

    protected bool _onDelete;

    /// <summary>At the last test the fish was outside its area or above the water, and headed back.</summary>
    [EditorVisible]
    private bool _strayed;

    public Transform TransformCached => _transformCached;

    public bool OnDelete => _onDelete;

    /// <summary>The life left, for what shows the hits; only the harpoon's hits lower it.</summary>
    public float CurrentLife => currentLife;

    public SOFish FishData => _fishData;

    /// <summary>Called by a spawner right after creating the fish, before its start-up.</summary>
    public void SetInitialParams(FishGroupSpawner spawner, Vector3 position, Quaternion orientation, Aabb levelBounds)
    {
        _levelBounds = levelBounds;
        if (spawner is FishSpawnerSphere sphere)
        {
            _boundsCollider = sphere.BoundsCollider;
        }

        _transformCached.Position = position;
        _transformCached.Rotation = orientation;
        maxVelocity = _fishData.Speed;
    }

    public virtual void GetDamage(BulledDamageInfo info)
    {
        currentLife -= info.Damage;
        if (currentLife <= 0f)
        {
            Die();
        }
    }

    public void Die()
    {
        _onDelete = true;
        Destroy(GameObject);
    }

    protected override void Start()
    {
        _transformCached = Transform;
        _rbody = GetComponent<Rigidbody>()!;
        Vector3 forward = _transformCached.Forward;
        velocity = forward * maxVelocity;
        avoidanceDir = forward;

        // The fish's casts pass through every fish, itself included.
        int fishLayer = Layers.NameToLayer("Fish");
        fishMask = fishLayer >= 0 ? ~(1 << fishLayer) : PhysicsQueries.AllLayers;
        if (fishLayer >= 0)
        {
            GameObject.Layer = fishLayer;
        }

        _collider.Initialize(this);
        currentLife = _fishData.MaxLife;
    }

    protected override void OnValidate()
    {
        turnFraction = VectorMath.Clamp(turnFraction, 0.001f, 360f);
        if (accuracy < 1)
        {
            accuracy = 1;
        }
    }

    protected override void Update()
    {
        if (_onDelete)
        {
            return;
        }

        UpdateVelocity();
        if (!VectorMath.IsZero(velocity))
        {
            // Most frames the heading is the last one: setting it again would only touch every part of the fish
            // and its body for nothing.
            Quaternion heading = VectorMath.LookRotation(velocity, Vector3.UnitY);
            if (heading != _transformCached.Rotation)
            {
                _transformCached.Rotation = heading;
            }
        }

        if (swimType == SwimType.Bobbing)
        {
            // Added every frame, not scaled by the frame time: the bob accumulates.
            float c = MathF.Cos(bobSpeed * MathF.PI * Time.TimeSinceLevelLoad);
            _transformCached.Position += new Vector3(0f, -bobHeight * c / 100f, 0f);
            if (faceBobDirection)
            {
                Vector3 e = _transformCached.EulerAngles;
                _transformCached.EulerAngles = new Vector3(e.X + (bobHeight * c / 10f), e.Y, e.Z);
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (!_onDelete)
        {
            _rbody.Velocity = velocity;
        }
    }

    protected virtual void UpdateVelocity()
    {
        DetectCollision(IsHeadingForCollision());
        if (velocity.LengthSquared() > maxVelocity * maxVelocity)
        {
            velocity = VectorMath.Normalize(velocity) * maxVelocity;
        }
    }

    /// <summary>Turns back (the heading reversed, then turned about world x by a random spread) when either test found something.</summary>
    protected virtual void DetectCollision(bool headingForCollision)
    {
        _headingForCollision = headingForCollision;
        _headingForBounds = IsHeadingForBounds();
        if (TurnBackIfStrayed())
        {
            return;
        }

        if (!_headingForCollision && !_headingForBounds)
        {
            return;
        }

        Vector3 u = VectorMath.Normalize(velocity);
        float a = Rng.Range(-_avoidanceDispersionAngle, _avoidanceDispersionAngle);
        avoidanceDir = Vector3.Transform(-u, VectorMath.AngleAxis(a, Vector3.UnitX));
        velocity = VectorMath.Normalize(avoidanceDir) * maxVelocity;
    }

    /// <summary>
    /// A fish pushed out of its area (the bounds test sees the area's surface only from outside, so it finds nothing
    /// for a fish already out) heads straight for the area's centre; one above the water heads back down into it.
    /// Inside its area and in the water nothing changes. A way along world x is dropped, as every turn drops it.
    /// </summary>
    private bool TurnBackIfStrayed()
    {
        Vector3 position = _transformCached.Position;
        Vector3 way = Vector3.Zero;
        bool strayed = false;
        if (_boundsCollider != null && !_boundsCollider.Contains(position))
        {
            // The area is convex: from outside, the way to its centre meets its surface; from inside it meets nothing,
            // which the test above settles for the fish in their areas without a ray.
            Vector3 toCentre = _boundsCollider.Bounds.Center - position;
            if (_boundsCollider.Raycast(new Ray(position, toCentre), out _, toCentre.Length()))
            {
                strayed = true;
                way = toCentre;
            }
        }

        if (LevelWrapper.CurrentLevel is { } level && position.Y > level.FORNOW_WaterLevel)
        {
            if (!strayed || way.Y >= 0f)
            {
                // Down at 45 degrees, keeping the side it swims toward.
                way = new Vector3(0f, -1f, velocity.Z < 0f ? -1f : 1f);
            }

            strayed = true;
        }

        _strayed = strayed;
        way.X = 0f;
        if (!strayed || VectorMath.IsZero(way))
        {
            return false;
        }

        avoidanceDir = VectorMath.Normalize(way);
        velocity = avoidanceDir * maxVelocity;
        return true;
    }

    /// <summary>Something within reach straight ahead: a ray cast at quality 1, a sphere cast of the fish's radius otherwise.</summary>
    protected bool IsHeadingForCollision()
    {
        Vector3 position = _transformCached.Position;
        Vector3 forward = _transformCached.Forward;
        bool found = detectionQuality == 1
            ? PhysicsQueries.Raycast(position, forward, out RaycastHit hit, detectionRadius, fishMask)
            : PhysicsQueries.SphereCast(position, boundsRadius, forward, out hit, detectionRadius, fishMask);
        if (found)
        {
            avoidancePoint = hit.Point;
        }

        return found;
    }

    /// <summary>The point one reach ahead lies outside the area: a ray from there back toward the fish meets the area's surface from outside.</summary>
    protected bool IsHeadingForBounds()
    {
        if (_boundsCollider == null)
        {
            return false;
        }

        Vector3 forward = _transformCached.Forward;
        var ray = new Ray(_transformCached.Position + (forward * detectionRadius), -forward);
        if (_boundsCollider.Raycast(ray, out RaycastHit hit, detectionRadius))
        {
            avoidancePoint = hit.Point;
            return true;
        }

        return false;
    }

    /// <summary>An escape direction: the avoidance direction when it is clear, else the first clear ray of the fan, else the one whose obstacle is farthest.</summary>
    protected Vector3 CalculateObstacleRay()
    {
        if (!FanCast(avoidanceDir, out _))
        {
            return avoidanceDir;
        }

        return FarthestFanRay(null);
    }

    /// <summary>As <see cref="CalculateObstacleRay()"/> over the fan alone, counting a ray whose far end lies outside <paramref name="col"/> as blocked at its surface.</summary>
    protected Vector3 CalculateObstacleRay(Collider col) => FarthestFanRay(col);

    /// <summary>
    /// The first clear ray of the fan, else the one whose obstacle is farthest. With an area, a ray whose far end
    /// lies outside it is blocked where a ray back from that end meets the area's surface.
    /// </summary>
    private Vector3 FarthestFanRay(Collider? area)
    {
        Vector3 position = _transformCached.Position;
        float best = 0f;
        Vector3 bestDirection = Vector3.Zero;
        int count = ViewRayCount;
        for (int k = 0; k < count; k++)
        {
            Vector3 direction = ViewRay(k);
            float d;
            if (FanCast(direction, out RaycastHit hit))
            {
                d = Vector3.Distance(position, hit.Point);
            }
            else if (area != null && area.Raycast(new Ray(position + (direction * detectionRadius), -direction), out RaycastHit back, detectionRadius))
            {
                d = Vector3.Distance(position, back.Point);
            }
            else
            {
                return direction;
            }

            if (d > best)
            {
                best = d;
                bestDirection = direction;
            }
        }

        return bestDirection;
    }

    /// <summary>The number of rays in the view fan: the least n of at least 1 with 2 x turnFraction x n / accuracy beyond viewAngle.</summary>
    protected int ViewRayCount
    {
        get
        {
            int n = 1;
            while (2f * turnFraction * n / accuracy <= viewAngle)
            {
                n++;
            }

            return n;
        }
    }

    /// <summary>Ray k of the view fan, in the fish's own vertical plane: ring k / accuracy + 1, swept by the cosine of its place in the ring.</summary>
    protected Vector3 ViewRay(int k)
    {
        float ring = MathF.Floor(k / (float)accuracy) + 1f;
        float theta = MathF.Cos(2f * MathF.PI * k / accuracy) * turnFraction * ring * VectorMath.Deg2Rad;
        return (MathF.Cos(theta) * _transformCached.Forward) - (MathF.Sin(theta) * _transformCached.Up);
    }

    protected override void OnDrawGizmos()
    {
        Vector3 position = _transformCached.Position;
        if (visualizeAvoidanceRay)
        {
            Gizmos.Color = new Rgba(0f, 1f, 0f, 1f);
            Vector3 e = VectorMath.IsZero(avoidanceDir) ? _transformCached.Forward : avoidanceDir;
            Gizmos.DrawRay(position, e * 10f);
            Gizmos.DrawSphere(position + (e * 10f), 0.35f);
        }

        Gizmos.Color = new Rgba(1f, 0f, 0f, 1f);
        if (visualizeViewRays)
        {
            int count = ViewRayCount;
            for (int k = 0; k < count; k++)
            {
                Gizmos.DrawRay(position, ViewRay(k) * 7.5f);
            }
        }

        if (visualizeDetectionRadius)
        {
            Gizmos.Color = new Rgba(0f, 0f, 1f, 1f);
            Gizmos.DrawWireSphere(position, detectionRadius);
        }

        if (visualizeBoundsRadius)
        {
            Gizmos.Color = new Rgba(1f, 235f / 255f, 4f / 255f, 1f);
            Gizmos.DrawWireSphere(position, boundsRadius);
            if (_fishData != null)
            {
                Gizmos.Color = new Rgba(1f, 0f, 0f, 1f);
                Gizmos.DrawWireSphere(position, _fishData.PlayerLocationDistance);
            }
        }
    }

    private bool FanCast(Vector3 direction, out RaycastHit hit) => detectionQuality >= 3
        ? PhysicsQueries.SphereCast(_transformCached.Position, boundsRadius, direction, out hit, detectionRadius, fishMask)
        : PhysicsQueries.Raycast(_transformCached.Position, direction, out hit, detectionRadius, fishMask);
}
