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
        var (longest, lines) = Measure(_fitted);
        float line = text.CharacterSize;
        var size = new Vector2(Math.Max(1, longest) * line * AdvancePerLine + line, lines * line + line * 0.6f);
        if (GetComponent<BoxCollider>() is { } box) box.Size = new Vector3(size, line * 0.1f);
        if (Transform.Find("Backing") is { } back)
        {
            back.LocalScale = new Vector3(size, 1f);
            back.LocalPosition = new Vector3(0f, 0f, line * 0.05f);
        }
    }

    /// <summary>The length of the longest line and the number of lines; a feed fits hundreds of cards in one frame.</summary>
    private static (int Longest, int Lines) Measure(string text)
    {
        int longest = 0, lines = 1, start = 0;
        for (int i = text.IndexOf('\n'); i >= 0; i = text.IndexOf('\n', start))
        {
            longest = Math.Max(longest, i - start);
            start = i + 1;
            lines++;
        }
        return (Math.Max(longest, text.Length - start), lines);
    }
}
