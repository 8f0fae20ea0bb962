namespace Orvalith.Engine.Hosting;

/// <summary>
/// Texture creation, supplied by the host. The desktop host uploads real GPU textures; the headless host makes
/// size-only textures (the PNG size is read from its IHDR header).
/// </summary>
/// <remarks>
/// Called on the main thread only. Ids must be unique and non-zero for the life of the device. Invalid data
/// throws <see cref="InvalidDataException"/> with a message naming what was wrong; nothing is created then.
/// </remarks>
public interface IGraphicsDevice
{
    /// <summary>Decodes a PNG file's bytes into a texture.</summary>
    Texture CreateTextureFromPng(ReadOnlySpan<byte> png, string name);

    /// <summary>Makes a texture from tightly packed straight-alpha RGBA8 pixels, rows top to bottom.</summary>
    Texture CreateTextureFromRgba(int width, int height, ReadOnlySpan<byte> rgba, string name);

    /// <summary>Frees the texture; later draw commands never refer to it. Destroying twice is harmless.</summary>
    void DestroyTexture(Texture texture);
}
