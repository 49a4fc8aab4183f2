using System.Runtime.InteropServices;
using Raylib_cs;

namespace LabFisika.Desktop;

/// <summary>The textures glyph cells are written into: one byte a texel, the glyph's coverage.</summary>
public unsafe interface IGlyphPages
{
    /// <summary>A new page, every texel 0; its texture id (0 if it could not be made).</summary>
    uint Create(int width, int height);

    /// <summary>Writes <paramref name="width"/> x <paramref name="height"/> bytes, row after row, at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    void Write(uint page, int x, int y, int width, int height, byte* pixels);

    void Delete(uint page);
}

/// <summary>Glyph pages as GPU textures, sampled bilinearly like the font atlases before them.</summary>
public sealed unsafe class RaylibGlyphPages : IGlyphPages
{
    private readonly Dictionary<uint, Texture2D> _textures = [];

    public uint Create(int width, int height)
    {
        // Zero pages straight from the system: the driver reads them without them ever becoming resident.
        void* zeros = NativeMemory.AllocZeroed((nuint)(width * height));
        try
        {
            var image = new Image { Data = zeros, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            Texture2D texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0)
            {
                return 0;
            }

            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _textures[texture.Id] = texture;
            return texture.Id;
        }
        finally
        {
            NativeMemory.Free(zeros);
        }
    }

    public void Write(uint page, int x, int y, int width, int height, byte* pixels)
    {
        if (_textures.TryGetValue(page, out Texture2D texture) && width > 0 && height > 0)
        {
            Raylib.UpdateTextureRec(texture, new Rectangle(x, y, width, height), pixels);
        }
    }

    public void Delete(uint page)
    {
        if (_textures.Remove(page, out Texture2D texture))
        {
            Raylib.UnloadTexture(texture);
        }
    }
}
