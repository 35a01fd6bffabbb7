using System.Numerics;

namespace Velmora.Platform.UI;

/// <summary>
/// Root of a UI tree drawn over the screen. Its rectangle covers the screen and is scaled by
/// screen height / reference height, so a layout authored for 1920x1080 keeps its proportions
/// vertically at any resolution (wider screens get more reference units across).
/// Its object must be a UI object (<see cref="GameObject.CreateUI"/>).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The screen size the layout is authored for; the canvas scales by screen height over its height.</summary>
    [Authored]
    [InRange("a resolution", Above = 0)]
    public Vector2 ReferenceResolution = new(1920f, 1080f);

    /// <summary>Higher orders draw on top and take pointer hits first.</summary>
    [Authored]
    public int SortOrder;

    private long _sequence;
    private int _appliedWidth = -1;
    private int _appliedHeight = -1;
    private float _appliedReferenceHeight;
    private int _appliedVersion = -1;

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor => ScaleFor(Screen.Height);

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a UI object (GameObject.CreateUI).");

    /// <summary>Brings every canvas of the scene up to date with the screen size; cheap when nothing changed.</summary>
    internal static void RefreshAll(Scene scene)
    {
        List<Canvas> canvases = scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            canvases[i].Refresh();
        }
    }

    /// <summary>Orders canvases by sort order, stable; insertion sort, since the list is nearly always sorted already.</summary>
    internal static void Sort(List<Canvas> canvases)
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Precedes(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }
    }

    private static bool Precedes(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a._sequence < b._sequence);

    private float ScaleFor(int screenHeight)
    {
        float reference = ReferenceResolution.Y > 0f ? ReferenceResolution.Y : 1080f;
        return screenHeight > 0 ? screenHeight / reference : 1f;
    }

    protected override void Awake()
    {
        if (Transform is RectTransform rt)
        {
            rt.DrivingCanvas = this;
        }
        else
        {
            Log.Error("Canvas '{0}' is not on a UI object; it draws nothing.", GameObject.Transform.GetPath());
        }
    }

    protected override void OnEnable()
    {
        if (Transform is not UI.RectTransform)
        {
            return;
        }

        Join(GameObject.Scene!);
        Apply();
    }

    protected override void OnDisable() => GameObject.Scene?.Canvases.Remove(this);

    internal override void MoveToScene(Scene from, Scene to)
    {
        if (from.Canvases.Remove(this))
        {
            Join(to);
        }
    }

    private void Join(Scene scene)
    {
        // Counted per scene, so a level numbers its canvases alike however many ran before it.
        _sequence = scene.NextCanvasSequence++;
        scene.Canvases.Add(this);
    }

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.DrivingCanvas == this)
        {
            rt.DrivingCanvas = null;
        }
    }

    /// <summary>Lays the canvas out again if the screen size, the reference or its placement changed.</summary>
    internal void Refresh()
    {
        if (Transform is not UI.RectTransform rt)
        {
            return;
        }

        if (_appliedWidth != Screen.Width || _appliedHeight != Screen.Height
            || _appliedReferenceHeight != ReferenceResolution.Y || _appliedVersion != rt.Version)
        {
            Apply();
        }
    }

    /// <summary>Covers the screen: centred, scaled to the screen height, sized in reference units.</summary>
    internal void Apply()
    {
        if (Transform is not UI.RectTransform rt)
        {
            return;
        }

        int width = Screen.Width;
        int height = Screen.Height;
        float scale = ScaleFor(height);

        Vector3 parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        rt.LocalScale = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), 1f / NonZero(parentScale.Z));
        rt.SetCanvasLayout(new Vector2(width / scale, height / scale));
        rt.Position = new Vector3(width * 0.5f, height * 0.5f, 0f);
        rt.RelayoutChildren();

        _appliedWidth = width;
        _appliedHeight = height;
        _appliedReferenceHeight = ReferenceResolution.Y;
        _appliedVersion = rt.Version;
    }

    private static float NonZero(float v) => v == 0f ? 1f : v;
}
