using System.Numerics;

namespace Vantle.Engine;

/// <summary>Culls and orders what a camera sees, and marks the renderers it will draw as visible.</summary>
internal static class CameraRenderer
{
    /// <summary>Fills <paramref name="view"/> with what <paramref name="camera"/> sees, using <paramref name="sorting"/> to order the transparent things.</summary>
    public static void Gather(Camera camera, Runtime runtime, Material? skybox, CameraView view, List<Sorted> sorting)
    {
        var toCamera = camera.WorldToCameraMatrix;
        view.Reset(camera, toCamera, camera.ClearFlags == CameraClearFlags.Skybox && skybox ? skybox : null);
        var volume = camera.Volume(toCamera);
        var opaque = view.RendererList;
        sorting.Clear();

        var list = runtime.RenderList;
        list.Update();
        list.Cull(volume, opaque, sorting, view.PointCloudList);
        view.OpaqueCount = opaque.Count;
        FarthestFirst(sorting);
        foreach (var s in sorting) opaque.Add((MeshRenderer)s.Item);

        sorting.Clear();
        foreach (var t in runtime.Texts.Walk())
        {
            if (!t.IsDrawable || t.Text.Length == 0) continue;
            float z = volume.Depth(t.Position);
            if (z > camera.NearClipPlane && z < camera.FarClipPlane) sorting.Add(new Sorted(t, z, sorting.Count));
        }
        FarthestFirst(sorting);
        foreach (var s in sorting) view.TextList.Add((TextMesh)s.Item);
        sorting.Clear();
    }

    private static void FarthestFirst(List<Sorted> items)
    {
        if (items.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items).Sort(FarthestFirstOrder.Compare);
    }

    /// <summary>Something to draw by distance, with its place in creation order to keep equal distances stable.</summary>
    internal readonly record struct Sorted(Component Item, float Distance, int Order);

    // A delegate made once: sorting a span with a comparer makes a delegate of it on every call.
    private static class FarthestFirstOrder
    {
        public static readonly Comparison<Sorted> Compare = static (a, b) =>
        {
            int byDistance = b.Distance.CompareTo(a.Distance);
            return byDistance != 0 ? byDistance : a.Order.CompareTo(b.Order);
        };
    }
}
