using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Game.Diver;
using Velmora.Game.Level;
using Velmora.Game.UI;
using Velmora.Platform;
using Velmora.Platform.Animation;
using Velmora.Platform.Mathematics;
using Velmora.Platform.Physics;
using PlatformInput = Velmora.Platform.Input;

namespace Velmora.Game.Dive;

/// <summary>
/// The dive's rules, on the level beside its controller. Oxygen is the dive's clock: when the tank is empty the
/// diver goes limp and drifts up, the devices stop reaching the game, and a window shows the dive's time, catch,
/// points and the best so far, with "Dive again", which builds the level afresh with the next dive's seed. The
/// welcome greets the first dive of a run only.
/// </summary>
public class DiveRules : Component
{
    public const string OutOfAir = "Out of air";

    [Authored]
    [TemplateOf(typeof(WindowDiveOver))]
    private Template? _diveOverWindow;

    /// <summary>How fast the limp diver rises, in units per second.</summary>
    [Authored]
    private float _driftSpeed = 0.6f;

    /// <summary>The pitch, in degrees nose up, the limp diver settles to.</summary>
    [Authored]
    private float _limpPitch = 35f;

    [EditorVisible]
    private bool _over;

    /// <summary>Seconds the dive lasted, set at its end.</summary>
    [EditorVisible]
    private float _diveTime;

    /// <summary>The best points of the level as the dive ended, this dive's included.</summary>
    [EditorVisible]
    private int _best;

    [EditorVisible]
    private bool _newBest;

    private DiveCatch? _catch;
    private DiveRun _run = null!;
    private Player? _player;
    private Rigidbody? _body;
    private WindowDiveOver? _window;

    public bool IsOver => _over;

    /// <summary>Which dive of the run this is, from 1.</summary>
    public int Dive => _run.Dive;

    public WindowDiveOver? Window => _window;

    protected override void Awake() => _catch = GetComponent<DiveCatch>();

    protected override void Start()
    {
        _run = FindObjectOfType<DiveRun>() ?? CreateRun();
        if (LevelWrapper.CurrentLevel is { } level)
        {
            level.OnLevelLoaded += CurrentLevel_OnLevelLoaded;
        }
    }

    protected override void Update()
    {
        if (_player == null)
        {
            return;
        }

        if (!_over)
        {
            if (_player.CurrentOxygen <= 0f && _player.GameObject.ActiveInHierarchy)
            {
                EndDive();
            }

            return;
        }

        // Limp: the body turns slowly nose up, whichever way it faces.
        Transform t = _player.Transform;
        Vector3 e = t.LocalEulerAngles;
        float pitch = e.X > 180f ? e.X - 360f : e.X;
        float goal = -_limpPitch * _player.LeftRighSide;
        float next = pitch + ((goal - pitch) * VectorMath.Clamp01(Time.DeltaTime * 0.8f));
        if (MathF.Abs(next - pitch) > 1e-3f)
        {
            t.LocalEulerAngles = new Vector3(next < 0f ? next + 360f : next, e.Y, e.Z);
        }
    }

    protected override void FixedUpdate()
    {
        if (_over && _body != null)
        {
            Vector3 v = _body.Velocity;
            var drift = new Vector3(0f, _driftSpeed, 0f);
            _body.Velocity = v + ((drift - v) * VectorMath.Clamp01(Time.DeltaTime * 1.5f));
        }
    }

    private DiveRun CreateRun()
    {
        var go = new GameObject("Dive Run");
        DiveRun run = go.AddComponent<DiveRun>();
        run.Begin(Rng.CurrentSeed);
        Scene.Add(go);
        DontDestroyOnLoad(go);
        return run;
    }

    private void CurrentLevel_OnLevelLoaded()
    {
        _player = LevelWrapper.CurrentLevel!.Player;
        _body = _player?.GetComponent<Rigidbody>();

        // The welcome greets once a run: a later dive closes it as it opens.
        if (_run.Dive > 1 && WindowsManager.Instance is { } windows)
        {
            IReadOnlyList<WindowBase> open = windows.OpenedWindows;
            for (int i = 0; i < open.Count; i++)
            {
                if (open[i] is WindowMessage message && !message.OnDelete)
                {
                    message.Close();
                }
            }
        }
    }

    private void EndDive()
    {
        Player player = _player!;
        _over = true;
        _diveTime = Time.TimeSinceLevelLoad;
        _catch?.Close();

        // The gun goes away and nothing the player does moves or fires any more: the mover's easing would
        // hold the body still, and a release would fire.
        player.SetPlayerState(PlayerBehaiourState.Default);
        if (player.GetComponent<PlayerMover>() is { } mover)
        {
            mover.Enabled = false;
        }

        player.Enabled = false;
        player.GetComponent<Animator>()?.SetBool("IsSwimming", false);
        PlatformInput.TouchesWithheld = true;

        int points = _catch?.Points ?? 0;
        _newBest = Progress.Offer(points);
        _best = Progress.BestPoints;
        if (_diveOverWindow != null && WindowsManager.Instance is { } windows)
        {
            _window = windows.ShowWindow<WindowDiveOver>(_diveOverWindow);
            _window.SetData(OutOfAir, Summary(points), _newBest ? "New best!" : "Best " + NumberText.Whole(_best));
            _window.OnDiveAgain += Window_OnDiveAgain;
        }
    }

    private void Window_OnDiveAgain() => _run.DiveAgain();

    /// <summary>The dive's time, its catch by kind and its points, a line each.</summary>
    private string Summary(int points)
    {
        var text = new StringBuilder();
        int seconds = (int)MathF.Floor(_diveTime);
        text.Append("Dive time ").Append(NumberText.Whole(seconds / 60)).Append(':')
            .Append((seconds % 60).ToString("00", CultureInfo.InvariantCulture)).Append('\n');
        if (_catch == null || _catch.Kills == 0)
        {
            text.Append("No catch\n");
        }
        else
        {
            for (int i = 0; i < _catch.Kinds.Count; i++)
            {
                text.Append(_catch.Kinds[i].Name).Append(" x ").Append(NumberText.Whole(_catch.Counts[i])).Append('\n');
            }
        }

        text.Append("Points ").Append(NumberText.Whole(points));
        return text.ToString();
    }
}
