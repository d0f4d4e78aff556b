using System.Numerics;

namespace Vantle.Engine.UI;

/// <summary>
/// A screen-space canvas: the root of a UI tree, drawn over the scene. A root canvas drives its
/// own rectangle to cover the screen: its size is the screen in canvas units and its scale turns
/// units into pixels, so every element's world position is its screen position. A canvas below
/// another canvas is an ordinary part of that canvas's tree.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The screen size the layout is designed for, in <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between them a geometric blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Canvases with a higher order are drawn later, over the others, and are hit first.</summary>
    public int SortingOrder { get; set; }

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float EffectiveScale
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
                return ScaleFactor > 0 ? ScaleFactor : 1f;
            var screen = Runtime.Ambient.Screen;
            float byWidth = MathF.Log2(screen.Width / ReferenceResolution.X);
            float byHeight = MathF.Log2(screen.Height / ReferenceResolution.Y);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, byWidth + (byHeight - byWidth) * match);
        }
    }

    /// <summary>
    /// Fits a root canvas's rectangle to the screen and runs every layout group below it, so that
    /// positions read now are the ones drawn. The event system and the draw list call it; scripts
    /// may call it after changing the layout to read the result within the same frame.
    /// </summary>
    public void ForceUpdate()
    {
        if (IsRootCanvas) FitToScreen();
        Layout.Run(Transform);
    }

    internal override void Attach(SceneObject owner)
    {
        base.Attach(owner);
        if (owner.Transform.Parent is null) FitToScreen();
    }

    protected override void OnEnable() => ForceUpdate();

    protected override void LateUpdate() => ForceUpdate();

    private void FitToScreen()
    {
        var screen = Runtime.Ambient.Screen;
        float scale = EffectiveScale;
        var rt = RectTransform;
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(scale, scale, scale);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(screen.Width, screen.Height) / scale;
        rt.Position = new Vector3(screen.Width / 2f, screen.Height / 2f, 0f);
    }

    /// <summary>The active root canvases, in drawing order (sorting order, then creation).</summary>
    public static List<Canvas> RootCanvases()
    {
        var canvases = new List<Canvas>();
        RootCanvases(Runtime.Ambient, canvases);
        return canvases;
    }

    /// <summary>The active root canvases, in drawing order, into <paramref name="results"/>, which is cleared first.</summary>
    public static void RootCanvases(List<Canvas> results) => RootCanvases(Runtime.Ambient, results);

    internal static void RootCanvases(Runtime runtime, List<Canvas> results)
    {
        runtime.FindObjectsOfType(results);
        int kept = 0;
        for (int i = 0; i < results.Count; i++)
        {
            var canvas = results[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            // A stable insertion by sorting order: there are few canvases.
            int at = kept;
            while (at > 0 && results[at - 1].SortingOrder > canvas.SortingOrder)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = canvas;
            kept++;
        }
        results.RemoveRange(kept, results.Count - kept);
    }
}
