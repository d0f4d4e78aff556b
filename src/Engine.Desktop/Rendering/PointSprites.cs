using System.Numerics;
using Raylib_cs;

namespace Vantle.Engine.Desktop;

/// <summary>Camera-facing square dots, one per point, queued on the window library's batch in the current 3D view.</summary>
public static class PointSprites
{
    /// <param name="localToWorld">the engine matrix that places the points</param>
    /// <param name="size">the dot's side in world units</param>
    /// <param name="right">the camera's right in world space</param>
    /// <param name="up">the camera's up in world space</param>
    public static void Draw(ReadOnlySpan<Vector3> points, in Matrix4x4 localToWorld, float size, Raylib_cs.Color color, Vector3 right, Vector3 up)
    {
        var r = right * (size / 2f);
        var u = up * (size / 2f);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(7);
        foreach (var local in points)
        {
            var p = Vector3.Transform(local, localToWorld);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(p - r - u);
            Vertex(p + r - u);
            Vertex(p + r + u);
            Vertex(p - r + u);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p)
    {
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
