using System.Numerics;
using System.Text;
using Raylib_cs;
using Vantle.Engine.UI;
using RlFont = Raylib_cs.Font;

namespace Vantle.Engine.Desktop;

/// <summary>
/// The UI font in the window: glyphs rasterised once at <see cref="BaseSize"/> pixels into an
/// atlas and scaled when drawn. It starts with Latin text and punctuation; any other character
/// (Chinese, say) is added the first time it is measured or drawn, and the atlas is built again
/// with every glyph seen so far, so each character is rasterised once per growth, not per frame.
/// It also measures text with the same metrics it draws with, for the UI's layout.
/// </summary>
public sealed class GlyphAtlas : ITextMeasurer, IDisposable
{
    public const int BaseSize = 48;

    /// <summary>The space kept around each glyph in the atlas, as the window library keeps it for fonts it loads.</summary>
    private const int GlyphPadding = 4;

    private readonly byte[]? _fontFile;
    private readonly HashSet<int> _codepoints;
    private readonly Dictionary<int, int> _index = new();
    private RlFont _font;
    private bool _ownsFont;

    /// <summary>Loads the font at <paramref name="fontPath"/>; without it, the window library's small built-in font draws (Latin only).</summary>
    public GlyphAtlas(string fontPath)
        : this(Prepare(fontPath))
    {
    }

    /// <summary>The atlas of glyphs prepared (on any thread) by <see cref="Prepare"/>; only the upload to the GPU is left, on the window's thread.</summary>
    internal GlyphAtlas(PreparedGlyphs prepared)
    {
        FontPath = prepared.FontPath;
        _fontFile = prepared.FontFile;
        _codepoints = prepared.Codepoints;
        Use(prepared.Raster);
    }

    /// <summary>
    /// Reads the font at <paramref name="fontPath"/> and rasterises the starting characters (Latin
    /// text and punctuation) with those of <paramref name="firstText"/>, text known to be shown
    /// from the start. It needs no window, so it can run on a worker thread while the window opens.
    /// </summary>
    internal static PreparedGlyphs Prepare(string fontPath, string firstText = "")
    {
        byte[]? fontFile = null;
        try
        {
            fontFile = FontCollection.FirstFont(File.ReadAllBytes(fontPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"the UI font {fontPath} could not be read ({e.Message}); text is drawn with the window's built-in font, without Chinese");
        }
        var codepoints = new HashSet<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 0xA0; c < 0x100; c++) codepoints.Add(c);
        foreach (var c in "‘’“”…—–·•×÷€、。，．：；！？（）【】《》「」") codepoints.Add(c);
        foreach (var rune in firstText.EnumerateRunes())
            if (rune.Value >= 32) codepoints.Add(rune.Value);
        return new PreparedGlyphs(fontPath, fontFile, codepoints, Rasterise(fontFile, codepoints));
    }

    public string FontPath { get; }

    /// <summary>How many different characters the atlas holds.</summary>
    public int GlyphCount => _index.Count;

