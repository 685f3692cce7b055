using System.Runtime.InteropServices;

namespace FieldRun.Platform.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The ground tiles' pictures as layers of a few GL texture arrays, each tile's smaller copies as the layer's
/// mip levels, so the tiles of one array draw in one call: llvmpipe spends more on a draw and the picture it binds
/// than on a far tile's pixels. An array holds <see cref="Layers"/> tiles and is never grown (growing would send
/// every picture again); a new array is made when they are full. Each array is kept twice, taken in turn, so an
/// upload never waits for the frame drawing the other copy.
/// </summary>
internal sealed unsafe class TilePictures : IDisposable
{
    public const int Layers = 16;

    public sealed class Array
    {
        public readonly uint[] Ids = new uint[2];
        public int Current;
        public bool Changed;
        public readonly GroundTile?[] Tiles = new GroundTile?[Layers];
    }

    /// <summary>Where a tile's picture lies, and what each copy of its array has not had yet (by level).</summary>
    public sealed class Slot
    {
        public Array Array = null!;
        public int Layer;
        public (int x0, int y0, int x1, int y1)[,] Pending = new (int, int, int, int)[0, 2];
        public int Version = -1;
    }

    private const uint Texture2DArray = 0x8C1A, Rgba8 = 0x8058, Rgba = 0x1908, UnsignedByte = 0x1401;
    private const uint MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, MaxLevel = 0x813D;
    private const int Linear = 0x2601, LinearMipmapNearest = 0x2701, ClampToEdge = 0x812F;

    private readonly List<Array> _arrays = new();
    private readonly Dictionary<GroundTile, Slot> _slots = new();
    private byte[] _rect = System.Array.Empty<byte>();
    private int _size, _levels;

    public IReadOnlyList<Array> Arrays => _arrays;

    /// <summary>Whether raylib's GL loader has the texture array calls (every desktop GL 3.3 has them).</summary>
    public static bool Available => Gl.TexImage3D != null && Gl.TexSubImage3D != null && Gl.GenTextures != null;

    public Slot? SlotOf(GroundTile t) => _slots.TryGetValue(t, out var s) ? s : null;

    /// <summary>Sends what changed of every tile's picture; a new tile is given a layer and sent whole.</summary>
    public void Upload(IEnumerable<GroundTile> tiles)
    {
        foreach (var t in tiles)
        {
            if (!_slots.TryGetValue(t, out var s)) _slots[t] = s = Place(t);
            if (s.Version == t.Picture.Version) continue;
            if (s.Version < 0)
            {
                for (int level = 0; level < _levels; level++)
                    for (int k = 0; k < 2; k++) s.Pending[level, k] = (0, 0, int.MaxValue, int.MaxValue);
            }
            else
                for (int level = 0; level < _levels; level++)
                {
                    var r = (t.DirtyMinX >> level, t.DirtyMinY >> level, t.DirtyMaxX >> level, t.DirtyMaxY >> level);
                    if (t.DirtyMaxX < t.DirtyMinX) break;
                    for (int k = 0; k < 2; k++) s.Pending[level, k] = Union(s.Pending[level, k], r);
                }
            t.Taken();
            s.Version = t.Picture.Version;
            s.Array.Changed = true;
        }
        foreach (var a in _arrays)
        {
            if (!a.Changed) continue;
            a.Changed = false;
            // The copy not drawn in the last frame takes what it has not had yet, and is drawn from now on.
            int next = 1 - a.Current;
            for (int layer = 0; layer < Layers; layer++)
            {
                if (a.Tiles[layer] is not { } t) continue;
                var s = _slots[t];
                for (int level = 0; level < _levels; level++)
                {
                    Send(t, level, a.Ids[next], layer, s.Pending[level, next]);
                    s.Pending[level, next] = (0, 0, -1, -1);
                }
            }
            a.Current = next;
        }
    }

    private Slot Place(GroundTile t)
    {
        if (_arrays.Count == 0) { _size = t.Picture.width; _levels = 1 + t.SmallerCopies.Count; }
        foreach (var a in _arrays)
        {
            int free = System.Array.IndexOf(a.Tiles, null);
            if (free >= 0) return Take(a, free, t);
        }
        var made = Make();
        _arrays.Add(made);
        return Take(made, 0, t);
    }

    private Slot Take(Array a, int layer, GroundTile t)
    {
        a.Tiles[layer] = t;
        return new Slot { Array = a, Layer = layer, Pending = new (int, int, int, int)[_levels, 2] };
    }

