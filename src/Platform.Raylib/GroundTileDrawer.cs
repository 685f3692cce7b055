using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace FieldRun.Platform.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws the painted ground marks: one square per ground tile, round its painted cells. A tile over a plain floor
/// is drawn opaque before the scene, in the floor's colour where nothing is painted, so the floor under it is
/// turned away by the depth test and nothing is blended; any other tile is see-through, blended over the ground
/// after the scene. A tile seen from far away shows a smaller copy of its picture: llvmpipe looks up every texel on
/// the CPU, and a picture much finer than the pixels it lands on costs it a cache miss a pixel. The pictures go
/// up in the changed rectangle only, two copies taken in turn so an upload never waits for the frame drawing
/// the other.
/// </summary>
internal sealed unsafe class GroundTileDrawer : IDisposable
{
    private sealed class GpuTile
    {
        // By size (the picture, then its smaller copies), two copies each.
        public RlTexture[,] Textures = new RlTexture[0, 2];
        public (int x0, int y0, int x1, int y1)[,] Pending = new (int, int, int, int)[0, 2];
        public int Current;
        public int Version = -1;
        public int CellsVersion = -1;
        public RlMesh? Cells;
        public bool OnFloor;
        public Vector3 FloorColor;

        public void Unload()
        {
            if (Version >= 0) foreach (var t in Textures) Raylib.UnloadTexture(t);
            if (Cells is { } c) Raylib.UnloadMesh(c);
            Cells = null;
        }
    }

    private readonly GroundPaint _paint = new();
    // The floors under the opaque tiles, drawn with the tiles' squares cut out.
    private readonly FloorHoles _holes = new();
    private readonly Dictionary<GroundTile, GpuTile> _gpuTiles = new();
    private readonly List<GroundTile> _tileScratch = new();
    private byte[] _rect = Array.Empty<byte>();
    // The see-through tiles' program and the one for tiles over a floor.
    private TileProgram? _seeThrough, _onFloor;
    private bool _tileReady;
    private Vector3 _eye;
    private float _pixelAngle = 0.001f;

    public GroundPaint Paint => _paint;

    /// <summary>What to draw of a floor under opaque tiles instead of its <paramref name="mesh"/>, or null.</summary>
    public Mesh? OpenPart(MeshRenderer r, Mesh? mesh) => _holes.OpenPart(r, mesh);

    /// <summary>Takes this frame's painted renderers; makes the shaders when the first tile appears.</summary>
    public void Sync(RenderList list)
    {
        _paint.Sync(list);
        if (_paint.Tiles.Count > 0) EnsureTileShader();
        _holes.Update(_paint.Tiles);
    }

    // Made when the first mark is painted, so a launch does not wait for a shader it may never need.
    private void EnsureTileShader()
    {
        if (_tileReady) return;
        _tileReady = true;
        _seeThrough = new TileProgram(onFloor: false);
        _onFloor = new TileProgram(onFloor: true);
    }

    private sealed class TileProgram
    {
        public readonly Shader Shader;
        public RlMaterial Material;
        private readonly int _light, _view, _fog, _fogDensity;
        public readonly int FloorColor;

        public TileProgram(bool onFloor)
        {
            Shader = Raylib.LoadShaderFromMemory(LitShader.TileVertex, LitShader.TileFragment(onFloor));
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            _light = Raylib.GetShaderLocation(Shader, "light");
            _view = Raylib.GetShaderLocation(Shader, "viewPos");
            _fog = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogDensity = Raylib.GetShaderLocation(Shader, "fogDensitySquared");
            FloorColor = Raylib.GetShaderLocation(Shader, "floorColor");
        }

        public void Light(Vector3 light, Vector3 eye, Vector3 fogColor, float fogDensity)
        {
            Raylib.SetShaderValue(Shader, _light, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _view, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fog, fogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fogDensity, fogDensity * fogDensity, ShaderUniformDataType.Float);
        }
    }

    // The square round a tile's painted cells, in the tile's own [0,1] square on x and z at height 0 (the tile's
    // model matrix scales and moves it). One square, not a square a run: llvmpipe pays for every triangle edge
    // it crosses, which costs more than the bare texels inside the square.
    private static RlMesh? CellMesh(GroundTile t)
    {
        if (t.PaintedRuns.Count == 0) return null;
        var (lo, hi) = t.PaintedSquare();
        float x0 = (lo.X - t.Origin.X) / t.Size, x1 = (hi.X - t.Origin.X) / t.Size;
        float z0 = (lo.Y - t.Origin.Y) / t.Size, z1 = (hi.Y - t.Origin.Y) / t.Size;
        var p = new MeshPiece
        {
            VertexCount = 4, IndexCount = 6,
            Positions = new float[12], Normals = new float[] { 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0 }, TexCoords = new float[8],
            Indices = new ushort[] { 0, 1, 2, 2, 3, 0 },
        };
        Put(p.Positions, 0, x0, z0); Put(p.Positions, 1, x0, z1); Put(p.Positions, 2, x1, z1); Put(p.Positions, 3, x1, z0);
        return GpuMeshes.ToGpu(p, p.VertexCount, p.IndexCount, dynamic: false);
    }

