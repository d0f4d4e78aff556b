using System.Numerics;
using Raylib_cs;
using Vantle.Engine.Desktop;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantle.App.Panel;

/// <summary>
/// The panel's controls, drawn and answered in the same call: buttons, switches, text fields,
/// labels and pictures in window pixels. A click is taken by the first control under it, and
/// while <see cref="Enabled"/> is off (a dialog is open over them) no control takes any.
/// </summary>
internal sealed class PanelUi(GlyphAtlas glyphs)
{
    public const float Size = 15f;
    public static readonly Color Background = new(24, 25, 30, 255);
    public static readonly Color Card = new(36, 38, 46, 255);
    public static readonly Color Line = new(58, 61, 72, 255);
    public static readonly Color Text = new(230, 232, 238, 255);
    public static readonly Color Dim = new(150, 154, 166, 255);
    public static readonly Color Accent = new(255, 200, 80, 255);
    public static readonly Color Good = new(120, 210, 140, 255);
    public static readonly Color Bad = new(240, 120, 110, 255);
    public static readonly Color Blue = new(80, 150, 240, 255);

    private Vector2 _mouse;
    private bool _click;
    // The rectangles the panel's last drawing asked about, so that a frame can tell whether the pointer's place among them changed.
    private readonly List<Rectangle> _targets = new();
    private bool _recording;

    public GlyphAtlas Glyphs { get; } = glyphs;

    public bool Enabled { get; set; } = true;

    public float Wheel { get; private set; }

    public float LineHeight(float size = Size) => Glyphs.LineHeight(size);

    /// <summary>Where the pointer is in the window and whether the left button went down this frame; the window's mouse unless a script stands in.</summary>
    public Func<(Vector2 Mouse, bool Pressed)>? Pointer { get; set; }

    public void BeginFrame()
    {
        (_mouse, _click) = Pointer?.Invoke() ?? (Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left));
        Wheel = Raylib.GetMouseWheelMove();
        Enabled = true;
    }

    /// <summary>Whether a click of this frame is still to be taken, or the wheel turned: the panel must answer this frame.</summary>
    public bool HasInput => (_click && Enabled) || Wheel != 0;

    public bool Over(Rectangle r)
    {
        if (_recording) _targets.Add(r);
        return Raylib.CheckCollisionPointRec(_mouse, r);
    }

    /// <summary>From here to <see cref="EndRecording"/>, the rectangles asked about are kept for <see cref="Hovered"/>.</summary>
    public void BeginRecording()
    {
        _targets.Clear();
        _recording = true;
    }

    public void EndRecording() => _recording = false;

    /// <summary>Which of the kept rectangles lie under the pointer, as one number that changes when that set changes.</summary>
    public int Hovered()
    {
        int hovered = 17;
        for (int i = 0; i < _targets.Count; i++)
            if (Raylib.CheckCollisionPointRec(_mouse, _targets[i])) hovered = hovered * 31 + i;
        return hovered;
    }

    /// <summary>Whether the text field's caret shows now: it blinks twice a second.</summary>
    public static bool CaretShown => (int)(Raylib.GetTime() * 2) % 2 == 0;

    /// <summary>True once, on the frame the rectangle is clicked.</summary>
    public bool Clicked(Rectangle r)
    {
        if (!Enabled || !_click || !Over(r)) return false;
        _click = false;
        return true;
    }

    public void Box(Rectangle r, Color fill, Color? border = null)
    {
        Raylib.DrawRectangleRounded(r, 0.18f, 6, fill);
        if (border is { } b) Raylib.DrawRectangleRoundedLinesEx(r, 0.18f, 6, 1f, b);
    }

    public void Label(string text, float x, float y, Color color, float size = Size, float maxWidth = float.MaxValue) =>
        Glyphs.Draw(Fit(text, maxWidth, size), new Vector2(x, y), size, LineHeight(size), color);

    public void Centred(string text, Rectangle r, Color color, float size = Size)
    {
        var fitted = Fit(text, r.Width - 8, size);
        float w = Glyphs.MeasureWidth(fitted, size);
        Glyphs.Draw(fitted, new Vector2(r.X + (r.Width - w) / 2, r.Y + (r.Height - LineHeight(size)) / 2), size, LineHeight(size), color);
    }

    public bool Button(Rectangle r, string label, Color? accent = null, bool enabled = true)
    {
        bool hover = enabled && Enabled && Over(r);
        var fill = !enabled ? new Color(40, 42, 50, 255) : accent is { } a ? Dimmed(a, hover ? 1f : 0.8f) : hover ? new Color(70, 74, 88, 255) : new Color(54, 57, 68, 255);
        Box(r, fill);
        Centred(label, r, !enabled ? Dim : accent is null ? Text : new Color(20, 20, 24, 255));
        return enabled && Clicked(r);
    }

    /// <summary>A switch with its label; answers the value after this frame's click.</summary>
    public bool Switch(Rectangle r, string label, bool on)
    {
        var knob = new Rectangle(r.X + r.Width - 44, r.Y + (r.Height - 20) / 2, 40, 20);
        if (Clicked(r)) on = !on;
        Raylib.DrawRectangleRounded(knob, 1f, 8, on ? Good : new Color(80, 84, 96, 255));
        Raylib.DrawCircleV(new Vector2(on ? knob.X + 30 : knob.X + 10, knob.Y + 10), 8, Color.White);
        Label(label, r.X, r.Y + (r.Height - LineHeight()) / 2, Text, Size, r.Width - 52);
        return on;
    }

    /// <summary>A one-line text field; answers whether it was clicked (and so should take the keyboard).</summary>
    public bool Field(Rectangle r, string label, string value, bool focused)
    {
        Box(r, new Color(28, 30, 36, 255), focused ? Accent : Line);
        Label(label, r.X + 8, r.Y + 3, Dim, 12);
        var shown = value + (focused && CaretShown ? "|" : "");
        Label(shown.Length == 0 ? " " : shown, r.X + 8, r.Y + r.Height - LineHeight() - 4, Text, Size, r.Width - 16);
        return Clicked(r);
    }

    public void Picture(RlTexture? texture, Rectangle r, bool bottomUp = true)
    {
        if (texture is not { } t || t.Width == 0)
        {
            Raylib.DrawRectangleRec(r, new Color(46, 48, 58, 255));
            return;
        }
        float scale = MathF.Min(r.Width / t.Width, r.Height / t.Height);
        var dest = new Rectangle(r.X + (r.Width - t.Width * scale) / 2, r.Y + (r.Height - t.Height * scale) / 2, t.Width * scale, t.Height * scale);
        // The engine's textures keep their rows bottom to top.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, bottomUp ? -t.Height : t.Height), dest, Vector2.Zero, 0f, Color.White);
    }

    /// <summary>The text cut short with an ellipsis so it fits the width.</summary>
    public string Fit(string text, float width, float size = Size)
    {
        if (width == float.MaxValue || Glyphs.MeasureWidth(text, size) <= width) return text;
        int fits = 0, fails = text.Length;
        while (fails - fits > 1)
        {
            int mid = (fits + fails) / 2;
            if (Glyphs.MeasureWidth(string.Concat(text.AsSpan(0, mid), "…"), size) <= width) fits = mid;
            else fails = mid;
        }
        return string.Concat(text.AsSpan(0, fits), "…");
    }

    private static Color Dimmed(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
