/*
 * Turns held keys into named values that ramp toward -1, 0 or 1. Configure builds one state per
 * binding, Tick moves each state once from the frame's held keys, and Value reads the result by
 * name. Values carry over from tick to tick, so the ramp depends on the elapsed time passed in.
 */
namespace Velmora.Platform;

/// <summary>Key-driven named axes with smoothing, as set in content/settings/input.json.</summary>
public sealed class InputAxes
{
    private readonly List<AxisState> _axes = new();

    public InputAxes(IReadOnlyList<AxisBinding> bindings) => Configure(bindings);

    public static IReadOnlyList<AxisBinding> Defaults() =>
    [
        new AxisBinding { Name = "Horizontal", Positive = [Key.D, Key.Right], Negative = [Key.A, Key.Left] },
        new AxisBinding { Name = "Vertical", Positive = [Key.W, Key.Up], Negative = [Key.S, Key.Down] },
        new AxisBinding { Name = "Aim", Positive = [Key.I], Negative = [Key.K] },
    ];

    /// <summary>
    /// Rebuilds the states, so each axis starts again from 0 even if its binding is unchanged.
    /// </summary>
    public void Configure(IReadOnlyList<AxisBinding> bindings)
    {
        _axes.Clear();
        for (int i = 0; i < bindings.Count; i++)
        {
            _axes.Add(new AxisState(bindings[i]));
        }
    }

    /// <summary>
    /// Names match by exact case and the first match wins; an unknown name reads 0, like an axis at
    /// rest.
    /// </summary>
    public float Value(string name)
    {
        for (int i = 0; i < _axes.Count; i++)
        {
            if (string.Equals(_axes[i].Binding.Name, name, StringComparison.Ordinal))
            {
                return _axes[i].Value;
            }
        }

        return 0f;
    }

    public void Reset()
    {
        for (int i = 0; i < _axes.Count; i++)
        {
            _axes[i].Value = 0f;
        }
    }

    internal void Tick(InputFrame frame, float dt)
    {
        for (int i = 0; i < _axes.Count; i++)
        {
            AxisState axis = _axes[i];
            AxisBinding b = axis.Binding;
            // Opposite keys held together cancel to 0, so the axis then falls back at Gravity, not
            // Sensitivity.
            float target = (AnyHeld(frame, b.Positive) ? 1f : 0f) - (AnyHeld(frame, b.Negative) ? 1f : 0f);
            float v = axis.Value;
            if (target != 0f)
            {
                // Snap skips the way back through zero: at 0.6 with target -1 and step 0.1, the
                // result is -0.1, not 0.5.
                if (b.Snap && v != 0f && MathF.Sign(v) != MathF.Sign(target))
                {
                    v = 0f;
                }

                v = MoveTowards(v, target, b.Sensitivity * dt);
            }
            else
            {
                v = MoveTowards(v, 0f, b.Gravity * dt);
            }

            axis.Value = v;
        }
    }

    private static bool AnyHeld(InputFrame frame, Key[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (frame.KeysHeld[(int)keys[i]])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Lands on the target once within one step, so 0.95 plus a 0.1 step gives 1, not 1.05.
    /// </summary>
    private static float MoveTowards(float value, float target, float maxStep) =>
        MathF.Abs(target - value) <= maxStep ? target : value + (MathF.Sign(target - value) * maxStep);

    private sealed class AxisState(AxisBinding binding)
    {
        public AxisBinding Binding { get; } = binding;

        public float Value { get; set; }
    }
}
