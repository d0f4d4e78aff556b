using Vantle.Engine;

namespace Vantle.Module.Browsing;

/// <summary>A switch between two cameras that also steps the map list's selection, one map per press.</summary>
public sealed class selectScript : Behaviour
{
    public SceneObject? ca1;
    public SceneObject? ca2;
    public MapGridController? mgd;
    public int index;

    protected override void Start()
    {
        if (ca2) ca2!.SetActive(false);
        if (mgd && index < mgd!.CellCount) mgd.select(0);
    }

    /// <summary>Bound to a button.</summary>
    public void change1()
    {
        if (ca1 && ca2)
        {
            var (off, on) = ca1!.ActiveInHierarchy ? (ca1, ca2!) : (ca2!, ca1);
            off.SetActive(false);
            on.SetActive(true);
            off.Tag = "users";
            on.Tag = Camera.MainCameraTag;
        }
        if (mgd && index < mgd!.CellCount)
        {
            mgd.select(index);
            index++;
        }
    }
}
