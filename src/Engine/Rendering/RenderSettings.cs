namespace Vantle.Engine;

/// <summary>Scene-wide drawing settings of the current runtime.</summary>
public static class RenderSettings
{
    public static Material? Skybox
    {
        get => Runtime.Ambient.Graphics.Skybox;
        set => Runtime.Ambient.Graphics.Skybox = value;
    }
}
