using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Common;

namespace Vantle.Module.Spatial.Shell;

/// <summary>A label whose text is looked up by key in the interface texts when it first runs.</summary>
public sealed class languagetext : Behaviour
{
    /// <summary>The key, set in the scene.</summary>
    public string text = "";

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (label is null)
        {
            Log.Error($"languagetext on \"{Name}\" has no text label to fill");
            return;
        }
        label.Text = LocationLanguageManager.GetInstance.GetValue(text) ?? "";
    }
}
