using System.Numerics;

namespace Vantle.Engine;

/// <summary>Culls and orders what a camera sees, and marks the renderers it will draw as visible.</summary>
internal static class CameraRenderer
{
    public static CameraView Gather(Camera camera, Runtime runtime, Material? skybox)
    {
        var opaque = new List<MeshRenderer>();
        var transparent = new List<(MeshRenderer renderer, float distance)>();
        var clouds = new List<PointCloudRenderer>();
        var texts = new List<(TextMesh text, float distance)>();
        var toCamera = camera.WorldToCameraMatrix;

        foreach (var obj in runtime.AllObjects)
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var component in obj.ComponentsRaw)
            {
                switch (component)
                {
                    case MeshRenderer r when r.IsAlive && r.Enabled && r.Mesh is not null:
                        {
                            var bounds = r.Bounds;
                            if (!camera.CanSee(bounds, toCamera)) break;
                            r.IsVisible = true;
                            if (r.SharedMaterial?.Shader.IsTransparent == true)
                                transparent.Add((r, Vector3.Transform(bounds.Center, toCamera).Z));
                            else opaque.Add(r);
                            break;
                        }
                    case PointCloudRenderer p when p.IsAlive && p.Enabled && p.Count > 0:
                        if (!camera.CanSee(p.Bounds, toCamera)) break;
                        p.IsVisible = true;
                        clouds.Add(p);
                        break;
                    case TextMesh t when t.IsAlive && t.Enabled && t.Text.Length > 0:
                        {
                            float z = Vector3.Transform(t.Position, toCamera).Z;
                            if (z > camera.NearClipPlane && z < camera.FarClipPlane) texts.Add((t, z));
                            break;
                        }
                }
            }
        }
        var ordered = opaque.Concat(transparent.OrderByDescending(x => x.distance).Select(x => x.renderer)).ToList();
        var sky = camera.ClearFlags == CameraClearFlags.Skybox && skybox ? skybox : null;
        return new CameraView(camera, ordered, clouds, texts.OrderByDescending(x => x.distance).Select(x => x.text).ToList(), sky);
    }
}
