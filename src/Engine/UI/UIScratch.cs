namespace Vantle.Engine.UI;

/// <summary>
/// Lists the UI of one runtime fills every frame and keeps between frames. A walk started from
/// inside another (a layout group that casts a ray) finds the list taken and gets one of its own.
/// </summary>
internal sealed class UIScratch
{
    private List<Canvas>? _canvases = new();

    public List<Canvas> TakeCanvases()
    {
        var canvases = _canvases ?? new List<Canvas>();
        _canvases = null;
        return canvases;
    }

    public void GiveBack(List<Canvas> canvases)
    {
        canvases.Clear();
        _canvases = canvases;
    }
}
