/*
 * Turns a controller's layers, states and clips into bone poses. EnsureBound compiles the
 * controller into index-based arrays, and most public members call it first, so they work before
 * Awake and after a controller swap. Evaluate then advances each layer's clocks and transitions,
 * samples its clips into shared buffers, blends the layers in order and writes the result to the
 * bones. Parameters set between frames only take effect when the next Evaluate tests the
 * transitions. While enabled, the animator is listed in its scene's Animators.
 */
using System.Numerics;
using System.Text;
using Velmora.Platform.Mathematics;

namespace Velmora.Platform.Animation;

/// <summary>
/// Plays an animation controller on the bones below its object. Evaluated once a frame after every Update
/// and before every LateUpdate: each animated bone's local pose is written anew, the base layer's state (or
/// its blend into the next) with every further layer laid over it by its weight, so a late step may turn a
/// bone on top of the pose and the next frame starts from the animation again.
/// </summary>
public sealed class Animator : Component
{
    [Authored(Required = true)]
    private AnimatorController _controller = null!;

    /// <summary>
    /// The controller the arrays below were built from; when it differs from _controller,
    /// EnsureBound rebuilds them.
    /// </summary>
    private AnimatorController? _bound;
    private Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private bool[] _parameters = [];
    private Layer[] _layers = [];
    /// <summary>
    /// Bone indices are shared by this array, the rest poses, the pose buffers and each layer's
    /// mask, so they must be replaced together.
    /// </summary>
    private Transform[] _bones = [];
    private Vector3[] _restPositions = [];
    private Quaternion[] _restRotations = [];
    /// <summary>
    /// Working buffers sized once per bind and overwritten in each Evaluate: the blended result,
    /// then one layer's pose, then the pose of the state that layer is entering.
    /// </summary>
    private Vector3[] _positions = [];
    private Quaternion[] _rotations = [];
    private Vector3[] _layerPositions = [];
    private Quaternion[] _layerRotations = [];
    private Vector3[] _nextPositions = [];
    private Quaternion[] _nextRotations = [];

    public AnimatorController Controller => _controller;

