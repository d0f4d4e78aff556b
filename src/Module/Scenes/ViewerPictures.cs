using System.Numerics;
using Vantle.Engine;

namespace Vantle.Module.Scenes;

/// <summary>The viewer's own pictures and shapes, drawn in code: the red packet, the launcher picture, a disc and a quad facing +z.</summary>
internal static class ViewerPictures
{
    private static readonly Color32 Red = new(214, 40, 40);
    private static readonly Color32 DarkRed = new(160, 22, 30);
    private static readonly Color32 Gold = new(246, 196, 84);

    /// <summary>A red envelope, seven wide by nine high, with a darker flap and a gold seal.</summary>
    public static Texture2D RedPacket()
    {
        const int w = 140, h = 180;
        var texture = new Texture2D(w, h) { Name = "redpacket_bg" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                bool corner = Rounded(u * w, v * h, w, h, 14f);
                float flap = 0.72f - 0.18f * MathF.Abs(u - 0.5f) * 2f;
                var colour = v > flap ? DarkRed : Red;
                float seal = MathF.Sqrt((u - 0.5f) * (u - 0.5f) * w * w + (v - 0.62f) * (v - 0.62f) * h * h);
                if (seal < 24f) colour = seal < 18f ? Gold : new Color32(200, 150, 50);
                texture.SetPixel(x, y, corner ? colour : new Color32(0, 0, 0, 0));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>The picture of a user without an avatar: a head and shoulders on a soft blue.</summary>
    public static Texture2D Launcher()
    {
        const int size = 128;
        var texture = new Texture2D(size, size) { Name = "ic_launcher" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size - 0.5f;
                bool head = u * u + (v - 0.12f) * (v - 0.12f) < 0.032f;
                bool body = v < -0.12f && u * u / 0.09f + (v + 0.42f) * (v + 0.42f) / 0.09f < 1f;
                texture.SetPixel(x, y, head || body ? new Color32(236, 240, 246) : new Color32(92, 132, 196));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>A disc of diameter 1 in the x-y plane, facing -z as the quad does, its picture mapped as on the quad.</summary>
    public static Mesh Disc(int segments)
    {
        var vertices = new Vector3[segments + 1];
        var uv = new Vector2[segments + 1];
        var normals = new Vector3[segments + 1];
        var triangles = new int[segments * 3];
        vertices[0] = Vector3.Zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i <= segments; i++) normals[i] = -Vector3.UnitZ;
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            vertices[i + 1] = new Vector3(0.5f * MathF.Cos(a), 0.5f * MathF.Sin(a), 0f);
            uv[i + 1] = new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
            // Clockwise as seen from -z, the side the disc faces.
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = 1 + (i + 1) % segments;
            triangles[i * 3 + 2] = 1 + i;
        }
        var mesh = new Mesh { Name = "Disc", Vertices = vertices, Normals = normals, Uv = uv, Triangles = triangles };
        return mesh;
    }

    /// <summary>The unit quad mirrored across x: it faces +z and shows its picture the right way round from there.</summary>
    public static Mesh FrontQuad()
    {
        var mesh = Primitives.CreateMesh(PrimitiveType.Quad);
        mesh.Name = "FrontQuad";
        mesh.Vertices = mesh.Vertices.Select(v => v with { X = -v.X }).ToArray();
        mesh.Normals = mesh.Normals.Select(_ => Vector3.UnitZ).ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static bool Rounded(float x, float y, float w, float h, float r)
    {
        float dx = MathF.Max(0f, MathF.Max(r - x, x - (w - r)));
        float dy = MathF.Max(0f, MathF.Max(r - y, y - (h - r)));
        return dx * dx + dy * dy <= r * r;
    }
}
