namespace Vantle.Engine;

/// <summary>Scene-wide drawing settings of the current runtime.</summary>
public static class RenderSettings
{
    public static Material? Skybox
    {
        get => Runtime.Current.Graphics.Skybox;
        set => Runtime.Current.Graphics.Skybox = value;
    }
}
