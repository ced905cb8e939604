/*
 * Draws a picture pixel by pixel into an RGBA buffer and encodes it as a PNG in memory, without an
 * image library. Banner fills the buffer and passes it to Png, which compresses the rows and
 * writes the signature and three chunks through Chunk, with checksums from Crc32. No state is kept
 * between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ludo.Game;

/// <summary>
/// Pictures made in code for the gallery's sample replies, where a real backend would send a download
/// (a banner's artwork): a screen that shows nothing without its picture can then be seen as it is.
/// </summary>
public static class SamplePicture
{
    /// <summary>An offer banner's artwork: a violet field, a gold coin with its rim, and confetti.</summary>
    public static byte[] Banner(int width = 584, int height = 884)
    {
        var rgba = new byte[width * height * 4];
        float cx = width / 2f, cy = height * 0.42f, r = width * 0.3f;
        // X and Y are fractions of width and height, but S scales with width alone: 0.035 at width
        // 584 reaches about 20 pixels sideways and 12 up or down from the centre.
        var confetti = new (float X, float Y, float S, byte R, byte G, byte B)[]
        {
            (0.14f, 0.12f, 0.035f, 255, 214, 64), (0.82f, 0.18f, 0.03f, 84, 214, 140), (0.2f, 0.7f, 0.03f, 242, 96, 106),
            (0.86f, 0.64f, 0.04f, 255, 214, 64), (0.5f, 0.08f, 0.025f, 120, 170, 255), (0.1f, 0.9f, 0.035f, 84, 214, 140),
            (0.9f, 0.88f, 0.03f, 242, 96, 106), (0.32f, 0.2f, 0.02f, 255, 255, 255), (0.7f, 0.78f, 0.025f, 255, 255, 255),
        };
        // Layers go from back to front, each overwriting the last, so confetti covers the coin.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var t = y / (float)height;
                float red = 92 - 60 * t, green = 44 - 20 * t, blue = 170 - 80 * t;
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // The squared falloff reaches zero at 1.6 r, so the glow ends without a visible
                // edge; at the coin's rim it is 0.375 squared, adding about 13 to red.
                if (d < r * 1.6f) { var glow = 1 - d / (r * 1.6f); red += 90 * glow * glow; green += 60 * glow * glow; blue += 20 * glow * glow; }
                if (d < r) (red, green, blue) = d > r * 0.82f ? (214f, 150f, 20f) : (255f, 206f - 40 * (y - cy + r) / (2 * r), 64f);
                if (d < r * 0.62f && d > r * 0.52f) (red, green, blue) = (222f, 160f, 30f);
                foreach (var c in confetti)
                    if (MathF.Abs(x - c.X * width) < c.S * width && MathF.Abs(y - c.Y * height) < c.S * width * 0.6f) (red, green, blue) = (c.R, c.G, c.B);
                var i = (y * width + x) * 4;
                rgba[i] = (byte)Math.Clamp(red, 0, 255);
                rgba[i + 1] = (byte)Math.Clamp(green, 0, 255);
                rgba[i + 2] = (byte)Math.Clamp(blue, 0, 255);
                rgba[i + 3] = 255;
            }
        return Png(width, height, rgba);
    }

    static byte[] Png(int width, int height, byte[] rgba)
    {
        using var pixels = new MemoryStream();
        // Closing the compressor writes its final block and checksum, so this block must end
        // before pixels is read for IDAT.
        using (var z = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: deflate compression, the standard filter set, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts only data, while the checksum covers type and data, hence the joined
    /// array. The type must be four ASCII characters.
    /// </summary>
    static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        png.Write(four);
        var named = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, named);
        data.CopyTo(named, 4);
        png.Write(named);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(named));
        png.Write(four);
    }

    /// <summary>
    /// Bitwise reflected CRC-32 as PNG requires, starting from all ones and inverted at the end.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
