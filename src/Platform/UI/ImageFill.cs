namespace Velmora.Platform.UI;

public enum ImageFill
{
    /// <summary>From the left edge.</summary>
    Horizontal,

    /// <summary>From the bottom edge.</summary>
    Vertical,
}
