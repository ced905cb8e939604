using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Ludo.Desktop.Tests;

/// <summary>Every gallery state rendered once by the real gallery command, on a display of its own.</summary>
public sealed class GalleryRun : IDisposable
{
    public DirectoryInfo Folder { get; } = Directory.CreateTempSubdirectory("ludo-gallery-");
    public string Output { get; }

    public GalleryRun()
    {
        using var display = XDisplay.Start(1280, 1024);
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Ludo.Desktop.dll"), "gallery", "--out", Folder.FullName },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display.Name, ["LUDO_HOME"] = Folder.FullName },
        };
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        Output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000)) p.Kill();
        Output += errors.Result;
    }

    public IEnumerable<string> Pictures => Directory.EnumerateFiles(Folder.FullName, "*.png").Order();

    public void Dispose()
    {
        try { Folder.Delete(recursive: true); } catch (IOException) { }
    }
}

public class GalleryPictureTests(GalleryRun run) : IClassFixture<GalleryRun>
{
    [Fact]
    public void Every_picture_is_opaque_as_the_window_shows_it()
    {
        Assert.True(run.Pictures.Count() > 50, run.Output);
        foreach (var file in run.Pictures)
        {
            var (width, height, rgba) = Png.Read(File.ReadAllBytes(file));
            Assert.Equal((720, 1280), (width, height));
            var seeThrough = 0;
            for (var i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) seeThrough++;
            Assert.True(seeThrough == 0, $"{Path.GetFileName(file)}: {seeThrough} of {width * height} pixels are not opaque");
        }
    }

    [Fact]
    public void No_two_states_show_the_same_picture()
    {
        var byPicture = run.Pictures.GroupBy(f => Convert.ToHexString(SHA256.HashData(Png.Read(File.ReadAllBytes(f)).Rgba)));
        var same = byPicture.Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(Path.GetFileNameWithoutExtension))).ToList();
        Assert.True(same.Count == 0, "the same picture under several names: " + string.Join("; ", same));
    }
}

/// <summary>Reads the 8-bit RGBA pictures the renderer saves, as pixels.</summary>
static class Png
{
    public static (int Width, int Height, byte[] Rgba) Read(byte[] file)
    {
        int width = 0, height = 0, colourType = 0;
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
            at += 12 + length;
        }
        var channels = colourType switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException("colour type " + colourType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.GetBuffer();
        var stride = width * channels;
        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = bytes[y * (stride + 1)];
            var line = pixels.AsSpan(y * stride, stride);
            bytes.AsSpan(y * (stride + 1) + 1, stride).CopyTo(line);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                int a = x >= channels ? line[x - channels] : 0, b = up[x], c = x >= channels ? up[x - channels] : 0;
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

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
