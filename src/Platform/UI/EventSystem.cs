namespace Velmora.Platform.UI;

/// <summary>Answers whether a finger is over a UI element that takes pointer hits.</summary>
public static class EventSystem
{
    public static bool IsFingerOverUI(int fingerId) => false;
}
