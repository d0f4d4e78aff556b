using Vantle.Engine;

namespace Vantle.Module.Widgets;

/// <summary>
/// A scan band that sweeps away from the camera over its picture. Sits on the camera's object;
/// the key C starts a sweep from the camera, and each rendered picture is drawn again through
/// <see cref="mat"/> with the band's distance, width and colour. While no sweep runs and the band
/// still lies at the near plane (where nothing is drawn), or without a material, the picture
/// would pass through unchanged, so the camera skips the pass.
/// </summary>
public sealed class scanCamera : Behaviour, IRenderImageHook
{
    public const string DistanceProperty = "_ScanDistance";
    public const string WidthProperty = "_ScanWidth";
    public const string ColorProperty = "_ScanColor";

    public Material? mat;
    public float velocity = 0.0015f;
    public bool isScanning;
    public float dis;
    public Color scanColor = Color.White;
    public float scanWidth;

    protected override void Start()
    {
        if (Camera.Main is { } camera) camera.DepthTextureMode = DepthTextureMode.Depth;
    }

    protected override void Update()
    {
        if (isScanning) dis += Time.DeltaTime * velocity;
        if (Input.GetKeyDown(Key.C))
        {
            dis = 0f;
            isScanning = true;
        }
    }

    public bool WantsImage => mat is not null && (isScanning || dis > 0f);

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (mat is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        mat.SetFloat(DistanceProperty, dis);
        mat.SetFloat(WidthProperty, scanWidth);
        mat.SetColor(ColorProperty, scanColor);
        Graphics.Blit(source, destination, mat);
    }
}
