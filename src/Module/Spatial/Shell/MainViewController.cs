using System.Collections;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Module.Spatial.Shell;

/// <summary>
/// The main view: a pass-through that, two frames after it is activated, hides itself and opens
/// the view named by <see cref="changeTo"/> ("create", "edit", or anything else for none).
/// </summary>
public sealed class MainViewController : Behaviour
{
    public Button? Edit;
    public Button? Create;

    /// <summary>The view to open next.</summary>
    public string changeTo = "";

    protected override void OnEnable()
    {
        StopAllRoutines();
        StartRoutine(UIChange(changeTo));
    }

    private IEnumerator UIChange(string view)
    {
        yield return null;
        yield return null;
        SceneObject.SetActive(false);
        var manager = ViewManager.Instance;
        if (manager is null) yield break;
        if (view == ViewManager.CreateViewName) manager.LoadCreateView();
        else if (view == ViewManager.EditViewName) manager.LoadEditView();
    }
}
