using System.Numerics;

namespace FieldRun.Platform;

/// <summary>A triangle mesh made at run time: vertices, triangles, texture coordinates and normals.</summary>
public sealed class Mesh
{
    /// <summary>A name for the log and debugging. Default "mesh".</summary>
    public string Name { get; set; } = "mesh";
    /// <summary>Vertex positions in the object's coordinates, metres.</summary>
    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    /// <summary>Three vertex indices per triangle, clockwise seen from the front.</summary>
    public int[] triangles { get; set; } = Array.Empty<int>();
    /// <summary>Texture coordinates, one per vertex.</summary>
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();
    /// <summary>Vertex normals, one per vertex; see <see cref="RecalculateNormals"/>.</summary>
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? colors { get; set; }
    /// <summary>Bumped on every change so the renderer re-uploads only changed meshes.</summary>
    public int Version { get; private set; }

    /// <summary>Told on every change (the window backend's batches listen, so unchanged marks cost nothing).</summary>
    internal event Action? Changed;

    /// <summary>Tells the renderer the arrays were changed in place.</summary>
    public void MarkChanged() => Bump();

    /// <summary>Sets the vertices and tells the renderer.</summary>
    public void SetVertices(Vector3[] v) { vertices = v; Bump(); }
    /// <summary>Sets the triangles and tells the renderer.</summary>
    public void SetTriangles(int[] t) { triangles = t; Bump(); }
    /// <summary>Sets the texture coordinates and tells the renderer.</summary>
    public void SetUV(Vector2[] u) { uv = u; Bump(); }

    private void Bump() { Version++; Changed?.Invoke(); }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Clockwise seen from the front in our left-handed world, so this cross points outward.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Bump();
    }

    /// <summary>The smallest box around the vertices, in the mesh's coordinates; zero for an empty mesh.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}

/// <summary>An RGBA picture made in code.</summary>
public sealed class Texture2D
{
    /// <summary>A name for the log and debugging.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int width { get; }
    /// <summary>Height in pixels.</summary>
    public int height { get; }
    /// <summary>RGBA bytes, row 0 at the top.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped by <see cref="Apply"/>, so the renderer uploads the pixels again.</summary>
    public int Version { get; private set; }
    /// <summary>A transparent picture of <paramref name="w"/> × <paramref name="h"/> pixels.</summary>
    public Texture2D(string name, int w, int h)
    {
        Name = name; width = w; height = h; Pixels = new byte[w * h * 4];
    }
    /// <summary>Sets a pixel (channels clamped to 0..1); outside the picture it does nothing. Call <see cref="Apply"/>
    /// after.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        Pixels[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255); Pixels[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
        Pixels[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255); Pixels[i + 3] = (byte)(Math.Clamp(c.A, 0, 1) * 255);
    }
    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> (row 0 at the top).</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
    /// <summary>Sends the changed pixels to the renderer.</summary>
    public void Apply() => Version++;
}

/// <summary>How a surface looks: a colour, an optional texture, lit or unlit.</summary>
public sealed class Material
{
    /// <summary>A name for the log and debugging.</summary>
    public string Name { get; set; }
    /// <summary>Multiplies the texture and the vertex colours. Default white.</summary>
    public Color color { get; set; } = Color.White;
    /// <summary>The picture on the surface, or null for the colour alone.</summary>
    public Texture2D? mainTexture { get; set; }
    /// <summary>Drawn at full colour, without sun or shade. Default false.</summary>
    public bool Unlit { get; set; }
    /// <summary>
    /// Drawn from both sides: for thin or open parts whose inside can be seen (a see-through cab shows its far
    /// side from within). False by default: the faces turned away from the camera are skipped.
    /// </summary>
    public bool TwoSided { get; set; }
    /// <summary>A lit material of one colour.</summary>
    public Material(string name, Color color) { Name = name; this.color = color; }
}

