using System.Buffers.Binary;
using System.IO.Compression;

namespace FieldRun.Platform;

/// <summary>A decoded picture: RGBA bytes, row 0 at the top.</summary>
public sealed record PngImage(int Width, int Height, byte[] Rgba)
{
    /// <summary>The RGBA bytes of the pixel at column <paramref name="x"/>, row <paramref name="y"/> (row 0 at the
    /// top).</summary>
    public (byte r, byte g, byte b, byte a) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}

/// <summary>
/// PNG writing and reading in plain managed code, so screenshots are encoded on a worker thread
/// without touching the graphics library.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Writes RGBA pixels as a PNG, each pixel blown up to a <paramref name="scale"/> × <paramref name="scale"/> block.
    /// <paramref name="bottomUp"/> reads the source rows from the last (a render texture's readback).
    /// </summary>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba, int scale = 1, bool bottomUp = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("An image needs a size");
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the size");
        scale = Math.Max(1, scale);
        long outW = (long)width * scale, outH = (long)height * scale;
        if (outW > int.MaxValue / 8 || outH > int.MaxValue / 8) throw new ArgumentException("Image too large");

        output.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, (int)outW);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], (int)outH);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(output, "IHDR", ihdr);

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            int rowBytes = (int)outW * 4;
            var row = new byte[rowBytes + 1];
            var zeroRow = new byte[rowBytes + 1];
            zeroRow[0] = 2; // "up" filter: a repeated row is all zeros
            var raw = new byte[rowBytes];
            for (int sy = 0; sy < height; sy++)
            {
                var src = rgba.Slice((bottomUp ? height - 1 - sy : sy) * width * 4, width * 4);
                for (int x = 0, o = 0; x < width; x++)
                    for (int k = 0; k < scale; k++, o += 4)
                    {
                        raw[o] = src[x * 4]; raw[o + 1] = src[x * 4 + 1]; raw[o + 2] = src[x * 4 + 2]; raw[o + 3] = src[x * 4 + 3];
                    }
                // "Sub" filter: runs of equal pixels turn into zeros.
                row[0] = 1;
                for (int i = 0; i < rowBytes; i++) row[i + 1] = (byte)(raw[i] - (i >= 4 ? raw[i - 4] : 0));
                z.Write(row);
                for (int k = 1; k < scale; k++) z.Write(zeroRow);
            }
        }
        WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    /// <summary>
    /// Writes a PNG file the way every file of the game is written (<see cref="SafeFiles.WriteAtomic(string, Action{Stream})"/>):
    /// a fresh private temp file that follows no link, renamed into place, gone again if anything fails. Missing
    /// folders are made (0700). Throws IOException when it cannot be written.
    /// </summary>
    public static void WriteFile(string path, int width, int height, byte[] rgba, int scale = 1, bool bottomUp = false)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) SafeFiles.CreateFolder(dir);
        SafeFiles.WriteAtomic(path, s =>
        {
            var buffered = new BufferedStream(s, 1 << 16); // not disposed: that would close the file before it is synced
            Write(buffered, width, height, rgba, scale, bottomUp);
            buffered.Flush();
        });
    }

    /// <summary>Reads an 8-bit RGB or RGBA PNG (any filters, no interlace) into RGBA pixels.</summary>
    public static PngImage Read(Stream input)
    {
        Span<byte> sig = stackalloc byte[8];
        input.ReadExactly(sig);
        if (!sig.SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var header = new byte[8];
        while (true)
        {
            input.ReadExactly(header);
            int length = BinaryPrimitives.ReadInt32BigEndian(header);
            string type = System.Text.Encoding.ASCII.GetString(header, 4, 4);
            if (length < 0) throw new InvalidDataException("Bad chunk length");
            var data = new byte[length];
            input.ReadExactly(data);
            var crc = new byte[4];
            input.ReadExactly(crc);
            if (BinaryPrimitives.ReadUInt32BigEndian(crc) != Crc(header.AsSpan(4, 4), data)) throw new InvalidDataException($"Bad CRC in {type}");
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4));
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNGs are read");
                channels = data[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException("Only RGB and RGBA PNGs are read") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG without a header");
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = z.ReadByte();
            if (filter < 0) throw new InvalidDataException("PNG data ends early");
            z.ReadExactly(cur);
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("Bad PNG row filter"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = channels == 4 ? cur[s + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>Reads an 8-bit RGB or RGBA PNG file; see <see cref="Read"/>.</summary>
    public static PngImage ReadFile(string path)
    {
        using var f = File.OpenRead(path);
        return Read(f);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(data);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head[4..], data));
        s.Write(crc);
    }

    private static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
