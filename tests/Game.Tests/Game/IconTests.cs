using System.Buffers.Binary;
using FieldRun.Game;
using FieldRun.Platform;
using FieldRun.Tests.Game.LevelRun;
using FieldRun.Tests.Platform;

namespace FieldRun.Tests.Game;

/// <summary>The game's icon as the packages carry it: files a desktop can read, at every size they name.</summary>
[Collection(nameof(ConsoleCapture))]
public class IconTests : IDisposable
{
    private readonly string _dir = PrefStoreTests.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Write_icons_writes_pngs_an_ico_and_an_icns_that_hold_each_size()
    {
        var outBefore = Console.Out;
        var printed = new StringWriter();
        Console.SetOut(printed);
        int code;
        try { code = Program.Main(new[] { "--write-icons", _dir }); }
        finally { Console.SetOut(outBefore); }
        Assert.Equal(0, code);
        Assert.Equal(IconFiles.PngSizes.Length + 2, printed.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        foreach (int size in IconFiles.PngSizes)
        {
            var png = Png.ReadFile(Path.Combine(_dir, $"FieldRun-{size}.png"));
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.Equal(0, png.Pixel(0, 0).a);                    // the tile's rounded corner is clear
            Assert.Equal(255, png.Pixel(size / 2, size / 2).a);    // its middle is solid
        }

        // .ico: a directory of entries, each pointing at a bitmap of its size (two rows of height: colour and
        // mask) or, at 256, a PNG; the entries end where the file ends.
        var ico = File.ReadAllBytes(Path.Combine(_dir, "FieldRun.ico"));
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        int end = 0;
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            int size = e[0] == 0 ? 256 : e[0], length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), at = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal(IconFiles.IcoSizes[i], size);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            var image = ico.AsSpan(at, length);
            if (size >= 256) Assert.Equal((size, size), Decode(image.ToArray()));
            else
            {
                Assert.Equal((40, size, size * 2), (BinaryPrimitives.ReadInt32LittleEndian(image), BinaryPrimitives.ReadInt32LittleEndian(image[4..]), BinaryPrimitives.ReadInt32LittleEndian(image[8..])));
                Assert.Equal(40 + size * size * 4 + (size + 31) / 32 * 4 * size, length);
            }
            end = Math.Max(end, at + length);
        }
        Assert.Equal(ico.Length, end);

        // .icns: "icns", the whole length, then typed entries whose lengths chain to the end, each a PNG of its size.
        var icns = File.ReadAllBytes(Path.Combine(_dir, "FieldRun.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<(string, int)>();
        for (int o = 8; o < icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(o + 4));
            var (w, h) = Decode(icns[(o + 8)..(o + length)]);
            Assert.Equal(w, h);
            seen.Add((System.Text.Encoding.ASCII.GetString(icns, o, 4), w));
            o += length;
        }
        Assert.Equal(IconFiles.IcnsEntries, seen);
    }

    private static (int w, int h) Decode(byte[] png)
    {
        var img = Png.Read(new MemoryStream(png));
        return (img.Width, img.Height);
    }
}
