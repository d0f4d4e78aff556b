using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Module.Widgets;

/// <summary>Cycles the scene's sky through <see cref="mat"/> and names the one shown on the label "Canvas/Text".</summary>
public sealed class skychange : Behaviour
{
    public const string LabelPath = "Canvas/Text";

    public List<Material> mat = new();

    /// <summary>Index of the sky shown.</summary>
    public int count;

    protected override void Awake()
    {
        if (mat.Count > 0) RenderSettings.Skybox = mat[0];
    }

    /// <summary>Bound to a button: the next sky, after the last the first again.</summary>
    public void changeSky()
    {
        if (mat.Count == 0) return;
        count = (count + 1) % mat.Count;
        RenderSettings.Skybox = mat[count];
        if (SceneObject.Find(LabelPath)?.GetComponent<Label>() is { } label) label.Text = count + "_" + mat[count].Name;
    }
}
