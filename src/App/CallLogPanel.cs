using System.Numerics;
using Raylib_cs;
using Vantle.Engine.Desktop;
using Vantle.Module.Platform.Host;
using Vantle.Platform.Host;

namespace Vantle.App;

/// <summary>
/// The development host's side panel, for now a read-only log: the module's latest host calls
/// and how each was answered, newest at the top.
/// </summary>
public sealed class CallLogPanel : ISidePanel
{
    private const float Size = 15f;
    private readonly CallLog _calls;
    private readonly GlyphAtlas _glyphs;

    public CallLogPanel(CallLog calls, GlyphAtlas glyphs)
    {
        _calls = calls;
        _glyphs = glyphs;
    }

    public void Draw(Rectangle area)
    {
        Raylib.DrawRectangleRec(area, new Raylib_cs.Color(24, 25, 30, 255));
        float line = _glyphs.LineHeight(Size);
        float x = area.X + 14, y = area.Y + 12, width = area.Width - 28;
        _glyphs.Draw("Host calls", new Vector2(x, y), Size * 1.2f, line * 1.2f, new Raylib_cs.Color(255, 210, 90, 255));
        y += line * 1.8f;
        var recent = _calls.Recent;
        if (recent.Count == 0)
            _glyphs.Draw("none yet", new Vector2(x, y), Size, line, new Raylib_cs.Color(150, 150, 150, 255));
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        for (int i = recent.Count - 1; i >= 0 && y < area.Y + area.Height - line; i--)
        {
            var (call, reply) = recent[i];
            _glyphs.Draw(Fit(call.ToString(), width), new Vector2(x, y), Size, line, Raylib_cs.Color.White);
            y += line;
            _glyphs.Draw(Fit("  → " + Answer(reply), width), new Vector2(x, y), Size, line, Colour(reply));
            y += line * 1.4f;
        }
        Raylib.EndScissorMode();
    }

    private static string Answer(HostReply reply) => reply.Status switch
    {
        HostReplyStatus.Value => reply.Value.ToString(),
        HostReplyStatus.Absent => "absent",
        _ => "error: " + reply.Error,
    };

    private static Raylib_cs.Color Colour(HostReply reply) => reply.Status == HostReplyStatus.Value
        ? new Raylib_cs.Color(140, 220, 140, 255)
        : new Raylib_cs.Color(240, 120, 110, 255);

    /// <summary>The text cut short with an ellipsis so it fits the panel's width.</summary>
    private string Fit(string text, float width)
    {
        if (_glyphs.MeasureWidth(text, Size) <= width) return text;
        int fits = 0, fails = text.Length;
        while (fails - fits > 1)
        {
            int mid = (fits + fails) / 2;
            if (_glyphs.MeasureWidth(string.Concat(text.AsSpan(0, mid), "…"), Size) <= width) fits = mid;
            else fails = mid;
        }
        return string.Concat(text.AsSpan(0, fits), "…");
    }
}
