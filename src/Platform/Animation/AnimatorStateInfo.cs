namespace Velmora.Platform.Animation;

/// <summary>What a layer plays now: the state whose transition has completed, and how far through its clip.</summary>
/// <param name="fullPathHash">The state's id, as <see cref="Animator.StringToHash"/> gives for "Layer.State" (the name game code reads it by).</param>
/// <param name="normalizedTime">How far through its clip, 0 to 1.</param>
public readonly record struct AnimatorStateInfo(int fullPathHash, float normalizedTime);
