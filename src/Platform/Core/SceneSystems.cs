using Velmora.Platform.UI;

namespace Velmora.Platform;

/// <summary>
/// A scene's subsystems in order. Within a step they run in the order they were added; the frame loop in
/// <see cref="Engine.Frame"/> says where each step falls. While paused only the systems added to run while paused
/// (debug drawing, canvas layout and clicks) run; the game's own (physics, coroutines, animation) rest.
/// </summary>
internal sealed class SceneSystems
{
    private readonly List<(ISceneSystem System, SystemStep Steps, bool WhilePaused)> _all = new();
    private readonly ISceneSystem[][] _running = new ISceneSystem[4][];
    private readonly ISceneSystem[][] _paused = new ISceneSystem[4][];

    /// <summary>
    /// The subsystems every scene runs, in order within each step. A new subsystem is one line here; animation
    /// comes after the UI events in AfterUpdate, so poses follow every Update and click and precede LateUpdate.
    /// </summary>
    public static SceneSystems For(Scene scene) => new SceneSystems()
        .Add(new GizmoPass(scene), SystemStep.FrameStart | SystemStep.AfterLateUpdate, runsWhilePaused: true)
        .Add(new PhysicsStep(scene), SystemStep.FixedStep)
        .Add(scene.Coroutines, SystemStep.AfterUpdate)
        .Add(new UiEvents(scene), SystemStep.AfterUpdate, runsWhilePaused: true)
        .Add(new AnimationPass(scene), SystemStep.AfterUpdate);

    public SceneSystems Add(ISceneSystem system, SystemStep steps, bool runsWhilePaused = false)
    {
        _all.Add((system, steps, runsWhilePaused));
        for (int i = 0; i < _running.Length; i++)
        {
            _running[i] = Joining((SystemStep)(1 << i), pausedOnly: false);
            _paused[i] = Joining((SystemStep)(1 << i), pausedOnly: true);
        }

        return this;
    }

    /// <summary>Runs the systems joining one step; while <paramref name="paused"/>, only those that run while paused.</summary>
    public void Run(SystemStep step, bool paused = false)
    {
        int index = step switch
        {
            SystemStep.FrameStart => 0,
            SystemStep.FixedStep => 1,
            SystemStep.AfterUpdate => 2,
            SystemStep.AfterLateUpdate => 3,
            _ => -1,
        };

        if (index < 0)
        {
            return;
        }

        ISceneSystem[] systems = paused ? _paused[index] : _running[index];
        for (int i = 0; i < systems.Length; i++)
        {
            systems[i].Run(step);
        }
    }

    private ISceneSystem[] Joining(SystemStep step, bool pausedOnly)
    {
        var list = new List<ISceneSystem>();
        foreach ((ISceneSystem system, SystemStep steps, bool whilePaused) in _all)
        {
            if ((steps & step) != 0 && (whilePaused || !pausedOnly))
            {
                list.Add(system);
            }
        }

        return [.. list];
    }

    /// <summary>The scene's physics world, stepped when it exists.</summary>
    private sealed class PhysicsStep(Scene scene) : ISceneSystem
    {
        public void Run(SystemStep step) => scene.PhysicsWorldIfCreated?.Step(Time.FixedDeltaTime);
    }

    /// <summary>
    /// Canvas layout and button clicks, after every Update has seen the frame's touches, so a click never races the
    /// input manager. Runs while paused too: the pause menu is clicked here.
    /// </summary>
    private sealed class UiEvents(Scene scene) : ISceneSystem
    {
        private readonly ButtonPresses _presses = new();

        public void Run(SystemStep step)
        {
            Canvas.RefreshAll(scene);
            _presses.Process(scene, scene.Engine.FramePaused);
        }
    }

    /// <summary>Poses every enabled animator on an active object, after every Update and click, before every LateUpdate.</summary>
    private sealed class AnimationPass(Scene scene) : ISceneSystem
    {
        public void Run(SystemStep step)
        {
            List<Animation.Animator> animators = scene.Animators;
            float dt = Time.DeltaTime;
            for (int i = 0; i < animators.Count; i++)
            {
                Animation.Animator animator = animators[i];
                if (animator.GameObject.ActiveInHierarchy && !animator.IsDestroyed)
                {
                    animator.Evaluate(dt);
                }
            }
        }
    }

    /// <summary>Clears the debug drawing as a frame starts; runs the debug-drawing pass after the late step when asked.</summary>
    private sealed class GizmoPass(Scene scene) : ISceneSystem
    {
        public void Run(SystemStep step)
        {
            GizmoBuffer buffer = scene.Engine.Context.Gizmos;
            if (step == SystemStep.FrameStart)
            {
                buffer.Clear();
            }
            else if (buffer.PassEnabled)
            {
                scene.DrawGizmos();
            }
        }
    }
}
