using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Vantle.Engine.Desktop;

/// <summary>
/// Draws uploaded meshes through a program the way the window library's own mesh draw does, but
/// binds a material's textures once for all the meshes drawn with it instead of binding and
/// unbinding them around every mesh: per mesh only its matrices are sent. The camera's view and
/// projection are taken in <see cref="Begin"/>; <see cref="End"/> unbinds what was bound.
/// </summary>
internal sealed class MeshDraws
{
    private const int Maps = 12;
    private Matrix4x4 _view, _projection, _viewProjection;
    private ShaderProgram? _program;
    private int _bound;

    public void Begin(CameraView view)
    {
        _view = view.WorldToCamera;
        _projection = view.Projection;
        _viewProjection = _view * _projection;
        _program = null;
    }

    /// <summary>Makes <paramref name="program"/> current with its material's textures and colour; call again whenever they changed.</summary>
    public unsafe void Bind(ShaderProgram program)
    {
        Rlgl.DrawRenderBatchActive();
        _program = program;
        var shader = program.Shader;
        var material = program.Material;
        Rlgl.EnableShader(shader.Id);
        int colour = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour != -1)
        {
            var c = material.Maps[(int)MaterialMapIndex.Albedo].Color;
            var values = new Vector4(c.R, c.G, c.B, c.A) / 255f;
            Rlgl.SetUniform(colour, &values, (int)ShaderUniformDataType.Vec4, 1);
        }
        Set(shader, ShaderLocationIndex.MatrixView, _view);
        Set(shader, ShaderLocationIndex.MatrixProjection, _projection);
        for (int i = 0; i < Maps; i++)
        {
            uint id = material.Maps[i].Texture.Id;
            if (id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            int unit = i;
            Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i], &unit, (int)ShaderUniformDataType.Int, 1);
            _bound |= 1 << i;
        }
    }

    /// <summary>One submesh at <paramref name="model"/> (engine space) through the bound program.</summary>
    public unsafe void Draw(RlMesh mesh, in Matrix4x4 model)
    {
        var shader = _program!.Shader;
        Rlgl.EnableShader(shader.Id);
        Set(shader, ShaderLocationIndex.MatrixModel, model);
        int normal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        // GL's normal matrix is the inverse transpose of its model matrix, which is the engine's model matrix inverted.
        if (normal != -1 && Matrix4x4.Invert(model, out var inverse)) Rlgl.SetUniformMatrix(normal, inverse);
        Set(shader, ShaderLocationIndex.MatrixMvp, model * _viewProjection);
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        Rlgl.DisableVertexArray();
    }

    public void End()
    {
        for (int i = 0; i < Maps; i++)
        {
            if ((_bound & (1 << i)) == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        _bound = 0;
        Rlgl.DisableShader();
        _program = null;
    }

    private static unsafe void Set(Raylib_cs.Shader shader, ShaderLocationIndex index, in Matrix4x4 engine)
    {
        int location = shader.Locs[(int)index];
        if (location != -1) Rlgl.SetUniformMatrix(location, EngineSpace.ToGl(engine));
    }
}
