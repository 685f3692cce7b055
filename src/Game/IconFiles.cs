using System.Buffers.Binary;
using FieldRun.Game.Art;
using FieldRun.Game.Scenes;
using FieldRun.Platform;

namespace FieldRun.Game;

/// <summary>
/// The icon files the release packages carry, written from the game's own icon painting (--write-icons DIR):
/// PNGs for the Linux desktop, a .ico for the Windows executable, a .icns for the macOS app.
/// </summary>
public static class IconFiles
{
    public static readonly int[] PngSizes = { 16, 32, 48, 64, 128, 256, 512 };
    /// <summary>The .ico holds plain bitmaps below 256 pixels (every Windows reads those) and a PNG at 256.</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };
    /// <summary>The .icns entries: each type's pixel size (the "@2x" ones are twice their nominal size).</summary>
    public static readonly (string type, int size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64), ("ic07", 128),
        ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024),
    };

    public const string BaseName = GameBuild.ProductName;

    /// <summary>Writes FieldRun-N.png for each size, FieldRun.ico and FieldRun.icns into <paramref name="dir"/>; the files written.</summary>
    public static List<string> WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        var made = new Dictionary<int, Texture2D>();
        Texture2D At(int size) => made.TryGetValue(size, out var t) ? t : made[size] = GameIcon.Build(size);
        var files = new List<string>();
        foreach (int size in PngSizes)
        {
            var t = At(size);
            var path = Path.Combine(dir, $"{BaseName}-{size}.png");
            Png.WriteFile(path, size, size, t.Pixels);
            files.Add(path);
        }
        var ico = Path.Combine(dir, BaseName + ".ico");
        File.WriteAllBytes(ico, Ico(IcoSizes.Select(At).ToList()));
        files.Add(ico);
        var icns = Path.Combine(dir, BaseName + ".icns");
        File.WriteAllBytes(icns, Icns(IcnsEntries.Select(e => (e.type, At(e.size))).ToList()));
        files.Add(icns);
        return files;
    }

    /// <summary>A Windows icon file: a directory of entries, then each image (32-bit bitmap, or PNG from 256 up).</summary>
    public static byte[] Ico(IReadOnlyList<Texture2D> images)
    {
        var data = images.Select(t => t.width >= 256 ? PngBytes(t) : Dib(t)).ToList();
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Count);
        ms.Write(head);
        int offset = 6 + 16 * images.Count;
        Span<byte> e = stackalloc byte[16];
        for (int i = 0; i < images.Count; i++)
        {
            e.Clear();
            e[0] = (byte)(images[i].width >= 256 ? 0 : images[i].width); // 0 stands for 256
            e[1] = (byte)(images[i].height >= 256 ? 0 : images[i].height);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits a pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], data[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            ms.Write(e);
            offset += data[i].Length;
        }
        foreach (var d in data) ms.Write(d);
        return ms.ToArray();
    }

    /// <summary>An icon's bitmap: the header, BGRA rows from the bottom up, then an all-clear 1-bit mask.</summary>
    private static byte[] Dib(Texture2D t)
    {
        int w = t.width, h = t.height, maskRow = (w + 31) / 32 * 4;
        var b = new byte[40 + w * h * 4 + maskRow * h];
        BinaryPrimitives.WriteInt32LittleEndian(b, 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), w);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), h * 2); // colour rows and mask rows together
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), 32);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), w * h * 4);
        int o = 40;
        for (int y = h - 1; y >= 0; y--)
            for (int x = 0; x < w; x++, o += 4)
            {
                int i = (y * w + x) * 4;
                b[o] = t.Pixels[i + 2]; b[o + 1] = t.Pixels[i + 1]; b[o + 2] = t.Pixels[i]; b[o + 3] = t.Pixels[i + 3];
            }
        return b;
    }

    /// <summary>A macOS icon file: "icns", the total length, then typed PNG entries with their own lengths.</summary>
    public static byte[] Icns(IReadOnlyList<(string type, Texture2D image)> entries)
    {
        var parts = entries.Select(e => (e.type, png: PngBytes(e.image))).ToList();
        int total = 8 + parts.Sum(p => 8 + p.png.Length);
        var b = new byte[total];
        "icns"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4), total);
        int o = 8;
        foreach (var (type, png) in parts)
        {
            for (int k = 0; k < 4; k++) b[o + k] = (byte)type[k];
            BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(o + 4), 8 + png.Length);
            png.CopyTo(b, o + 8);
            o += 8 + png.Length;
        }
        return b;
    }

    private static byte[] PngBytes(Texture2D t)
    {
        using var ms = new MemoryStream();
        Png.Write(ms, t.width, t.height, t.Pixels);
        return ms.ToArray();
    }
}
