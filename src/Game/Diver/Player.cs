using System.Numerics;
using Velmora.Game.Input;
using Velmora.Platform;

namespace Velmora.Game.Diver;

/// <summary>The diver. For now only what the level start needs: one-time set-up and placement.</summary>
public class Player : Component
{
    private Transform _transformCached = null!;
    private bool _initialzed;

    /// <summary>One-time set-up, called by the spawner right after creation; later calls do nothing.</summary>
    public virtual void Initialize()
    {
        if (_initialzed)
        {
            return;
        }

        _transformCached = Transform;
        GameObject.Name = "Player";

        // Spawned without a parent, so this puts the diver first among the scene's roots.
        _transformCached.SetAsFirstSibling();
        InputManager.Instance!.OnFireStickStateChanged += InputManager_OnFireStickStateChanged;
        _initialzed = true;
    }

    public void SetExplicitPosition(Vector3 position) => _transformCached.Position = position;

    protected override void Start() => Initialize();

    private void InputManager_OnFireStickStateChanged(FireStickState state)
    {
    }
}