    private Array Make()
    {
        var a = new Array();
        fixed (uint* ids = a.Ids) Gl.GenTextures(2, ids);
        foreach (var id in a.Ids)
        {
            Gl.BindTexture(Texture2DArray, id);
            for (int level = 0; level < _levels; level++)
                Gl.TexImage3D(Texture2DArray, level, (int)Rgba8, _size >> level, _size >> level, Layers, 0, Rgba, UnsignedByte, null);
            // Each pixel reads the one copy its tile was given, bilinear within it; clamped, not repeated, so a
            // texel at one edge does not bleed into the opposite one.
            Gl.TexParameteri(Texture2DArray, MaxLevel, _levels - 1);
            Gl.TexParameteri(Texture2DArray, MinFilter, LinearMipmapNearest);
            Gl.TexParameteri(Texture2DArray, MagFilter, Linear);
            Gl.TexParameteri(Texture2DArray, WrapS, ClampToEdge);
            Gl.TexParameteri(Texture2DArray, WrapT, ClampToEdge);
        }
        Gl.BindTexture(Texture2DArray, 0);
        return a;
    }

    /// <summary>Binds an array's copy sent last to texture unit 0 (0 unbinds).</summary>
    public static void Bind(Array? a) => Gl.BindTexture(Texture2DArray, a == null ? 0 : a.Ids[a.Current]);

    private void Send(GroundTile t, int level, uint id, int layer, (int x0, int y0, int x1, int y1) rect)
    {
        var pic = level == 0 ? t.Picture : t.SmallerCopies[level - 1];
        var (x0, y0, x1, y1) = rect;
        x1 = Math.Min(x1, pic.width - 1); y1 = Math.Min(y1, pic.height - 1);
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        if (w <= 0 || h <= 0) return;
        if (_rect.Length < w * h * 4) _rect = new byte[Math.Max(w * h * 4, _rect.Length * 2)];
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(pic.Pixels, ((y0 + row) * pic.width + x0) * 4, _rect, row * w * 4, w * 4);
        Gl.BindTexture(Texture2DArray, id);
        fixed (byte* p = _rect) Gl.TexSubImage3D(Texture2DArray, level, x0, y0, layer, w, h, 1, Rgba, UnsignedByte, p);
        Gl.BindTexture(Texture2DArray, 0);
    }

    private static (int, int, int, int) Union((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
        a.x1 < a.x0 ? b : (Math.Min(a.x0, b.x0), Math.Min(a.y0, b.y0), Math.Max(a.x1, b.x1), Math.Max(a.y1, b.y1));

    /// <summary>Gives up the layers of tiles no longer painted; an array left empty is freed.</summary>
    public void Sweep(HashSet<GroundTile> live)
    {
        for (int i = _arrays.Count - 1; i >= 0; i--)
        {
            var a = _arrays[i];
            for (int layer = 0; layer < Layers; layer++)
                if (a.Tiles[layer] is { } t && !live.Contains(t)) { a.Tiles[layer] = null; _slots.Remove(t); }
            if (System.Array.TrueForAll(a.Tiles, x => x == null)) { Free(a); _arrays.RemoveAt(i); }
        }
    }

    private static void Free(Array a)
    {
        fixed (uint* ids = a.Ids) Gl.DeleteTextures(2, ids);
    }

    public void Dispose()
    {
        foreach (var a in _arrays) Free(a);
        _arrays.Clear();
        _slots.Clear();
    }

    // The GL calls raylib loaded for the open window, read at each call: closing a window can unload the GL library
    // and the next window load it elsewhere.
    private static class Gl
    {
        private static readonly nint* TexImage3DSlot = Find("glTexImage3D"), TexSubImage3DSlot = Find("glTexSubImage3D"),
            GenTexturesSlot = Find("glGenTextures"), DeleteTexturesSlot = Find("glDeleteTextures"),
            BindTextureSlot = Find("glBindTexture"), TexParameteriSlot = Find("glTexParameteri");

        public static delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void> TexImage3D =>
            (delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void>)Read(TexImage3DSlot);
        public static delegate* unmanaged<uint, int, int, int, int, int, int, int, uint, uint, void*, void> TexSubImage3D =>
            (delegate* unmanaged<uint, int, int, int, int, int, int, int, uint, uint, void*, void>)Read(TexSubImage3DSlot);
        public static delegate* unmanaged<int, uint*, void> GenTextures => (delegate* unmanaged<int, uint*, void>)Read(GenTexturesSlot);
        public static delegate* unmanaged<int, uint*, void> DeleteTextures => (delegate* unmanaged<int, uint*, void>)Read(DeleteTexturesSlot);
        public static delegate* unmanaged<uint, uint, void> BindTexture => (delegate* unmanaged<uint, uint, void>)Read(BindTextureSlot);
        public static delegate* unmanaged<uint, uint, int, void> TexParameteri => (delegate* unmanaged<uint, uint, int, void>)Read(TexParameteriSlot);

        private static nint Read(nint* slot) => slot == null ? 0 : *slot;

        private static nint* Find(string name)
        {
            try
            {
                return NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var rl) && NativeLibrary.TryGetExport(rl, "glad_" + name, out var slot)
                    ? (nint*)slot : null;
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { return null; }
        }
    }
}
