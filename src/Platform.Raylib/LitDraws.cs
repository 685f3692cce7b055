using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace FieldRun.Platform.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws meshes with the lit programs the way raylib's DrawMesh does, but keeps the program and its texture bound
/// from one mesh to the next. DrawMesh binds and lets go of the program, the texture and the mesh around every
/// draw, and each change of program makes the software driver go over its whole drawing state again: most of
/// what a small mesh cost on the main thread. <see cref="End"/> lets go of them before anything else draws.
/// </summary>
internal sealed unsafe class LitDraws
{
    private uint _shader, _texture;
    private Matrix4x4 _view, _projection, _stack;

    /// <summary>Takes the camera's matrices as raylib's 3D mode has set them; once a frame, inside it.</summary>
    public void BeginFrame()
    {
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        _stack = Rlgl.GetMatrixTransform();
        _shader = _texture = 0;
    }

    /// <summary>Binds the program (unless bound) and sends the colour and texture its material holds.</summary>
    public void Surface(LitProgram program)
    {
        var shader = program.Shader;
        var color = program.Material.Maps[0].Color;
        uint texture = program.Material.Maps[0].Texture.Id;
        if (_shader != shader.Id)
        {
            Rlgl.EnableShader(shader.Id);
            _shader = shader.Id;
        }
        int colour = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour != -1)
        {
            var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
            Rlgl.SetUniform(colour, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (_texture != texture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            _texture = texture;
        }
        int sampler = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (sampler != -1)
        {
            int slot = 0;
            Rlgl.SetUniform(sampler, &slot, (int)ShaderUniformDataType.Int, 1);
        }
    }

    /// <summary>One mesh at one place, with the program <see cref="Surface"/> bound.</summary>
    public void Draw(RlMesh mesh, in Matrix4x4 transform, Shader shader)
    {
        int* locs = shader.Locs;
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], transform);
        var model = Raymath.MatrixMultiply(transform, _stack);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection));
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        // Not left bound: an index buffer written while a mesh's array is bound would become that mesh's.
        Rlgl.DisableVertexArray();
    }

    /// <summary>Lets go of the mesh, the texture and the program, as raylib's own drawing expects to find them.</summary>
    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        if (_texture != 0) { Rlgl.ActiveTextureSlot(0); Rlgl.DisableTexture(); }
        if (_shader != 0) Rlgl.DisableShader();
        _shader = _texture = 0;
    }
}
