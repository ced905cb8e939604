/*
 * Judges the rendered gallery by its saved pixels rather than by the scene that produced them.
 * `GalleryRun` starts the built program as a separate process and waits for it, leaving a folder
 * of PNG files. As a class fixture it is created once per test class, so the tests within a class
 * share the pictures and must leave them unchanged. `Png.Read` turns each file into RGBA bytes, on
 * which opacity, uniqueness and contrast are then measured.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Ludo.Desktop.Tests;

/// <summary>Every gallery state rendered once by the real gallery command, on a display of its own.</summary>
public sealed class GalleryRun : IDisposable
{
    /// <summary>
    /// Serves as both the picture folder and the child's `LUDO_HOME`, so whatever is written there
    /// goes away with `Dispose`.
    /// </summary>
    public DirectoryInfo Folder { get; } = Directory.CreateTempSubdirectory("ludo-gallery-");
    public string Output { get; }

    public GalleryRun()
    {
        // The display lasts until the constructor returns, which is why the child process has to
        // be finished within it.
        using var display = XDisplay.Start(1280, 1024);
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Ludo.Desktop.dll"), "gallery", "--out", Folder.FullName },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display.Name, ["LUDO_HOME"] = Folder.FullName },
        };
        using var p = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could deadlock: the child would stall on a full error
        // pipe and never close its output.
        var errors = p.StandardError.ReadToEndAsync();
        Output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000)) p.Kill();
        Output += errors.Result;
    }

    /// <summary>
    /// The folder is listed afresh at each use, and sorting keeps failure messages in a steady
    /// order.
    /// </summary>
    public IEnumerable<string> Pictures => Directory.EnumerateFiles(Folder.FullName, "*.png").Order();

    public void Dispose()
    {
        // A file still in use must not turn a finished test run into a failure.
        try { Folder.Delete(recursive: true); } catch (IOException) { }
    }
}

public class GalleryPictureTests(GalleryRun run) : IClassFixture<GalleryRun>
{
    [Fact]
    public void Every_picture_is_opaque_as_the_window_shows_it()
    {
        // Without this count an empty folder would pass, as the loop below would check nothing.
        // The child's own output becomes the failure message.
        Assert.True(run.Pictures.Count() > 50, run.Output);
        foreach (var file in run.Pictures)
        {
            var (width, height, rgba) = Png.Read(File.ReadAllBytes(file));
            Assert.Equal((720, 1280), (width, height));
            var seeThrough = 0;
            // Alpha is the fourth byte of each pixel: indexes 3, 7, 11 and so on.
            for (var i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) seeThrough++;
            Assert.True(seeThrough == 0, $"{Path.GetFileName(file)}: {seeThrough} of {width * height} pixels are not opaque");
        }
    }

    [Fact]
    public void No_two_states_show_the_same_picture()
    {
        // Hashing decoded pixels rather than file bytes finds equal pictures even where their
        // compression or metadata differs.
        var byPicture = run.Pictures.GroupBy(f => Convert.ToHexString(SHA256.HashData(Png.Read(File.ReadAllBytes(f)).Rgba)));
        var same = byPicture.Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(Path.GetFileNameWithoutExtension))).ToList();
        Assert.True(same.Count == 0, "the same picture under several names: " + string.Join("; ", same));
    }
}

/// <summary>Words against what they are drawn on, measured in the pictures the player sees.</summary>
public class GalleryContrastTests(GalleryRun run) : IClassFixture<GalleryRun>
{
    /// <summary>
    /// In a box around a label: the commonest colour is what the words sit on, and the word colour is
    /// the pixel that differs from it most (the cores of the strokes).
    /// </summary>
    [Theory]
    [InlineData("lobby-2", 250, 1175, 470, 1225)]              // "PLAY" before a table is chosen
    [InlineData("spin-wheel-spinning", 200, 945, 520, 995)]    // "Please Wait" while the wheel turns
    [InlineData("brand", 30, 1180, 690, 1220)]                 // "18+ only. ..." on the brand screen
    public void Disabled_controls_and_the_age_notice_read_at_three_to_one(string picture, int x0, int y0, int x1, int y1)
    {
        var (width, _, rgba) = Png.Read(File.ReadAllBytes(Path.Combine(run.Folder.FullName, picture + ".png")));
        var colours = new List<(byte R, byte G, byte B)>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                // Rows lie one after another at four bytes a pixel. In a 720-wide picture, (250,
                // 1175) starts at (1175 × 720 + 250) × 4 = 3,385,000.
                var i = (y * width + x) * 4;
                colours.Add((rgba[i], rgba[i + 1], rgba[i + 2]));
            }
        var ground = colours.GroupBy(c => c).MaxBy(g => g.Count())!.Key;
        var words = colours.MaxBy(c => Contrast(c, ground));

        Assert.True(Contrast(words, ground) >= 3, $"{picture}: words {words} on {ground}, {Contrast(words, ground):0.00}:1");
    }

    /// <summary>
    /// The WCAG contrast ratio: the lighter luminance goes on top, so argument order does not
    /// matter. Black on white gives 1.05 / 0.05 = 21, equal colours give 1.
    /// </summary>
    static double Contrast((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        // Undoes the sRGB curve: bytes up to 10 take the straight part (10 / 255 ≈ 0.0392), and 11
        // upwards the power curve.
        static double Channel(byte v) => v / 255.0 <= 0.03928 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        static double Luminance((byte R, byte G, byte B) c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}

/// <summary>Reads the 8-bit RGBA pictures the renderer saves, as pixels.</summary>
static class Png
{
    /// <summary>
    /// Expects 8-bit RGB or RGBA with rows stored in order, not interlaced, and returns four bytes
    /// a pixel either way.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba) Read(byte[] file)
    {
        int width = 0, height = 0, colourType = 0;
        // The compressed pixels may be split over several IDAT chunks that form one zlib stream,
        // so they are joined before inflating.
        using var idat = new MemoryStream();
        for (var at = 8; at < file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                colourType = data[9];
            }
            else if (type == "IDAT") idat.Write(data);
            // Each chunk has 12 bytes around its data: length, type and checksum. A 13-byte IHDR
            // at offset 8 puts the next chunk at 33.
            at += 12 + length;
        }
        var channels = colourType switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException("colour type " + colourType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        // `GetBuffer` avoids a copy but may be longer than the data, so the row arithmetic below,
        // not the array's length, sets the limits.
        var bytes = raw.GetBuffer();
        var stride = width * channels;
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            // Each stored row has one filter byte ahead of its pixels: a 720-wide RGBA row takes
            // 2,881 bytes.
            var filter = bytes[y * (stride + 1)];
            var line = pixels.AsSpan(y * stride, stride);
            bytes.AsSpan(y * (stride + 1) + 1, stride).CopyTo(line);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // Neighbours left, above and above-left, taken a whole pixel away so red pairs
                // with red. They must already be decoded, hence the order left to right, top to
                // bottom; outside the picture they count as 0.
                int a = x >= channels ? line[x - channels] : 0, b = up[x], c = x >= channels ? up[x - channels] : 0;
                // The sum wraps at 256, as PNG filtering requires: 250 + 10 gives 4. The average
                // is taken in `int`, so a + b does not overflow first.
                line[x] += filter switch
                {
                    1 => (byte)a,
                    2 => (byte)b,
                    3 => (byte)((a + b) / 2),
                    4 => (byte)Paeth(a, b, c),
                    _ => 0,
                };
            }
        }
        if (channels == 4) return (width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < pixels.Length; i += 3, j += 4) { rgba[j] = pixels[i]; rgba[j + 1] = pixels[i + 1]; rgba[j + 2] = pixels[i + 2]; rgba[j + 3] = 255; }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 100, 50, 60 the
    /// estimate is 90, so a wins at distance 10.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
