/*
 * Holds the authored data of an animation controller and checks the links inside it that a single
 * field can't show. Check walks the layers first, gathering each layer's state names and testing
 * the default state and transitions against them, then walks the clips and passes each bone's two
 * key lists to CheckKeys. Problems go to the AssetFaults passed in, each with a JSON path, the
 * rule and the value found, so one pass can report several. Names are compared ordinally, so case
 * matters.
 */
using System.Numerics;
using Velmora.Platform.Content;

namespace Velmora.Platform.Animation;

/// <summary>
/// An animation controller (content/animation/*.json): bool parameters, layers of states that play clips,
/// transitions between states on parameter conditions, and the clips: key-framed local rotations (Euler
/// degrees) and positions of bones named by their path below the animated object.
/// </summary>
public sealed class AnimatorController : DataAsset
{
    /// <summary>Any state: a transition from "*" is taken from whichever state plays.</summary>
    public const string AnyState = "*";

    /// <summary>
    /// Not required: without it the dictionary stays empty, and a transition that names a parameter
    /// is then a fault.
    /// </summary>
    [Authored("parameters")]
    private Dictionary<string, bool> _parameters = new(StringComparer.Ordinal);

    [Authored("layers", Required = true)]
    private List<AnimatorLayerData> _layers = new();

    [Authored("clips", Required = true)]
    private Dictionary<string, AnimationClipData> _clips = new(StringComparer.Ordinal);

    /// <summary>The bool parameters and the value each starts with.</summary>
    public IReadOnlyDictionary<string, bool> Parameters => _parameters;

    public IReadOnlyList<AnimatorLayerData> Layers => _layers;

    public IReadOnlyDictionary<string, AnimationClipData> Clips => _clips;

    protected internal override void Check(AssetFaults faults)
    {
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        for (int l = 0; l < _layers.Count; l++)
        {
            AnimatorLayerData layer = _layers[l];
            string path = $"$.layers[{l}]";
            if (!layerNames.Add(layer.Name))
            {
                faults.Add(path + ".name", "each layer name once", JsonText.Quote(layer.Name));
            }

            // Made anew for each layer, so two layers may both have an "Idle". It must be filled
            // before the default state and transitions below are looked up in it.
            var states = new HashSet<string>(StringComparer.Ordinal);
            for (int s = 0; s < layer.States.Count; s++)
            {
                AnimatorStateData state = layer.States[s];
                if (!states.Add(state.Name) || state.Name == AnyState)
                {
                    faults.Add($"{path}.states[{s}].name", "a state name used once in its layer, other than \"*\"", JsonText.Quote(state.Name));
                }

                if (!_clips.ContainsKey(state.Clip))
                {
                    faults.Add($"{path}.states[{s}].clip", "the name of a clip in $.clips", JsonText.Quote(state.Clip));
                }
            }

            // A layer with no states always fails here, since the set is empty.
            if (!states.Contains(layer.DefaultState))
            {
                faults.Add(path + ".defaultState", "the name of a state of this layer", JsonText.Quote(layer.DefaultState));
            }

            for (int t = 0; t < layer.Transitions.Count; t++)
            {
                AnimatorTransitionData transition = layer.Transitions[t];
                string tp = $"{path}.transitions[{t}]";
                if (transition.From != AnyState && !states.Contains(transition.From))
                {
                    faults.Add(tp + ".from", "the name of a state of this layer, or \"*\"", JsonText.Quote(transition.From));
                }

                if (!states.Contains(transition.To))
                {
                    faults.Add(tp + ".to", "the name of a state of this layer", JsonText.Quote(transition.To));
                }

                // Only the names are checked, as either bool value is valid. An empty "when"
                // passes.
                foreach (string parameter in transition.When.Keys)
                {
                    if (!_parameters.ContainsKey(parameter))
                    {
                        faults.Add(JsonText.Child(tp + ".when", parameter), "a parameter named in $.parameters", JsonText.Quote(parameter));
                    }
                }

                // Negated so that NaN, which fails every comparison, is a fault too; 0 passes.
                if (!(transition.Duration >= 0f))
                {
                    faults.Add(tp + ".duration", "a duration of 0 seconds or more", JsonText.Number(transition.Duration));
                }
            }
        }

        foreach ((string name, AnimationClipData clip) in _clips)
        {
            string path = JsonText.Child("$.clips", name);
            if (!(clip.Length > 0f))
            {
                faults.Add(path + ".length", "a length above 0 seconds", JsonText.Number(clip.Length));
                // Key times are measured against the length, so without a usable one they are not
                // checked.
                continue;
            }

            for (int b = 0; b < clip.Bones.Count; b++)
            {
                BoneKeysData bone = clip.Bones[b];
                CheckKeys(faults, $"{path}.bones[{b}].rotation", bone.Rotation, clip.Length);
                CheckKeys(faults, $"{path}.bones[{b}].position", bone.Position, clip.Length);
                // CheckKeys accepts an empty list, so a bone may have just one kind of key; having
                // neither is caught here.
                if (bone.Rotation.Count == 0 && bone.Position.Count == 0)
                {
                    faults.Add($"{path}.bones[{b}]", "rotation or position keys", "neither");
                }
            }
        }
    }

    private static void CheckKeys(AssetFaults faults, string path, List<Vector4> keys, float length)
    {
        // Below 0, so that a first key at time 0 passes the strict comparison.
        float last = -1f;
        for (int k = 0; k < keys.Count; k++)
        {
            float time = keys[k].X;
            // Equal times fail as well as falling ones, and so does NaN; a key exactly at the
            // length passes. With length 2 and times 0, 1, 1, the fault is at [2][0], the time
            // being a key's first number.
            if (!(time > last) || time > length)
            {
                faults.Add($"{path}[{k}][0]", $"key times rising, from 0 to the clip's length {JsonText.Number(length)}", JsonText.Number(time));
                // Stops at the list's first fault, since later keys would be compared with a time
                // already known to be bad.
                return;
            }

            last = time;
        }
    }
}
