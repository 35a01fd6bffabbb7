namespace Velmora.Game.Diver;

/// <summary>What the diver is doing.</summary>
public enum PlayerBehaiourState
{
    /// <summary>Swimming freely; the harpoon gun is hidden.</summary>
    Default = 0,

    /// <summary>The fire stick is held; the gun is shown and aimed every frame.</summary>
    Aiming = 1,

    /// <summary>The gun is shown; nothing in the game enters this state.</summary>
    Firing = 2,

    /// <summary>The gun is hidden; nothing in the game enters this state.</summary>
    AnimationEvent = 3,
}