    private static void Put(float[] a, int v, float x, float z) { a[v * 3] = x; a[v * 3 + 2] = z; }

    /// <summary>Light for the tiles: they lie flat, so it is the same everywhere and worked out once here, not per
    /// pixel. <paramref name="pixelAngle"/> is the angle one screen pixel spans (radians), which picks the size of
    /// picture a tile shows.</summary>
    public void SetLighting(Vector3 dir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector3 fogColor, float fogDensity, Vector3 eyeWorld, float pixelAngle)
    {
        _eye = eyeWorld;
        _pixelAngle = pixelAngle;
        if (!_tileReady) return;
        var up = Vector3.UnitY;
        // As the lit shader lights a face looking straight up, so a floor's colour here matches the floor itself.
        var tileLight = ambient * (0.8f + 0.2f) + lightColor * MathF.Max(Vector3.Dot(up, -Vector3.Normalize(dir)), 0f);
        _seeThrough!.Light(tileLight, eye, fogColor, fogDensity);
        _onFloor!.Light(tileLight, eye, fogColor, fogDensity);
    }

    /// <summary>New paint goes up before anything is drawn, so the driver need not finish half a frame to take it.</summary>
    public void UploadChanged()
    {
        foreach (var t in _paint.Tiles)
        {
            if (!_gpuTiles.TryGetValue(t, out var g)) _gpuTiles[t] = g = new GpuTile();
            if (g.Version != t.Picture.Version) UploadTile(t, g);
            if (g.CellsVersion != t.CellsVersion)
            {
                if (g.Cells is { } old) Raylib.UnloadMesh(old);
                g.Cells = CellMesh(t);
                g.CellsVersion = t.CellsVersion;
            }
            g.OnFloor = t.FloorColor(out var c);
            // Quantised as the floor's own material colour is when it is drawn.
            if (g.OnFloor) g.FloorColor = new Vector3(MeshPieces.ToByte(c.R), MeshPieces.ToByte(c.G), MeshPieces.ToByte(c.B)) / 255f;
        }
    }

    /// <summary>Draws the tiles over a floor the camera sees, opaque and writing depth, before anything else of the
    /// scene, and hands them to the driver at once; returns the draw calls made.</summary>
    public int DrawOnFloors(Frustum frustum)
    {
        if (!_tileReady) return 0;
        Rlgl.DisableColorBlend();
        int calls;
        try { calls = DrawTiles(frustum, onFloor: true); }
        finally { Rlgl.EnableColorBlend(); }
        // llvmpipe starts on a frame's pixels only when it is flushed: sent now, the tiles' pixels are filled
        // in on its threads while this thread hands over the rest of the scene, not after it.
        if (calls > 0) GlFlush.Now();
        return calls;
    }

    private static class GlFlush
    {
        private static readonly nint* Slot = RaylibGlSlot.Find("glFlush");

        public static void Now()
        {
            if (Slot != null && *Slot != 0) ((delegate* unmanaged<void>)*Slot)();
        }
    }

    /// <summary>Draws the see-through tiles the camera sees, blended over what is drawn; returns the draw calls made.</summary>
    public int Draw(Frustum frustum) => _tileReady ? DrawTiles(frustum, onFloor: false) : 0;

