using Vantle.Module.Common;
using Vantle.Module.Platform.Ar;
namespace Vantle.Module.Spatial.Maps;

/// <summary>One placed piece of content: its pose under the map's root, what it shows and whose it is.</summary>
public sealed class PropInfo
{
    public string Name = "";
    public string ItemId = "";
    public float[] Position = new float[3];
    public float[] Rotation = new float[4];
    public float[] Scale = new float[3];
    public Story Story = new();
    public MapUser User = new();

    /// <summary>Always written as 0, never read.</summary>
    public int Count;
}
