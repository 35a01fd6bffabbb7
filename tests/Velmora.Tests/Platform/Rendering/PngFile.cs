using System.Buffers.Binary;
using Raylib_cs;

namespace Velmora.Tests.Platform.Rendering;

/// <summary>What a test needs of a PNG file: its signature, the size its IHDR chunk gives, a pixel of it decoded.</summary>
internal static class PngFile
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int Width, int Height) Size(string path) => Size(File.ReadAllBytes(path));

    public static (int Width, int Height) Size(byte[] png)
    {
        Assert.True(png.Length > 33 && png.AsSpan(0, 8).SequenceEqual(s_signature), "not a PNG file");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>One pixel of the file as raylib's decoder (no window needed) reads it, rows top first.</summary>
    public static Color Pixel(string path, int x, int y)
    {
        Image image = Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(path));
        try
        {
            return Raylib.GetImageColor(image, x, y);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>A fresh folder under the system's temporary folder, removed afterwards: the data folder of a test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
