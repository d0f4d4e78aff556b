using System.Numerics;
using Vantle.Engine;

namespace Vantle.Module.Scenes;

/// <summary>Keeps a text card's backing and tap box around its text as the text changes.</summary>
internal sealed class TextCardFit : Behaviour
{
    // Glyphs are a little over half a line wide on average.
    private const float AdvancePerLine = 0.56f;

    private string? _fitted;

    protected override void LateUpdate()
    {
        var text = GetComponent<TextMesh>();
        if (text is null || text.Text == _fitted) return;
        _fitted = text.Text;
        var lines = _fitted.Split('\n');
        float line = text.CharacterSize;
        var size = new Vector2(Math.Max(1, lines.Max(l => l.Length)) * line * AdvancePerLine + line, lines.Length * line + line * 0.6f);
        if (GetComponent<BoxCollider>() is { } box) box.Size = new Vector3(size, line * 0.1f);
        if (Transform.Find("Backing") is { } back)
        {
            back.LocalScale = new Vector3(size, 1f);
            back.LocalPosition = new Vector3(0f, 0f, line * 0.05f);
        }
    }
}
