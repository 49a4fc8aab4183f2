/*
 * Decodes a screenshot into plain pixel bytes so that tests can compare colours. Read checks the
 * signature, walks the chunks for the header and the image data, inflates the data and has
 * Unfilter turn the filtered rows into real values. Rgb and DistinctColours then work on that
 * finished array, which does not change after construction.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace LabFisika.Desktop.Tests;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0d, 0x0a, 0x1a, 0x0a];

    /// <summary>
    /// Rows from the top down, without filter bytes: Width * Height * _channels bytes.
    /// </summary>
    private readonly byte[] _pixels;
    private readonly int _channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static PngImage Read(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(s_signature))
        {
            throw new InvalidDataException($"'{path}' is not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Each chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, hence the
        // step of 12 plus the length. The checksum is passed over unread.
        for (int at = 8; at + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            ReadOnlySpan<byte> body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8];
                byte colour = body[9];
                // Colour type 2 is RGB and 6 is RGBA; any other maps to 0 and is refused just
                // below.
                channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || body[12] != 0)
                {
                    throw new InvalidDataException($"'{path}': only 8-bit RGB or RGBA, not interlaced, is read here");
                }
            }
            else if (type == "IDAT")
            {
                // An encoder may split one compressed stream over several IDAT chunks, so the
                // pieces are joined before inflating.
                idat.Write(body);
            }

            at += 12 + length;
        }

        // Writing left the position at the end; without this the decompressor would find no data.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.CopyTo(inflated);
        }

        return new PngImage(width, height, channels, Unfilter(inflated.ToArray(), width, height, channels));
    }

    /// <summary>The pixel's colour as 0xRRGGBB.</summary>
    public int Rgb(int x, int y)
    {
        // In an RGBA image 1280 wide, pixel (2, 1) starts at (1280 + 2) * 4 = 5128. Alpha is not
        // read.
        int i = ((y * Width) + x) * _channels;
        return (_pixels[i] << 16) | (_pixels[i + 1] << 8) | _pixels[i + 2];
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                set.Add(Rgb(x, y));
            }
        }

        return set.Count;
    }

    /// <summary>
    /// Each row of the input has one filter byte ahead of its pixels. For 1280 by 720 RGBA that is
    /// 5121 bytes a row, 3,687,120 in all, and less than that is refused.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        int stride = width * bpp;
        if (raw.Length < height * (stride + 1))
        {
            throw new InvalidDataException("the image data is shorter than its size");
        }

        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            int src = (y * (stride + 1)) + 1;
            int row = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The bytes to the left, above and above left come from the output, already
                // restored, so rows and bytes must be handled in order. Those outside the image
                // count as 0.
                int a = x >= bpp ? pixels[row + x - bpp] : 0;
                int b = y > 0 ? pixels[row - stride + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[row - stride + x - bpp] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                // The sum wraps at 256, as the format needs: 200 + 100 gives 44.
                pixels[row + x] = (byte)(raw[src + x] + predictor);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the target is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