    /// <summary>A stable id of a state path such as "MainLayer.Swimming": the same in every run and on every machine.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-8 bytes.
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name))
        {
            // The product has to wrap at 32 bits, which is part of the hash.
            hash = (hash ^ b) * 16777619;
        }

        return unchecked((int)hash);
    }

    /// <summary>
    /// The value stays until it is set again; taking a transition does not reset it. An unknown
    /// name throws.
    /// </summary>
    public void SetBool(string name, bool value)
    {
        EnsureBound();
        _parameters[IndexOf(name)] = value;
    }

    public bool GetBool(string name)
    {
        EnsureBound();
        return _parameters[IndexOf(name)];
    }

    /// <summary>
    /// The weight is clamped to 0..1. Layer 0 stores one too, but Evaluate poses it at full weight
    /// regardless.
    /// </summary>
    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBound();
        _layers[layer].Weight = VectorMath.Clamp01(weight);
    }

    public float GetLayerWeight(int layer)
    {
        EnsureBound();
        return _layers[layer].Weight;
    }

    public int LayerCount
    {
        get
        {
            EnsureBound();
            return _layers.Length;
        }
    }

    /// <summary>The state of a layer whose transition has completed (during a transition, the one it leaves).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureBound();
        Layer l = _layers[layer];
        State s = l.States[l.Current];
        // Time as a fraction of the clip: 1.5 seconds into a 2 second clip gives 0.75. A looping
        // clip starts over, so completed loops are not counted.
        return new AnimatorStateInfo(s.Hash, l.Time / s.Clip.Length);
    }

    /// <summary>Whether a layer is between two states.</summary>
    public bool IsInTransition(int layer)
    {
        EnsureBound();
        return _layers[layer].Next >= 0;
    }

    /// <summary>
    /// Binding here takes the rest poses from the bones as they stand on waking, unless an earlier
    /// call has bound already.
    /// </summary>
    protected override void Awake() => EnsureBound();

    protected override void OnEnable()
    {
        // The Contains check keeps the animator from being listed twice in its scene.
        if (GameObject.Scene is { } scene && !scene.Animators.Contains(this))
        {
            scene.Animators.Add(this);
        }
    }

    protected override void OnDisable() => GameObject.Scene?.Animators.Remove(this);

    internal override void MoveToScene(Scene from, Scene to)
    {
        // Only an animator listed in the old scene is listed in the new one, so a disabled one
        // stays unlisted.
        if (from.Animators.Remove(this))
        {
            to.Animators.Add(this);
        }
    }

    /// <summary>Advances every layer by a frame and writes the pose.</summary>
    internal void Evaluate(float dt)
    {
        EnsureBound();
        // Layers of zero weight advance as well, so a layer faded in later appears at its running
        // time and not at its start.
        for (int i = 0; i < _layers.Length; i++)
        {
            Advance(_layers[i], dt);
        }

        int boneCount = _bones.Length;
        // Each frame starts from the rest pose, so nothing accumulates from the last frame or from
        // a later step that turned a bone.
        Array.Copy(_restPositions, _positions, boneCount);
        Array.Copy(_restRotations, _rotations, boneCount);
        for (int i = 0; i < _layers.Length; i++)
        {
            Layer layer = _layers[i];
            float weight = i == 0 ? 1f : layer.Weight;
            if (weight <= 0f)
            {
                continue;
            }

            Pose(layer);
            // Bones that no state of this layer animates keep what the layers below gave them.
            bool[] mask = layer.Animates;
            for (int b = 0; b < boneCount; b++)
            {
                if (!mask[b])
                {
                    continue;
                }

                if (weight >= 1f)
                {
                    _positions[b] = _layerPositions[b];
                    _rotations[b] = _layerRotations[b];
                }
                else
                {
                    // The blend starts from the result of the lower layers, so layer order
                    // matters: a value of 0 below and 10 here at weight 0.25 gives 2.5.
                    _positions[b] = Vector3.Lerp(_positions[b], _layerPositions[b], weight);
                    _rotations[b] = Quaternion.Slerp(_rotations[b], _layerRotations[b], weight);
                }
            }
        }

        // Each bound bone is written, even one that only a zero-weight layer animates; that one
        // returns to its rest pose.
        for (int b = 0; b < boneCount; b++)
        {
            Transform bone = _bones[b];
            bone.LocalPosition = _positions[b];
            bone.LocalRotation = _rotations[b];
        }
    }

    private void Advance(Layer layer, float dt)
    {
        // Transitions are looked for only when none is running, so a blend always finishes before
        // another can begin. The first match in list order wins.
        if (layer.Next < 0)
        {
            Transition[] transitions = layer.Transitions;
            for (int t = 0; t < transitions.Length; t++)
            {
                Transition candidate = transitions[t];
                // A negative From means any state; such a transition is skipped when its target is
                // already current, or it would restart that state again and again while its
                // conditions hold.
                if ((candidate.From == layer.Current || (candidate.From < 0 && candidate.To != layer.Current)) && Holds(candidate))
                {
                    layer.Next = candidate.To;
                    layer.NextTime = 0f;
                    layer.Elapsed = 0f;
                    layer.Duration = candidate.Duration;
                    break;
                }
            }
        }

        State current = layer.States[layer.Current];
        // The state being left keeps playing during the blend.
        layer.Time = Wrap(current.Clip, layer.Time + (dt * current.Speed));
        if (layer.Next < 0)
        {
            return;
        }

        State next = layer.States[layer.Next];
        layer.NextTime = Wrap(next.Clip, layer.NextTime + (dt * next.Speed));
        // The frame that starts a transition also counts toward it: with a duration of 0.2 and
        // frames of 0.1, the first frame shows an even blend and the second completes. A zero
        // duration completes at once.
        layer.Elapsed += dt;
        if (layer.Elapsed >= layer.Duration)
        {
            layer.Current = layer.Next;
            // The new state carries on from the time it reached during the blend; starting at zero
            // would make the pose jump.
            layer.Time = layer.NextTime;
            layer.Next = -1;
        }
    }

    /// <summary>
    /// Conditions must all match. With none the answer is true, so such a transition is taken as
    /// soon as its From state allows it.
    /// </summary>
    private bool Holds(Transition transition)
    {
        (int Parameter, bool Value)[] conditions = transition.Conditions;
        for (int c = 0; c < conditions.Length; c++)
        {
            if (_parameters[conditions[c].Parameter] != conditions[c].Value)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The layer's pose into the layer buffers: its state's clip, blended into the next state's while a transition runs.</summary>
    private void Pose(Layer layer)
    {
        // The layer buffers are shared by all layers, so Evaluate must use this pose before it
        // calls Pose for the next one.
        Sample(layer.States[layer.Current].Clip, layer.Time, _layerPositions, _layerRotations);
        if (layer.Next < 0)
        {
            return;
        }

        Sample(layer.States[layer.Next].Clip, layer.NextTime, _nextPositions, _nextRotations);
        // Goes from 0 to 1 over the transition: 0.1 seconds into 0.4 gives 0.25.
        float blend = layer.Duration > 0f ? VectorMath.Clamp01(layer.Elapsed / layer.Duration) : 1f;
        bool[] mask = layer.Animates;
        for (int b = 0; b < _bones.Length; b++)
        {
            if (mask[b])
            {
                _layerPositions[b] = Vector3.Lerp(_layerPositions[b], _nextPositions[b], blend);
                _layerRotations[b] = Quaternion.Slerp(_layerRotations[b], _nextRotations[b], blend);
            }
        }
    }

    /// <summary>A clip at a time; bones it has no keys for keep their rest pose.</summary>
    private void Sample(Clip clip, float time, Vector3[] positions, Quaternion[] rotations)
    {
        // A bone animated by another state of the layer but not by this clip therefore gets its
        // rest pose, which covers the lower layers. A curve with only rotation keys likewise
        // leaves the position at rest.
        Array.Copy(_restPositions, positions, _bones.Length);
        Array.Copy(_restRotations, rotations, _bones.Length);
        for (int c = 0; c < clip.Curves.Length; c++)
        {
            Curve curve = clip.Curves[c];
            if (curve.RotationTimes.Length > 0)
            {
                int k = Segment(curve.RotationTimes, time, out float f);
                // Testing the fraction also guards the index: Segment returns the last key only
                // with a fraction of 0, so k + 1 is not read past the end.
                rotations[curve.Bone] = f <= 0f ? curve.Rotations[k] : Quaternion.Slerp(curve.Rotations[k], curve.Rotations[k + 1], f);
            }

            if (curve.PositionTimes.Length > 0)
            {
                int k = Segment(curve.PositionTimes, time, out float f);
                positions[curve.Bone] = f <= 0f ? curve.Positions[k] : Vector3.Lerp(curve.Positions[k], curve.Positions[k + 1], f);
            }
        }
    }

    /// <summary>The key at or before a time and how far toward the next; before the first or after the last key, that key.</summary>
    private static int Segment(float[] times, float time, out float fraction)
    {
        fraction = 0f;
        // Needs at least one key, which Sample checks, and times in ascending order.
        if (time <= times[0])
        {
            return 0;
        }

        for (int k = 0; k < times.Length - 1; k++)
        {
            if (time < times[k + 1])
            {
                // Here times[k] <= time < times[k + 1], so the divisor is above zero. With keys at
                // 0, 0.5 and 1, time 0.75 gives key 1 and fraction 0.5. When two keys share a
                // time, the later one is used from that time on.
                fraction = (time - times[k]) / (times[k + 1] - times[k]);
                return k;
            }
        }

        return times.Length - 1;
    }

    /// <summary>
    /// A clip that does not loop holds at its end.
    /// </summary>
    private static float Wrap(Clip clip, float time)
    {
        if (!clip.Loop)
        {
            return MathF.Min(time, clip.Length);
        }

        // The remainder keeps the sign of the time, so a state played backwards needs the length
        // added: in a 2 second clip 2.5 becomes 0.5, and -0.25 becomes 1.75.
        time %= clip.Length;
        return time < 0f ? time + clip.Length : time;
    }

    private int IndexOf(string parameter) => _parameterIndex.TryGetValue(parameter, out int i)
        ? i
        : throw new ArgumentException($"The animation controller {_controller.Source} has no parameter \"{parameter}\".", nameof(parameter));

    /// <summary>Builds the play state of the controller, again when content swapped it for a fresh one.</summary>
    private void EnsureBound()
    {
        if (ReferenceEquals(_bound, _controller))
        {
            return;
        }

        AnimatorController controller = _controller
            ?? throw new InvalidOperationException($"The animator on {GameObject.Transform.GetPath()} has no controller.");
        // The old parameters and their index are held on to, because the fields are replaced
        // before the values are carried over.
        bool rebinding = _bound != null;
        bool[] oldParameters = _parameters;
        Dictionary<string, int> oldIndex = _parameterIndex;
        _bound = controller;

        _parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var parameters = new List<bool>();
        foreach ((string name, bool start) in controller.Parameters)
        {
            _parameterIndex[name] = parameters.Count;
            // A rebind keeps the current value of a parameter that still has the same name; a new
            // one takes its declared start value.
            parameters.Add(rebinding && oldIndex.TryGetValue(name, out int was) ? oldParameters[was] : start);
        }

        _parameters = [.. parameters];

        // Shared by all the clips, so a bone path used in several of them gets one index. The
        // clips are built before the layers, whose masks need the final bone count.
        var bones = new List<Transform>();
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var clips = new Dictionary<string, Clip>(StringComparer.Ordinal);
        foreach ((string name, AnimationClipData data) in controller.Clips)
        {
            clips[name] = Build(name, data, bones, boneIndex);
        }

        var layers = new Layer[controller.Layers.Count];
        for (int l = 0; l < layers.Length; l++)
        {
            AnimatorLayerData data = controller.Layers[l];
            // On a rebind weights are kept by layer position, not by name, so reordered layers
            // take over each other's weights.
            var layer = new Layer { Weight = l < _layers.Length && rebinding ? _layers[l].Weight : VectorMath.Clamp01(data.Weight) };
            layer.States = new State[data.States.Count];
            var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int s = 0; s < data.States.Count; s++)
            {
                AnimatorStateData state = data.States[s];
                stateIndex[state.Name] = s;
                layer.States[s] = new State(StringToHash(data.Name + "." + state.Name), clips[state.Clip], state.Speed);
            }

            // A rebind does not keep the playing state: each layer begins again in its default
            // state at time zero.
            layer.Current = stateIndex[data.DefaultState];
            layer.Transitions = new Transition[data.Transitions.Count];
            for (int t = 0; t < data.Transitions.Count; t++)
            {
                AnimatorTransitionData transition = data.Transitions[t];
                var conditions = new List<(int, bool)>();
                foreach ((string parameter, bool value) in transition.When)
                {
                    conditions.Add((_parameterIndex[parameter], value));
                }

                int from = transition.From == AnimatorController.AnyState ? -1 : stateIndex[transition.From];
                layer.Transitions[t] = new Transition(from, stateIndex[transition.To], [.. conditions], transition.Duration);
            }

            layer.Animates = new bool[bones.Count];
            // The mask covers the clips of all the layer's states, not just the current one, so it
            // stays fixed during play.
            foreach (State state in layer.States)
            {
                foreach (Curve curve in state.Clip.Curves)
                {
                    layer.Animates[curve.Bone] = true;
                }
            }

            layers[l] = layer;
        }

        // A bone's rest pose is its authored one, taken before the first pose is written; a rebind keeps it.
        var restPositions = new Vector3[bones.Count];
        var restRotations = new Quaternion[bones.Count];
        for (int b = 0; b < bones.Count; b++)
        {
            // By a rebind the bone's live pose has been overwritten by animation, so reading it
            // again would turn a moving pose into the rest pose.
            int known = Array.IndexOf(_bones, bones[b]);
            restPositions[b] = known >= 0 ? _restPositions[known] : bones[b].LocalPosition;
            restRotations[b] = known >= 0 ? _restRotations[known] : bones[b].LocalRotation;
        }

        _restPositions = restPositions;
        _restRotations = restRotations;
        // Replaced only now, since the old weights, bones and rest poses were read above.
        _layers = layers;
        _bones = [.. bones];
        _positions = new Vector3[_bones.Length];
        _rotations = new Quaternion[_bones.Length];
        _layerPositions = new Vector3[_bones.Length];
        _layerRotations = new Quaternion[_bones.Length];
        _nextPositions = new Vector3[_bones.Length];
        _nextRotations = new Quaternion[_bones.Length];
    }

    private Clip Build(string name, AnimationClipData data, List<Transform> bones, Dictionary<string, int> boneIndex)
    {
        var curves = new Curve[data.Bones.Count];
        for (int c = 0; c < curves.Length; c++)
        {
            BoneKeysData keys = data.Bones[c];
            if (!boneIndex.TryGetValue(keys.Bone, out int bone))
            {
                // The path is looked up from the animator's own transform; a missing bone stops
                // the bind with an error.
                Transform found = Transform.Find(keys.Bone)
                    ?? throw new InvalidOperationException($"The clip \"{name}\" of {_controller.Source} animates \"{keys.Bone}\", which is not below {GameObject.Transform.GetPath()}.");
                bone = bones.Count;
                bones.Add(found);
                boneIndex[keys.Bone] = bone;
            }

            float[] rotationTimes = new float[keys.Rotation.Count];
            var rotations = new Quaternion[keys.Rotation.Count];
            for (int k = 0; k < rotations.Length; k++)
            {
                // X is the key's time and the other three are Euler angles, turned into
                // quaternions once here so that sampling can slerp them.
                Vector4 key = keys.Rotation[k];
                rotationTimes[k] = key.X;
                rotations[k] = Euler.ToQuaternion(new Vector3(key.Y, key.Z, key.W));
            }

            float[] positionTimes = new float[keys.Position.Count];
            var positions = new Vector3[keys.Position.Count];
            for (int k = 0; k < positions.Length; k++)
            {
                Vector4 key = keys.Position[k];
                positionTimes[k] = key.X;
                positions[k] = new Vector3(key.Y, key.Z, key.W);
            }

            curves[c] = new Curve(bone, rotationTimes, rotations, positionTimes, positions);
        }

        return new Clip(data.Length, data.Loop, curves);
    }

    private sealed class Layer
    {
        public float Weight;
        public State[] States = [];
        public Transition[] Transitions = [];
        public bool[] Animates = [];
        public int Current;
        public float Time;
        /// <summary>
        /// -1 while no transition runs; NextTime, Elapsed and Duration only have meaning otherwise.
        /// </summary>
        public int Next = -1;
        public float NextTime;
        public float Elapsed;
        public float Duration;
    }

    private sealed record State(int Hash, Clip Clip, float Speed);

    /// <summary>
    /// From is -1 for any state; From and To index the layer's States, and Parameter indexes
    /// _parameters.
    /// </summary>
    private sealed record Transition(int From, int To, (int Parameter, bool Value)[] Conditions, float Duration);

    private sealed record Clip(float Length, bool Loop, Curve[] Curves);

    /// <summary>
    /// Each time array runs parallel to its value array; an empty pair leaves that part of the bone
    /// at rest.
    /// </summary>
    private sealed record Curve(int Bone, float[] RotationTimes, Quaternion[] Rotations, float[] PositionTimes, Vector3[] Positions);
}
