namespace Velmora.Platform.Audio;

/// <summary>A sound started in a frame, as the dump lists it: its recipe's name, its level and its pan (-1 left, 1 right).</summary>
public readonly record struct SoundStarted(string Name, float Volume, float Pan);
