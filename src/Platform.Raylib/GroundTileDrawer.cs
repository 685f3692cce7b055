using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace FieldRun.Platform.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws the painted ground marks: one see-through texture per ground tile on a flat square, uploaded in the
/// changed rectangle only, two copies taken in turn so an upload never waits for the frame drawing the other.
/// </summary>
internal sealed unsafe class GroundTileDrawer : IDisposable
{
    private sealed class GpuTile
    {
        public readonly RlTexture[] Textures = new RlTexture[2];
        public readonly (int x0, int y0, int x1, int y1)[] Pending = new (int, int, int, int)[2];
        public int Current;
        public int Version = -1;
        public void Unload() { if (Version >= 0) foreach (var t in Textures) Raylib.UnloadTexture(t); }
    }

    private readonly GroundPaint _paint = new();
    private readonly Dictionary<GroundTile, GpuTile> _gpuTiles = new();
    private readonly List<GroundTile> _tileScratch = new();
    private byte[] _rect = Array.Empty<byte>();
    private RlMesh _tileQuad;
    private Shader _tileShader;
    private bool _tileReady;
    private RlMaterial _tileMaterial;
    private int _tileLight, _tileView, _tileFog, _tileFogDensity;

    public GroundPaint Paint => _paint;

    /// <summary>Takes this frame's painted renderers; makes the shader when the first tile appears.</summary>
    public void Sync(RenderList list)
    {
        _paint.Sync(list);
        if (_paint.Tiles.Count > 0) EnsureTileShader();
    }

    // Made when the first mark is painted, so a launch does not wait for a shader it may never need.
    private void EnsureTileShader()
    {
        if (_tileReady) return;
        _tileReady = true;
        _tileQuad = TileQuad();
        _tileShader = Raylib.LoadShaderFromMemory(LitShader.TileVertex, LitShader.TileFragment);
        _tileMaterial = Raylib.LoadMaterialDefault();
        _tileMaterial.Shader = _tileShader;
        _tileLight = Raylib.GetShaderLocation(_tileShader, "light");
        _tileView = Raylib.GetShaderLocation(_tileShader, "viewPos");
        _tileFog = Raylib.GetShaderLocation(_tileShader, "fogColor");
        _tileFogDensity = Raylib.GetShaderLocation(_tileShader, "fogDensity");
    }

    // One square for every ground tile, [0,1] on x and z at height 0; each tile scales and moves it.
    private static RlMesh TileQuad()
    {
        var piece = MeshPieces.Split(new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) },
            triangles = new[] { 0, 1, 2, 2, 3, 0 },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        })[0];
        return GpuMeshes.ToGpu(piece, piece.VertexCount, piece.IndexCount, dynamic: false);
    }

    /// <summary>Light for the tiles: they lie flat, so it is the same everywhere and worked out once here, not per pixel.</summary>
    public void SetLighting(Vector3 dir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector3 fogColor, float fogDensity)
    {
        if (!_tileReady) return;
        var up = Vector3.UnitY;
        var tileLight = ambient * (0.8f + 0.2f) + lightColor * MathF.Max(Vector3.Dot(up, -Vector3.Normalize(dir)), 0f);
        Raylib.SetShaderValue(_tileShader, _tileLight, tileLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_tileShader, _tileView, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_tileShader, _tileFog, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_tileShader, _tileFogDensity, fogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>New paint goes up before anything is drawn, so the driver need not finish half a frame to take it.</summary>
    public void UploadChanged()
    {
        foreach (var t in _paint.Tiles)
        {
            if (!_gpuTiles.TryGetValue(t, out var g)) _gpuTiles[t] = g = new GpuTile();
            if (g.Version != t.Picture.Version) UploadTile(t, g);
        }
    }

    /// <summary>Draws every tile the camera sees; returns the draw calls made.</summary>
    public int Draw(Frustum frustum)
    {
        int calls = 0;
        foreach (var t in _paint.Tiles) if (DrawTile(t, frustum)) calls++;
        return calls;
    }

    private bool DrawTile(GroundTile t, Frustum frustum)
    {
        float half = t.Size / 2;
        var center = new Vector3(t.Origin.X + half, t.Height, t.Origin.Y + half);
        if (!frustum.Sees(GlSpace.Point(center), half * 1.415f)) return false;
        if (!_gpuTiles.TryGetValue(t, out var g) || g.Version < 0) return false;
        _tileMaterial.Maps[0].Texture = g.Textures[g.Current];
        var model = Matrix4x4.CreateScale(t.Size, 1, t.Size) * Matrix4x4.CreateTranslation(t.Origin.X, t.Height, t.Origin.Y);
        Raylib.DrawMesh(_tileQuad, _tileMaterial, Matrix4x4.Transpose(GlSpace.Model(model)));
        return true;
    }

    private void UploadTile(GroundTile t, GpuTile g)
    {
        var pic = t.Picture;
        if (g.Version < 0)
        {
            for (int k = 0; k < 2; k++)
            {
                fixed (byte* p = pic.Pixels)
                {
                    var img = new Image { Data = p, Width = pic.width, Height = pic.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g.Textures[k] = Raylib.LoadTextureFromImage(img);
                }
                Raylib.SetTextureFilter(g.Textures[k], TextureFilter.Bilinear);
                g.Pending[k] = (0, 0, -1, -1);
            }
        }
        else if (t.DirtyMaxX >= t.DirtyMinX)
        {
            // Two copies taken in turn: the one written now was not drawn in the last frame, so the driver
            // need not finish that frame first. Each copy keeps the changes it has not had yet.
            var r = (t.DirtyMinX, t.DirtyMinY, t.DirtyMaxX, t.DirtyMaxY);
            for (int k = 0; k < 2; k++) g.Pending[k] = Union(g.Pending[k], r);
            int next = 1 - g.Current;
            var (x0, y0, x1, y1) = g.Pending[next];
            int w = x1 - x0 + 1, h = y1 - y0 + 1;
            if (_rect.Length < w * h * 4) _rect = new byte[Math.Max(w * h * 4, _rect.Length * 2)];
            for (int row = 0; row < h; row++)
                Buffer.BlockCopy(pic.Pixels, ((y0 + row) * pic.width + x0) * 4, _rect, row * w * 4, w * 4);
            fixed (byte* p = _rect) Raylib.UpdateTextureRec(g.Textures[next], new Rectangle(x0, y0, w, h), p);
            g.Pending[next] = (0, 0, -1, -1);
            g.Current = next;
        }
        t.Taken();
        g.Version = pic.Version;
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
        _paint.Dispose();
        if (_tileReady) { Raylib.UnloadMesh(_tileQuad); Raylib.UnloadShader(_tileShader); }
    }
}