    /// <summary>How many times the atlas was built.</summary>
    public int Builds { get; private set; }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas (one rebuild at most).</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && _codepoints.Add(rune.Value)) added = true;
        if (added) Build();
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        Require(text);
        float width = 0;
        foreach (var rune in text.EnumerateRunes()) width += Advance(rune.Value);
        return width * fontSize / _font.BaseSize;
    }

    public float LineHeight(float fontSize) => fontSize * FixedAdvanceMeasurer.LineSpacing;

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> in window pixels (y down).</summary>
    public unsafe void Draw(string text, Vector2 topLeft, float fontSize, float lineHeight, Raylib_cs.Color tint)
    {
        Require(text);
        float scale = fontSize / _font.BaseSize;
        // The glyphs fill one font size; the rest of the line's height is shared above and below them.
        float x = topLeft.X, y = topLeft.Y + (lineHeight - fontSize) / 2f;
        int pad = _font.GlyphPadding;
        foreach (var rune in text.AsSpan().EnumerateRunes())
        {
            if (_index.TryGetValue(rune.Value, out int i) && !Rune.IsWhiteSpace(rune))
            {
                var rec = _font.Recs[i];
                var glyph = _font.Glyphs[i];
                var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dest = new Rectangle(x + (glyph.OffsetX - pad) * scale, y + (glyph.OffsetY - pad) * scale, source.Width * scale, source.Height * scale);
                Raylib.DrawTexturePro(_font.Texture, source, dest, Vector2.Zero, 0f, tint);
            }
            x += Advance(rune.Value) * scale;
        }
    }

    /// <summary>
    /// Draws a 3D label in its object's local x-y plane (reading along +x, lines down -y, a line
    /// <see cref="TextMesh.CharacterSize"/> high) as quads of the current 3D view.
    /// </summary>
    public unsafe void DrawInWorld(TextMesh text)
    {
        // Drawn every frame: the lines are walked as spans of the text, measured once to size the block and again to place each.
        var all = text.Text.AsSpan();
        Require(all);
        float lineHeight = text.CharacterSize;
        float k = lineHeight / FixedAdvanceMeasurer.LineSpacing / _font.BaseSize;
        int lineCount = 0;
        float blockWidth = 0f;
        foreach (var range in all.Split('\n'))
        {
            lineCount++;
            blockWidth = MathF.Max(blockWidth, MeasureWidth(all[range], _font.BaseSize) * k);
        }
        float blockHeight = lineCount * lineHeight;
        var (ax, ay) = Anchor(text.Anchor);
        float left = -ax * blockWidth, top = (1f - ay) * blockHeight;
        var toWorld = text.Transform.LocalToWorldMatrix;
        Color32 c = text.Color;
        float tw = _font.Texture.Width, th = _font.Texture.Height;
        int pad = _font.GlyphPadding;

        Rlgl.SetTexture(_font.Texture.Id);
        Rlgl.Begin(7);
        int l = 0;
        foreach (var range in all.Split('\n'))
        {
            var line = all[range];
            float align = text.Alignment switch { TextMeshAlignment.Center => 0.5f, TextMeshAlignment.Right => 1f, _ => 0f };
            float x = left + (blockWidth - MeasureWidth(line, _font.BaseSize) * k) * align;
            float lineTop = top - l++ * lineHeight - (lineHeight - lineHeight / FixedAdvanceMeasurer.LineSpacing) / 2f;
            foreach (var rune in line.EnumerateRunes())
            {
                if (_index.TryGetValue(rune.Value, out int i) && !Rune.IsWhiteSpace(rune))
                {
                    var rec = _font.Recs[i];
                    var glyph = _font.Glyphs[i];
                    float x0 = x + (glyph.OffsetX - pad) * k, x1 = x0 + (rec.Width + 2 * pad) * k;
                    float y0 = lineTop - (glyph.OffsetY - pad) * k, y1 = y0 - (rec.Height + 2 * pad) * k;
                    float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                    float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Corner(toWorld, x0, y1, u0, v1);
                    Corner(toWorld, x1, y1, u1, v1);
                    Corner(toWorld, x1, y0, u1, v0);
                    Corner(toWorld, x0, y0, u0, v0);
                }
                x += Advance(rune.Value) * k;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
    }

    private static void Corner(in Matrix4x4 toWorld, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0f), toWorld);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static (float X, float Y) Anchor(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 1f),
        TextAnchor.UpperCenter => (0.5f, 1f),
        TextAnchor.UpperRight => (1f, 1f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 0f),
        TextAnchor.LowerCenter => (0.5f, 0f),
        TextAnchor.LowerRight => (1f, 0f),
        _ => (0.5f, 0.5f),
    };

    private unsafe float Advance(int codepoint)
    {
        if (!_index.TryGetValue(codepoint, out int i)) return _font.BaseSize / 2f;
        var glyph = _font.Glyphs[i];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[i].Width + glyph.OffsetX;
    }

    private void Build()
    {
        // Quads already queued with the old atlas must be drawn before it goes.
        Rlgl.DrawRenderBatchActive();
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
        Use(Rasterise(_fontFile, _codepoints));
    }

    /// <summary>The glyphs of <paramref name="codepoints"/> drawn into one image, as the window library loads a font from memory; no GPU needed.</summary>
    private static unsafe GlyphRaster? Rasterise(byte[]? fontFile, HashSet<int> codepoints)
    {
        if (fontFile is null) return null;
        var ordered = codepoints.Order().ToArray();
        fixed (byte* data = fontFile)
        fixed (int* wanted = ordered)
        {
            var glyphs = Raylib.LoadFontData(data, fontFile.Length, BaseSize, wanted, ordered.Length, FontType.Default);
            if (glyphs is null) return null;
            Rectangle* recs;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, ordered.Length, BaseSize, GlyphPadding, 0);
            return new GlyphRaster(glyphs, recs, ordered.Length, image);
        }
    }

    /// <summary>Uploads the rasterised glyphs as the atlas's texture (the built-in font without them) and indexes them.</summary>
    private unsafe void Use(GlyphRaster? raster)
    {
        if (raster is { } r)
        {
            _font = new RlFont { BaseSize = BaseSize, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Glyphs = r.Glyphs, Recs = r.Recs, Texture = Raylib.LoadTextureFromImage(r.Image) };
            Raylib.UnloadImage(r.Image);
            _ownsFont = _font.Texture.Id != 0;
            if (!_ownsFont) Raylib.UnloadFont(_font);
        }
        if (_fontFile is not null && !_ownsFont) Log.Warning($"the UI font {FontPath} could not be loaded; text is drawn with the window's built-in font");
        if (!_ownsFont) _font = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _index.Clear();
        for (int i = 0; i < _font.GlyphCount; i++) _index[_font.Glyphs[i].Value] = i;
        Builds++;
    }
}

/// <summary>Glyphs rasterised into one image by the window library, not yet uploaded: memory of the window library's.</summary>
internal readonly unsafe struct GlyphRaster(GlyphInfo* glyphs, Rectangle* recs, int count, Raylib_cs.Image image)
{
    public GlyphInfo* Glyphs { get; } = glyphs;

    public Rectangle* Recs { get; } = recs;

    public int Count { get; } = count;

    public Raylib_cs.Image Image { get; } = image;

    /// <summary>Lets go of the glyphs when they will not be uploaded.</summary>
    public void Free()
    {
        Raylib.UnloadFontData(Glyphs, Count);
        Raylib.MemFree(Recs);
        Raylib.UnloadImage(Image);
    }
}

/// <summary>A font read and its starting characters rasterised, for <see cref="GlyphAtlas"/> to upload.</summary>
internal sealed record PreparedGlyphs(string FontPath, byte[]? FontFile, HashSet<int> Codepoints, GlyphRaster? Raster);
