using Raylib_cs;
using Vantle.App.Panel;
using Vantle.Engine.Desktop;
using Vantle.Module.Platform.Host;
using Vantle.Platform.Host;

namespace Vantle.App;

/// <summary>
/// The side panel when the host runs elsewhere: a read-only log of the module's latest host calls
/// and how each was answered, newest at the top.
/// </summary>
public sealed class CallLogPanel : ISidePanel
{
    private const float Size = 15f;
    private readonly CallLog _calls;
    private readonly PanelUi _ui;

    public CallLogPanel(CallLog calls, GlyphAtlas glyphs)
    {
        _calls = calls;
        _ui = new PanelUi(glyphs);
    }

    public void Draw(Rectangle area)
    {
        Raylib.DrawRectangleRec(area, PanelUi.Background);
        float line = _ui.LineHeight(Size);
        float x = area.X + 14, y = area.Y + 12, width = area.Width - 28;
        _ui.Label("Host calls", x, y, PanelUi.Accent, Size * 1.2f);
        y += line * 1.8f;
        var recent = _calls.Recent;
        if (recent.Count == 0) _ui.Label("none yet", x, y, PanelUi.Dim, Size);
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        for (int i = recent.Count - 1; i >= 0 && y < area.Y + area.Height - line; i--)
        {
            var (call, reply) = recent[i];
            _ui.Label(call.ToString(), x, y, PanelUi.Text, Size, width);
            y += line;
            _ui.Label("  → " + Answer(reply), x, y, reply.Status == HostReplyStatus.Value ? PanelUi.Good : PanelUi.Bad, Size, width);
            y += line * 1.4f;
        }
        Raylib.EndScissorMode();
    }

    /// <summary>How a call ended, as the logs show it.</summary>
    internal static string Answer(HostReply reply) => reply.Status switch
    {
        HostReplyStatus.Value => reply.Value.ToString(),
        HostReplyStatus.Absent => "absent",
        _ => "error: " + reply.Error,
    };
}
