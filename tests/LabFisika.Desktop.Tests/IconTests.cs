/*
 * Checks the icon files beside the test assembly against a fresh drawing from IconDrawing. The
 * first test compares each PNG with the drawn bytes pixel by pixel; the second walks the directory
 * of the .ico file and compares every embedded image with the PNG of that size, byte for byte.
 */
using System.Buffers.Binary;
using LabFisika.IconGen;

namespace LabFisika.Desktop.Tests;

/// <summary>The icon files the program ships are the ones tools/IconGen draws, one drawing for every size.</summary>
public sealed class IconTests
{
    private static string IconFolder => Path.Combine(AppContext.BaseDirectory, "Icon");

    public static TheoryData<int> Sizes => [.. IconDrawing.Sizes];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_shipped_png_is_the_drawing_at_its_size(int size)
    {
        PngImage png = PngImage.Read(Path.Combine(IconFolder, $"labfisika-{size}.png"));
        Assert.Equal((size, size), (png.Width, png.Height));
        byte[] drawn = IconDrawing.Draw(size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Four bytes a pixel, row after row: at size 16, pixel (3, 2) starts at ((2 * 16)
                // + 3) * 4 = 140.
                int i = ((y * size) + x) * 4;
                // Packed as 0xRRGGBB to match Rgb; the fourth byte, alpha, is left out and checked
                // below at two points.
                int rgb = (drawn[i] << 16) | (drawn[i + 1] << 8) | drawn[i + 2];
                Assert.True(png.Rgb(x, y) == rgb, $"{size}px icon differs at ({x},{y}): run tools/IconGen again");
            }
        }

        // A tile with a transparent margin, not a blank square.
        Assert.Equal(0, drawn[3]);
        Assert.Equal(255, drawn[((((size / 2) * size) + (size / 2)) * 4) + 3]);
    }

    [Fact]
    public void The_windows_icon_holds_every_size_as_png()
    {
        byte[] ico = File.ReadAllBytes(Path.Combine(IconFolder, "labfisika.ico"));
        // In the .ico header, type 1 means icon; 2 would be a cursor.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (int e = 0; e < count; e++)
        {
            // Entries of 16 bytes follow a 6-byte header, so entry 2 starts at byte 38.
            ReadOnlySpan<byte> entry = ico.AsSpan(6 + (16 * e), 16);
            // The width is a single byte, which cannot hold 256; the format writes 0 for it.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.True(ico.AsSpan(offset, length).SequenceEqual(File.ReadAllBytes(Path.Combine(IconFolder, $"labfisika-{size}.png"))), $"the .ico's {size}px image is not the shipped PNG");
            sizes.Add(size);
        }

        // Order counts too: a missing, repeated or moved size fails here.
        Assert.Equal(IconDrawing.Sizes, sizes);
    }
}
