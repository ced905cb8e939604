using System.IO.Compression;
using System.Text;

namespace Ludo.Backend.Data;

/// <summary>
/// The development pictures (avatars of bots, banners, coupon and notification art) are drawn
/// here as plain PNG files, so a fresh data folder has something to show without any download.
/// </summary>
public static class Pictures
{
    public static readonly (string Name, int Width, int Height, uint Colour)[] Defaults =
    [
        ("player.png", 128, 128, 0x3F7FBF),
        ("bot1.png", 128, 128, 0xD9534F), ("bot2.png", 128, 128, 0x5CB85C), ("bot3.png", 128, 128, 0xF0AD4E),
        ("bot4.png", 128, 128, 0x5BC0DE), ("bot5.png", 128, 128, 0x9B59B6), ("bot6.png", 128, 128, 0x34495E),
        ("banner-leaderboard-1.png", 600, 200, 0xE67E22), ("banner-leaderboard-2.png", 600, 200, 0x16A085),
        ("banner-home.png", 540, 960, 0x8E44AD),
        ("coupon-welcome.png", 200, 200, 0x27AE60), ("coupon-big.png", 200, 200, 0xC0392B),
        ("notification-welcome.png", 128, 128, 0x2980B9), ("notification-offer.png", 128, 128, 0xF39C12),
    ];

    /// <summary>
    /// Earlier versions wrote these plain gradients at start; a data folder still holding one exactly as
    /// written gets it removed, so the drawn picture of <see cref="SeedPictures"/> is served in its place.
    /// A picture an operator replaced is left alone.
    /// </summary>
    public static void EnsureDefaults(string folder)
    {
        DataFolder.Private(folder);
        foreach (var (name, w, h, colour) in Defaults)
        {
            var path = Path.Combine(folder, name);
            try
            {
                if (File.Exists(path) && new FileInfo(path).Length < 64 * 1024 && File.ReadAllBytes(path).AsSpan().SequenceEqual(Png(w, h, colour)))
                    File.Delete(path);
            }
            catch (IOException) { }
        }
    }

    /// <summary>A vertical gradient from the colour to a darker shade, RGB, 8 bits.</summary>
    public static byte[] Png(int width, int height, uint rgb)
    {
        var raw = new byte[(width * 3 + 1) * height];
        var i = 0;
        for (var y = 0; y < height; y++)
        {
            raw[i++] = 0; // no filter
            var shade = 1.0 - 0.45 * y / Math.Max(1, height - 1);
            var r = (byte)(((rgb >> 16) & 0xFF) * shade);
            var g = (byte)(((rgb >> 8) & 0xFF) * shade);
            var b = (byte)((rgb & 0xFF) * shade);
            for (var x = 0; x < width; x++)
            {
                raw[i++] = r; raw[i++] = g; raw[i++] = b;
            }
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8; header[9] = 2; // 8-bit RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, Crc32(typed));
        s.Write(crc);
    }

    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            crc ^= d;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
