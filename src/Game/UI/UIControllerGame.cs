/*
 * Gives other code a static handle on the HUD, set in Awake, and hides it by deactivating the
 * canvas object.
 */
using Velmora.Platform;
using Velmora.Platform.UI;

namespace Velmora.Game.UI;

/// <summary>Owns the main HUD canvas.</summary>
public class UIControllerGame : Component
{
    public static UIControllerGame? Instance;

    [Authored(Required = true)]
    private Canvas _mainCanvas = null!;

    public void HideUI() => _mainCanvas.GameObject.SetActive(false);

    protected override void Awake() => Instance = this;
}
