/*
 * Supplies components and data assets whose authored fields span numbers, text, vectors, object
 * references, templates, arrays and lists. A few members record what happened at run time: whether
 * a reference was set by Awake, how many guns were constructed, and what an asset held when
 * enabled. Tests can read these to check the order of filling fields and calling hooks.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Rendering;
using Velmora.Platform.UI;

namespace Velmora.Tests.Platform.Content;

// Component and asset types the content fixtures name; the loader is given this assembly in tests.
public enum FxMood
{
    Calm,
    /// <summary>
    /// The gap makes the value differ from the position: Angry is second but equals 5, not 1.
    /// </summary>
    Angry = 5,
}

public interface IFxTarget
{
}

public abstract class FxBase : Component
{
    /// <summary>
    /// Private and declared on the base, so reflection over FxMover alone does not return it; the
    /// base type must be visited too.
    /// </summary>
    [Authored]
    private float _baseSpeed = 0f;

    public float BaseSpeed => _baseSpeed;
}

public class FxMover : FxBase, IFxTarget
{
    [Authored]
    public bool Flag;

    [Authored]
    public int Count;

    [Authored]
    public double Precise;

    [Authored]
    public string? Label;

    [Authored]
    public FxMood Mood;

    [Authored]
    public Vector2 V2;

    [Authored]
    public Vector3 V3;

    [Authored]
    public Vector4 V4;

    /// <summary>
    /// An unset Quaternion would be all zeros, which is no rotation at all, so the field starts at
    /// identity.
    /// </summary>
    [Authored]
    public Quaternion Turn = Quaternion.Identity;

    [Authored]
    public Rgba Color;

    [Authored]
    public Aabb Box;

    [Authored]
    public GameObject? Other;

    [Authored]
    public Transform? Gun;

    [Authored]
    public FxGun? GunComponent;

    /// <summary>
    /// Typed as an interface, so a component such as FxMover fits by what it implements.
    /// </summary>
    [Authored]
    public IFxTarget? Target;

    [Authored]
    public RectTransform? Panel;

    [Authored]
    public Template? Spawn;

    [Authored]
    public FxFishData? Data;

    [Authored]
    public List<FxFishData> AllData = new();

    [Authored]
    public float[] Weights = [];

    [Authored]
    public List<Transform> Points = new();

    public int NotAuthored;

    public bool SawGunInAwake { get; private set; }

    /// <summary>
    /// Records the reference as it stands during Awake; setting GunComponent later leaves the
    /// result unchanged.
    /// </summary>
    protected override void Awake() => SawGunInAwake = GunComponent != null;
}

public class FxGun : Component
{
    public FxGun() => Constructed++;

    /// <summary>
    /// Static, so it keeps counting across tests; compare with an earlier reading or reset it
    /// first.
    /// </summary>
    public static int Constructed { get; set; }
}

public class FxSpawner : Component
{
    [Authored, TemplateOf(typeof(FxFish))]
    public Template? FishSpawn;

    [Authored(Required = true)]
    public List<Transform> Muzzles = new();
}

public class FxFish : Component
{
    [Authored]
    public FxFish? Self;

    [Authored]
    public Transform? Tail;

    [Authored]
    public FxFishData? Data;

    [Authored]
    public List<int> Marks = new();
}

public class FxFishData : DataAsset
{
    [Authored]
    private int _life = 0;

    [Authored]
    public Template? Template;

    /// <summary>
    /// Refers to its own type, so assets can form chains or loops.
    /// </summary>
    [Authored]
    public FxFishData? Prey;

    public int Life => _life;

    public int EnableCount { get; private set; }

    public int LifeSeenByEnable { get; private set; }

    protected internal override void OnEnable()
    {
        EnableCount++;
        // Copies the value at this call: if _life were filled with 7 only afterwards, this would
        // stay 0.
        LifeSeenByEnable = _life;
    }
}

public class FxOtherData : DataAsset
{
}
