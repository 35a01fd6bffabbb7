namespace Velmora.Platform;

/// <summary>One engine's input: this frame's snapshot, the screen size and the key-driven axes.</summary>
public sealed class InputState
{
    public InputFrame Frame { get; } = new();

    public InputAxes Axes { get; } = new(InputAxes.Defaults());

    public int ScreenWidth { get; private set; } = 1920;

    public int ScreenHeight { get; private set; } = 1080;

    /// <summary>
    /// Keeps the frame's touches from the game (the UI still sees them): a finger the game saw down gets one
    /// <see cref="TouchPhase.Canceled"/>, then nothing reaches it until the flag is cleared. A level load clears it.
    /// </summary>
    public bool TouchesWithheld { get; set; }

    /// <summary>Where the pointer's aim is measured from, as the game last published it; null while there is no diver.</summary>
    public AimOrigin? AimOrigin { get; set; }

    private readonly PointerFingers _pointer = new();

    /// <summary>
    /// The touches the game sees: the frame's, less any finger held through a pause, or none while withheld or paused.
    /// </summary>
    internal IReadOnlyList<Touch> GameTouches => TouchesWithheld || _pausedFrame ? _withheld : _leavingOut ? _afterPause : Frame.Touches;

    private bool _pausedFrame;

    // This frame's game touches are the frame's less the fingers held through a pause.
    private bool _leavingOut;

    // Fingers down at some paused frame and not lifted since: the game never sees them, so the press that clicked
    // Resume or a finger resting on the screen starts nothing; a finger joins the game again with a new press.
    private readonly HashSet<int> _heldThroughPause = new();
    private readonly List<Touch> _afterPause = new(8);

    // What the game was last shown as down, so withholding can lift each of those fingers once, in the order
    // they came down; with each finger's place in that list, so a frame of many fingers costs their number.
    private readonly List<Touch> _gameDown = new(8);
    private readonly Dictionary<int, int> _gameDownAt = new(8);
    private readonly List<Touch> _withheld = new(8);

    // The frame's first touch of each finger, indexed only when a frame has more fingers than a scan is worth.
    private const int ScannedTouches = 16;
    private readonly Dictionary<int, int> _firstTouchAt = new();
    private bool _firstTouchIndexed;

    /// <summary>Screen size for creation steps that read it before the first frame's input arrives.</summary>
    public void SetScreen(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>
    /// The frame's snapshot: cleared, filled by the source, the pointer made into its fingers (after the source, so a
    /// recording holds the pointer itself and its replay makes the same fingers), axes moved by the held keys.
    /// </summary>
    internal void Snapshot(IInputSource? source, float unscaledDt, PlayerSettings settings, bool paused)
    {
        Frame.Clear();
        Frame.ScreenWidth = ScreenWidth;
        Frame.ScreenHeight = ScreenHeight;
        Frame.Paused = paused;
        source?.Poll(Frame);
        ScreenWidth = Frame.ScreenWidth;
        ScreenHeight = Frame.ScreenHeight;
        _pointer.Apply(Frame, settings, paused, AimOrigin);
        Axes.Tick(Frame, unscaledDt);
        _firstTouchIndexed = false;
        _pausedFrame = paused;
        _leavingOut = !paused && _heldThroughPause.Count > 0;
        if (paused)
        {
            NoteHeldThroughPause();
        }
        else if (_leavingOut)
        {
            LeaveOutHeldThroughPause();
        }

        TrackGameTouches();
    }

    private void NoteHeldThroughPause()
    {
        List<Touch> touches = Frame.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch touch = touches[i];
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _heldThroughPause.Remove(touch.FingerId);
            }
            else
            {
                _heldThroughPause.Add(touch.FingerId);
            }
        }
    }

    /// <summary>The frame's touches without the fingers held through a pause; a lift frees a finger, a new press shows.</summary>
    private void LeaveOutHeldThroughPause()
    {
        _afterPause.Clear();
        List<Touch> touches = Frame.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch touch = touches[i];
            if (!_heldThroughPause.Contains(touch.FingerId))
            {
                _afterPause.Add(touch);
            }
            else if (touch.Phase == TouchPhase.Began)
            {
                _heldThroughPause.Remove(touch.FingerId);
                _afterPause.Add(touch);
            }
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _heldThroughPause.Remove(touch.FingerId);
            }
        }
    }

    /// <summary>The frame's first touch of the finger, withheld or not.</summary>
    internal bool TryGetTouch(int fingerId, out Touch touch)
    {
        List<Touch> touches = Frame.Touches;
        if (touches.Count <= ScannedTouches)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                if (touches[i].FingerId == fingerId)
                {
                    touch = touches[i];
                    return true;
                }
            }

            touch = default;
            return false;
        }

        if (!_firstTouchIndexed)
        {
            _firstTouchAt.Clear();
            for (int i = 0; i < touches.Count; i++)
            {
                _firstTouchAt.TryAdd(touches[i].FingerId, i);
            }

            _firstTouchIndexed = true;
        }

        bool found = _firstTouchAt.TryGetValue(fingerId, out int at);
        touch = found ? touches[at] : default;
        return found;
    }

    private void TrackGameTouches()
    {
        if (TouchesWithheld || _pausedFrame)
        {
            _withheld.Clear();
            for (int i = 0; i < _gameDown.Count; i++)
            {
                _withheld.Add(_gameDown[i] with { Phase = TouchPhase.Canceled });
            }

            _gameDown.Clear();
            _gameDownAt.Clear();
            return;
        }

        // Nothing left to lift: a flag set later in this frame shows the game no touch, not an old lift.
        _withheld.Clear();

        // A lifted finger leaves a gap (a Canceled touch, which is never kept as down), closed once at the end.
        bool gaps = false;
        IReadOnlyList<Touch> touches = GameTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            Touch touch = touches[i];
            bool down = _gameDownAt.TryGetValue(touch.FingerId, out int at);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (down)
                {
                    _gameDown[at] = touch with { Phase = TouchPhase.Canceled };
                    _gameDownAt.Remove(touch.FingerId);
                    gaps = true;
                }
            }
            else if (down)
            {
                _gameDown[at] = touch;
            }
            else
            {
                _gameDownAt[touch.FingerId] = _gameDown.Count;
                _gameDown.Add(touch);
            }
        }

        if (gaps)
        {
            CloseGaps();
        }
    }

    private void CloseGaps()
    {
        int kept = 0;
        for (int i = 0; i < _gameDown.Count; i++)
        {
            Touch touch = _gameDown[i];
            if (touch.Phase == TouchPhase.Canceled)
            {
                continue;
            }

            if (kept != i)
            {
                _gameDown[kept] = touch;
                _gameDownAt[touch.FingerId] = kept;
            }

            kept++;
        }

        _gameDown.RemoveRange(kept, _gameDown.Count - kept);
    }
}
