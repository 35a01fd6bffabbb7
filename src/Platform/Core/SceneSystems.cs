using Velmora.Platform.UI;

namespace Velmora.Platform;

/// <summary>
/// A scene's subsystems in order. Within a step they run in the order they were added; the frame loop in
/// <see cref="Engine.Frame"/> says where each step falls.
/// </summary>
internal sealed class SceneSystems
{
    private readonly List<(ISceneSystem System, SystemStep Steps)> _all = new();
    private ISceneSystem[] _frameStart = [];
    private ISceneSystem[] _fixedStep = [];
    private ISceneSystem[] _afterUpdate = [];
    private ISceneSystem[] _afterLateUpdate = [];

    /// <summary>
    /// The subsystems every scene runs, in order within each step. A new subsystem is one line here; animation
    /// comes after the UI events in AfterUpdate, so poses follow every Update and click and precede LateUpdate.
    /// </summary>
    public static SceneSystems For(Scene scene) => new SceneSystems()
        .Add(new GizmoPass(scene), SystemStep.FrameStart | SystemStep.AfterLateUpdate)
        .Add(new PhysicsStep(scene), SystemStep.FixedStep)
        .Add(scene.Coroutines, SystemStep.AfterUpdate)
        .Add(new UiEvents(scene), SystemStep.AfterUpdate)
        .Add(new AnimationPass(scene), SystemStep.AfterUpdate);

    public SceneSystems Add(ISceneSystem system, SystemStep steps)
    {
        _all.Add((system, steps));
        _frameStart = Joining(SystemStep.FrameStart);
        _fixedStep = Joining(SystemStep.FixedStep);
        _afterUpdate = Joining(SystemStep.AfterUpdate);
        _afterLateUpdate = Joining(SystemStep.AfterLateUpdate);
        return this;
    }

    public void Run(SystemStep step)
    {
        ISceneSystem[] systems = step switch
        {
            SystemStep.FrameStart => _frameStart,
            SystemStep.FixedStep => _fixedStep,
            SystemStep.AfterUpdate => _afterUpdate,
            SystemStep.AfterLateUpdate => _afterLateUpdate,
            _ => [],
        };

        for (int i = 0; i < systems.Length; i++)
        {
            systems[i].Run(step);
        }
    }

    private ISceneSystem[] Joining(SystemStep step)
    {
        var list = new List<ISceneSystem>();
        foreach ((ISceneSystem system, SystemStep steps) in _all)
        {
            if ((steps & step) != 0)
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

    /// <summary>Canvas layout and button clicks, after every Update has seen the frame's touches, so a click never races the input manager.</summary>
    private sealed class UiEvents(Scene scene) : ISceneSystem
    {
        private readonly ButtonPresses _presses = new();

        public void Run(SystemStep step)
        {
            Canvas.RefreshAll(scene);
            _presses.Process(scene);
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
