using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using static Vantle.Engine.Desktop.Tests.Fixtures;

namespace Vantle.Engine.Desktop.Tests;

/// <summary>
/// The scene the window is checked against: a red cube and a four-colour picture on a quad up
/// top, a chroma-keyed quad (green left half, yellow right half) over a blue backdrop in the
/// middle, and a UI button and a Chinese label at the bottom, all seen by a camera at the origin
/// looking along +z over a dark clear colour.
/// </summary>
internal sealed class FixtureScene
{
    public static readonly Color32 ClearColour = new(20, 20, 40);
    public static readonly Color32 ButtonColour = new(250, 140, 0);
    public const string ChineseText = "你好世界";

    public FixtureScene()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = cameraObject.AddComponent<Camera>();
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = ClearColour;

        Cube = Primitives.Create(PrimitiveType.Cube, "cube");
        Cube.Transform.Position = new Vector3(-0.8f, 1.5f, 5f);
        Cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltInShaders.UnlitColor)!) { Color = Red };

        Picture = Primitives.Create(PrimitiveType.Quad, "picture");
        Picture.Transform.Position = new Vector3(0.8f, 1.5f, 5f);
        Picture.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        Picture.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltInShaders.UnlitTexture)!) { MainTexture = Quadrants() };

        Backdrop = Primitives.Create(PrimitiveType.Quad, "backdrop");
        Backdrop.Transform.Position = new Vector3(0f, -0.4f, 6f);
        Backdrop.Transform.LocalScale = new Vector3(3f, 1.6f, 1f);
        Backdrop.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltInShaders.UnlitColor)!) { Color = Blue };

        Keyed = Primitives.Create(PrimitiveType.Quad, "green screen");
        Keyed.Transform.Position = new Vector3(0f, -0.4f, 5f);
        Keyed.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var halves = new Texture2D(32, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++) halves.SetPixel(x, y, x < 16 ? Green : Yellow);
        halves.Apply();
        KeyedMaterial = new Material(Shader.Find(BuiltInShaders.ChromaKeyGreen)!) { MainTexture = halves };
        Keyed.GetComponent<MeshRenderer>()!.SharedMaterial = KeyedMaterial;

        var canvas = new SceneObject("Canvas", typeof(Canvas));
        var button = new SceneObject("button", typeof(Image), typeof(Button));
        ButtonRect = (RectTransform)button.Transform;
        ButtonRect.SetParent(canvas.Transform, false);
        ButtonRect.AnchorMin = ButtonRect.AnchorMax = new Vector2(0.5f, 0f);
        ButtonRect.AnchoredPosition = new Vector2(0f, 90f);
        ButtonRect.SizeDelta = new Vector2(200f, 60f);
        button.GetComponent<Image>()!.Color = ButtonColour;

        var label = new SceneObject("label", typeof(Label));
        LabelRect = (RectTransform)label.Transform;
        LabelRect.SetParent(canvas.Transform, false);
        LabelRect.AnchorMin = LabelRect.AnchorMax = new Vector2(0.5f, 0f);
        LabelRect.AnchoredPosition = new Vector2(0f, 200f);
        LabelRect.SizeDelta = new Vector2(300f, 60f);
        Label = label.GetComponent<Label>()!;
        Label.Text = ChineseText;
        Label.FontSize = 40f;
        Label.Color = Color.White;
        Label.Alignment = TextAnchor.MiddleCenter;
    }

    public Camera Camera { get; }

    public SceneObject Cube { get; }

    public SceneObject Picture { get; }

    public SceneObject Backdrop { get; }

    public SceneObject Keyed { get; }

    public Material KeyedMaterial { get; }

    public RectTransform ButtonRect { get; }

    public RectTransform LabelRect { get; }

    public Label Label { get; }

    /// <summary>The screen pixel (view pixels from the lower-left) where a point of the world shows.</summary>
    public (int X, int Y) Pixel(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return ((int)p.X, (int)p.Y);
    }

    /// <summary>The screen pixel of a point given in an object's local space.</summary>
    public (int X, int Y) Pixel(SceneObject obj, float x, float y, float z = 0f) => Pixel(obj.Transform.TransformPoint(new Vector3(x, y, z)));
}
