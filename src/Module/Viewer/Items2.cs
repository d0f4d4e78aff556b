namespace Vantle.Module.Viewer;

/// <summary>The feed of nearby content: {"items":[...]}.</summary>
public sealed class Items2
{
    public List<LRData> items = new();
}