    // One program bound for all the tiles, and per tile only its matrices, picture and floor colour sent: llvmpipe
    // checks the whole state again after each change of program, which costs more than the tile's pixels when
    // the tile is far away.
    private int DrawTiles(Frustum frustum, bool onFloor)
    {
        var program = onFloor ? _onFloor! : _seeThrough!;
        int calls = 0;
        // raylib's matrices as they lie in memory: the model goes first, then the view, then the projection.
        var viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        int mvp = program.Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], model = program.Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        foreach (var t in _paint.Tiles)
        {
            if (!_gpuTiles.TryGetValue(t, out var g) || g.OnFloor != onFloor || g.Version < 0 || g.Cells is not { } mesh) continue;
            float half = t.Size / 2;
            var center = new Vector3(t.Origin.X + half, t.Height, t.Origin.Y + half);
            if (!frustum.Sees(GlSpace.Point(center), half * 1.415f)) continue;
            if (calls++ == 0) { Rlgl.EnableShader(program.Shader.Id); Rlgl.ActiveTextureSlot(0); }
            var m = Matrix4x4.Transpose(GlSpace.Model(Matrix4x4.CreateScale(t.Size, 1, t.Size) * Matrix4x4.CreateTranslation(t.Origin.X, t.Height, t.Origin.Y)));
            Rlgl.SetUniformMatrix(mvp, viewProjection * m);
            Rlgl.SetUniformMatrix(model, m);
            if (onFloor)
            {
                var c = g.FloorColor;
                Rlgl.SetUniform(program.FloorColor, &c, (int)ShaderUniformDataType.Vec3, 1);
            }
            Rlgl.EnableTexture(g.Textures[SizeFor(t, g.Textures.GetLength(0)), g.Current].Id);
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        if (calls > 0)
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
        }
        return calls;
    }

    // The smallest picture whose texels still cover no more ground than a pixel does at the tile's nearest
    // point (a pixel seen aslant covers more along the view than across it), so what a smaller copy leaves out
    // is finer than the screen shows there.
    private int SizeFor(GroundTile t, int sizes)
    {
        float nx = Math.Clamp(_eye.X, t.Origin.X, t.Origin.X + t.Size), nz = Math.Clamp(_eye.Z, t.Origin.Y, t.Origin.Y + t.Size);
        float distance = Vector3.Distance(_eye, new Vector3(nx, t.Height, nz));
        float slant = Math.Clamp(MathF.Abs(_eye.Y - t.Height) / Math.Max(distance, 1e-3f), 0.05f, 1f);
        float pixel = distance * _pixelAngle / MathF.Sqrt(slant), texel = t.Size / t.Picture.width;
        int k = 0;
        while (k + 1 < sizes && texel * 2 <= pixel) { texel *= 2; k++; }
        return k;
    }

    private void UploadTile(GroundTile t, GpuTile g)
    {
        int sizes = 1 + t.SmallerCopies.Count;
        if (g.Version < 0)
        {
            g.Textures = new RlTexture[sizes, 2];
            g.Pending = new (int, int, int, int)[sizes, 2];
            for (int s = 0; s < sizes; s++)
                for (int k = 0; k < 2; k++)
                {
                    var pic = Size(t, s);
                    fixed (byte* p = pic.Pixels)
                    {
                        var img = new Image { Data = p, Width = pic.width, Height = pic.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        g.Textures[s, k] = Raylib.LoadTextureFromImage(img);
                    }
                    Raylib.SetTextureFilter(g.Textures[s, k], TextureFilter.Bilinear);
                    // Clamped, not repeated: a texel at one edge must not bleed into the opposite one.
                    Raylib.SetTextureWrap(g.Textures[s, k], TextureWrap.Clamp);
                    g.Pending[s, k] = (0, 0, -1, -1);
                }
        }
        else if (t.DirtyMaxX >= t.DirtyMinX)
        {
            // Two copies taken in turn: the one written now was not drawn in the last frame, so the driver
            // need not finish that frame first. Each copy keeps the changes it has not had yet.
            int next = 1 - g.Current;
            for (int s = 0; s < sizes; s++)
            {
                var r = (t.DirtyMinX >> s, t.DirtyMinY >> s, t.DirtyMaxX >> s, t.DirtyMaxY >> s);
                for (int k = 0; k < 2; k++) g.Pending[s, k] = Union(g.Pending[s, k], r);
                Send(Size(t, s), g.Textures[s, next], g.Pending[s, next]);
                g.Pending[s, next] = (0, 0, -1, -1);
            }
            g.Current = next;
        }
        t.Taken();
        g.Version = t.Picture.Version;
    }

    private static Texture2D Size(GroundTile t, int s) => s == 0 ? t.Picture : t.SmallerCopies[s - 1];

    private void Send(Texture2D pic, RlTexture texture, (int x0, int y0, int x1, int y1) rect)
    {
        var (x0, y0, x1, y1) = rect;
        x1 = Math.Min(x1, pic.width - 1); y1 = Math.Min(y1, pic.height - 1);
        int w = x1 - x0 + 1, h = y1 - y0 + 1;
        if (w <= 0 || h <= 0) return;
        if (_rect.Length < w * h * 4) _rect = new byte[Math.Max(w * h * 4, _rect.Length * 2)];
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(pic.Pixels, ((y0 + row) * pic.width + x0) * 4, _rect, row * w * 4, w * 4);
        fixed (byte* p = _rect) Raylib.UpdateTextureRec(texture, new Rectangle(x0, y0, w, h), p);
    }

    private static (int, int, int, int) Union((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
        a.x1 < a.x0 ? b : (Math.Min(a.x0, b.x0), Math.Min(a.y0, b.y0), Math.Max(a.x1, b.x1), Math.Max(a.y1, b.y1));

    /// <summary>Frees the textures of tiles no longer painted.</summary>
    public void Sweep()
    {
        _tileScratch.Clear();
        foreach (var t in _gpuTiles.Keys) _tileScratch.Add(t);
        var liveTiles = new HashSet<GroundTile>(_paint.Tiles);
        foreach (var t in _tileScratch)
            if (!liveTiles.Contains(t)) { _gpuTiles[t].Unload(); _gpuTiles.Remove(t); }
    }

    public void Dispose()
    {
        foreach (var g in _gpuTiles.Values) g.Unload();
        _gpuTiles.Clear();
        _holes.Clear();
        _paint.Dispose();
        if (_tileReady) { Raylib.UnloadShader(_seeThrough!.Shader); Raylib.UnloadShader(_onFloor!.Shader); }
    }
}
