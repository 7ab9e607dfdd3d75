using Engine;

namespace Game.Tests;

/// <summary>Reads a screenshot PNG into RGBA bytes (rows from the top) through the engine's decoder.</summary>
public static class PngReader
{
    public static (int width, int height, byte[] rgba) Read(string path)
    {
        var texture = Png.Decode(File.ReadAllBytes(path));
        return (texture.Width, texture.Height, texture.Pixels);
    }
}