/// <summary>Holds the mesh an object shows.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    /// <summary>The mesh shown; null shows nothing.</summary>
    public Mesh? mesh { get => _mesh; set { if (_mesh == value) return; _mesh = value; Swapped?.Invoke(); } }
    /// <summary>Told when another mesh is set.</summary>
    internal event Action? Swapped;
    /// <summary>The same as <see cref="mesh"/> (meshes are always shared here).</summary>
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
}

/// <summary>Draws the object's mesh with a material. Static objects are drawn in batches by the renderer.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _material;
    /// <summary>The material drawn with; null draws nothing.</summary>
    public Material? material { get => _material; set { if (_material == value) return; _material = value; Swapped?.Invoke(); } }
    /// <summary>Told when another material is set.</summary>
    internal event Action? Swapped;
    /// <summary>The same as <see cref="material"/> (materials are always shared here).</summary>
    public Material? sharedMaterial { get => material; set => material = value; }
    /// <summary>Hint for the renderer: many small meshes of one material that rarely move (ground marks, plants).</summary>
    public bool Batched { get; set; }
    /// <summary>
    /// Hint for the renderer: a flat mark on the ground (a worked track). It is painted into the ground tile under
    /// it when it comes on instead of being drawn each frame, so a field of marks costs what a bare field costs.
    /// </summary>
    public bool Painted { get; set; }
    /// <summary>Kept for the scenes; the renderer draws no shadows. Default true.</summary>
    public bool castShadows { get; set; } = true;
    /// <summary>Beyond this distance from the camera (metres) the object is not drawn; 0 draws it at any distance.</summary>
    public float drawDistance { get; set; }
    /// <summary>A simpler mesh drawn instead of the object's own beyond <see cref="farFrom"/> metres from the camera.</summary>
    public Mesh? farMesh { get; set; }
    /// <summary>Distance from the camera, metres, beyond which <see cref="farMesh"/> is drawn. Default 0.</summary>
    public float farFrom { get; set; }

    /// <summary>Joins the engine's render list.</summary>
    protected override void OnEnable() => Engine.RenderList.Add(this);
    /// <summary>Leaves the engine's render list.</summary>
    protected override void OnDisable() => Engine.RenderList.Remove(this);
}

/// <summary>The mesh renderers that are on, in the order they came on; the renderer walks it every frame.</summary>
public sealed class RenderList
{
    private readonly HashSet<MeshRenderer> _set = new();
    /// <summary>Bumped when a renderer comes on or goes off.</summary>
    public int Version { get; private set; }
    /// <summary>The renderers that are on.</summary>
    public IReadOnlyCollection<MeshRenderer> Renderers => _set;
    private readonly List<(MeshRenderer renderer, bool on)> _changes = new();
    private int _changesBase; // the version before the first kept change

    internal void Add(MeshRenderer r) { if (_set.Add(r)) Note(r, true); }
    internal void Remove(MeshRenderer r) { if (_set.Remove(r)) Note(r, false); }

    private void Note(MeshRenderer r, bool on)
    {
        Version++;
        _changes.Add((r, on));
        if (_changes.Count > 8192) { _changes.RemoveRange(0, 4096); _changesBase += 4096; }
    }

    /// <summary>
    /// A scene was unloaded: the change log is dropped, so it keeps no renderer of the old scene; a drawer asking
    /// for changes from before it rescans what is on.
    /// </summary>
    internal void SceneUnloaded()
    {
        _changesBase = Version;
        _changes.Clear();
    }

    /// <summary>
    /// The renderers that came on or went off after <paramref name="version"/>, in order, so a drawer with
    /// thousands of ground marks need not rescan them all when one is laid; false when that is too long ago.
    /// </summary>
    public bool ChangesSince(int version, List<(MeshRenderer renderer, bool on)> into)
    {
        if (version < _changesBase || version > Version) return false;
        for (int i = version - _changesBase; i < _changes.Count; i++) into.Add(_changes[i]);
        return true;
    }
}
