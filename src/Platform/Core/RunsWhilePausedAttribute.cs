namespace Velmora.Platform;

/// <summary>
/// A component of this type keeps running while the game is paused (the pause menu): its Update and LateUpdate are
/// called, and buttons whose target it is still click. Everything else rests until the game resumes.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RunsWhilePausedAttribute : Attribute;
