using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Bridge;
using Vantle.Module.Models;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Editing;

public sealed partial class Dragger
{
    public const string VideoTag = "mapVideo";
    public const string EditObjectTag = "EditObject";
    public const string ModelTag = "Mymodel";

    /// <summary>
    /// Selects <paramref name="obj"/>, or the model it is part of. A prop with a content tag is
    /// selected only when the host grants the right to edit it (unless the module runs under the
    /// host's own scene activity); its map id is offered to the enter button either way.
    /// </summary>
    public void StartEdit(SceneObject obj)
    {
        string tag = obj.Tag;
        var loaderRoot = ModelRootOf(obj);
        bool modelPart = tag is not (VideoTag or EditObjectTag or ModelTag) && loaderRoot is not null;
        var examined = modelPart ? loaderRoot! : obj;

        var content = examined.GetComponentInChildren<MoreTag>(true);
        if (content)
        {
            // The tag on the prop's own object speaks for it; a tag only on a part stands in for it.
            var own = examined.GetComponent<MoreTag>() ?? content!;
            showButtonEnter(true);
            chooseMapId = own.MapId;
            if (!JudgeHome.isModuleSceneActivity && !HostMethods.hasOperationAuthority(own.MapUserId, own.userID)) return;
        }

        if (tag is VideoTag or EditObjectTag || (tag != ModelTag && loaderRoot is null))
        {
            selection = obj;
            if (tag != VideoTag) Outline(obj);
        }
        else selection = tag == ModelTag ? obj : loaderRoot;
        MarkAll(selection!);

        if (selection!.GetComponentInChildren<MoreTag>(true) && selection.GetComponent<MoreTag>() is { } selected)
            HostMethods.ifshowDelete(selected.userID, selected.MapUserId);
        SetFreeMove(isMoveFree);
    }

    public void StopEdit()
    {
        selection = null;
        if (OutlinePrefab)
        {
            OutlinePrefab!.Transform.SetParent(null);
            OutlinePrefab.SetActive(false);
        }
        Unmark();
        if (touchControl) touchControl!.TurnOff();
        showButtonEnter(false);
        HostMethods.ifshowDelete(false);
    }

    /// <summary>Lays the outline over the first mesh of the object, so that it follows that mesh exactly.</summary>
    private void Outline(SceneObject obj)
    {
        if (!OutlinePrefab || obj.GetComponentInChildren<MeshFilter>() is not { } filter) return;
        OutlinePrefab!.SetActive(true);
        if (OutlinePrefab.GetComponent<MeshFilter>() is { } outlineMesh) outlineMesh.Mesh = filter.Mesh;
        OutlinePrefab.Transform.SetParent(filter.Transform, false);
        OutlinePrefab.Transform.LocalPosition = Vector3.Zero;
        OutlinePrefab.Transform.LocalRotation = Quaternion.Identity;
        OutlinePrefab.Transform.LocalScale = Vector3.One;
    }

    /// <summary>The object carrying the model loader of the model that <paramref name="obj"/> belongs to, or null.</summary>
    private static SceneObject? ModelRootOf(SceneObject obj) => obj.GetComponentInParent<ModelLoader>()?.SceneObject;
}
