namespace Velmora.Desktop.Ui;

/// <summary>Draws the scene's UI over the 3D view. Placeholder until the UI layer lands.</summary>
public static class UiRenderer
{
    public static void Draw(Velmora.Platform.Scene scene)
    {
    }
}
