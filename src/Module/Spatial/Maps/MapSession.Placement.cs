using System.Numerics;
using Vantle.Engine;

namespace Vantle.Module.Spatial.Maps;

public sealed partial class MapSession
{
    /// <summary>Tag of a model placeholder: an empty model loader waiting for the host to unpack its model.</summary>
    public const string PlaceholderTag = "needDeal";

    /// <summary>Parents the object to the map's controller at the prop's stored pose.</summary>
    internal static void Pose(SceneObject o, MapData entry, PropInfo prop)
    {
        var t = o.Transform;
        if (entry.Controller) t.SetParent(entry.Controller!.Transform, false);
        t.LocalPosition = new Vector3(prop.Position[0], prop.Position[1], prop.Position[2]);
        t.LocalRotation = new Quaternion(prop.Rotation[0], prop.Rotation[1], prop.Rotation[2], prop.Rotation[3]);
        t.LocalScale = new Vector3(prop.Scale[0], prop.Scale[1], prop.Scale[2]);
    }

    /// <summary>Whether the prop carries a whole pose: three position values, four rotation values, three scale values.</summary>
    internal static bool HasPose(PropInfo prop) => prop.Position.Length >= 3 && prop.Rotation.Length >= 4 && prop.Scale.Length >= 3;

    /// <summary>The object's content tag, added empty when it has none.</summary>
    internal static MoreTag TagOf(SceneObject o) => o.GetComponent<MoreTag>() ?? o.AddComponent<MoreTag>();
}
