using System.Collections;
using Vantle.Engine;

namespace Vantle.Module.Editing;

/// <summary>
/// The scene's single store of prop templates: the palette shows them, and the views and the
/// content placement instantiate them by object name ("Video", or a built-in model's story id).
/// </summary>
public sealed partial class PropCollection : Behaviour
{
    /// <summary>The ambient runtime's store; the last one created wins, and one that has gone does not count.</summary>
    public static PropCollection? Instance => ModuleState.Ambient.Single<PropCollection>();

    /// <summary>The templates the palette shows when it first runs.</summary>
    public List<Templet> Templets = new();

    /// <summary>Further templates, shown by the palette's <see cref="PropGridController.AddOne"/>.</summary>
    public List<Templet> newTmp = new();

    protected override void Awake() => ModuleState.Of(Runtime).SetSingle(this);

    protected override void OnDestroy() => ModuleState.Of(Runtime).ClearSingle(this);

    /// <summary>The object of the first template, in list order, whose object's name passes <paramref name="named"/>.</summary>
    public SceneObject? FirstTemplate(Func<string, bool> named)
    {
        foreach (var templet in Templets)
            if (templet.Object is { } o && o && named(o.Name)) return o;
        return null;
    }

    /// <summary>Downloads a picture for <paramref name="t"/> and, when it arrives, adds the template to <see cref="newTmp"/>.</summary>
    public IEnumerator DownSprite(Templet t, string url)
    {
        var request = WebRequest.GetTexture(url);
        yield return request.Send();
        if (request.IsNetworkError || request.Texture is null) yield break;
        t.Icon = Sprite.Create(request.Texture);
        newTmp.Add(t);
    }
}
