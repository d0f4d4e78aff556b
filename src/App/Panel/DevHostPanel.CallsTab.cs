/*
 * Draws the host call log as a tab, two lines to a call, walking the shared log backwards from the
 * newest entry less the scroll offset.
 */
using Raylib_cs;
using Vantle.Module.Platform.Host;

namespace Vantle.App.Panel;

public sealed partial class DevHostPanel
{
    /// <summary>
    /// Counts calls skipped from the newest, not pixels. With 50 calls and a value of 3, drawing
    /// starts at index 46.
    /// </summary>
    private int _callScroll;

    /// <summary>The module's latest host calls with their arguments and answers, newest at the top; the wheel scrolls back.</summary>
    private void DrawCallsTab(Rectangle body)
    {
        var recent = _calls.Recent;
        // Each frame with wheel movement shifts three calls, whatever its size. The upper limit of
        // Count - 1 leaves the oldest call in view, and Math.Max keeps the range valid for an
        // empty log.
        if (_ui.Over(body) && _ui.Wheel != 0) _callScroll = Math.Clamp(_callScroll - Math.Sign(_ui.Wheel) * 3, 0, Math.Max(0, recent.Count - 1));
        float x = body.X, y = body.Y, w = body.Width, line = _ui.LineHeight(13);
        _ui.Label(recent.Count == 0 ? "no host calls yet" : $"{recent.Count} latest host calls, newest first", x, y, PanelUi.Dim, 13);
        y += line + 6;
        for (int i = recent.Count - 1 - _callScroll; i >= 0 && y < body.Y + body.Height - 2 * line; i--)
        {
            var (call, reply) = recent[i];
            _ui.Label(call.ToString(), x, y, PanelUi.Text, 13, w);
            y += line;
            _ui.Label("  → " + CallLogPanel.Answer(reply), x, y, reply.Status == HostReplyStatus.Value ? PanelUi.Good : PanelUi.Bad, 13, w);
            y += line + 5;
        }
    }
}
