/*
 * Lets a user type a message to a scene object and send it through the host. The three fields hold
 * object, method and text in that order, and _focus says which one takes the keyboard. Type edits
 * the focused field, DrawConsoleTab draws the fields and can fill them from a list of known
 * messages, and both end in SendConsole, which checks, sends and records the message.
 */
using Raylib_cs;
using Vantle.DevHost;

namespace Vantle.App.Panel;

public sealed partial class DevHostPanel
{
    private static readonly string[] CommonMessages =
    {
        "refreshPreviewView", "setProps", "LoadVideo", "loadglb", "setItemId", "setCreateId", "mapUserIsMe", "OpenScene", "LoadAr", "setLongLat",
        "refreshQuest", "LoadTransparentVideo", "LoadGLB", "openscene", "Snapshot",
    };

    private readonly string[] _fields = { "", "", "" };
    private readonly List<string> _sent = new();
    /// <summary>
    /// Index into _fields, or -1 when none is focused; WantsKeyboard and Type both rely on the
    /// negative value.
    /// </summary>
    private int _focus = -1;

    /// <summary>The console has the keyboard while one of its fields is focused.</summary>
    public bool WantsKeyboard => _tab == 3 && _focus >= 0;

    public void Type(string text)
    {
        if (_focus < 0) return;
        var f = _fields[_focus] + text;
        // Typed text is appended before this, so a Backspace in the same frame removes the last
        // character just typed.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) && f.Length > 0) f = f[..^1];
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) _focus = (_focus + 1) % _fields.Length;
        _fields[Math.Max(0, _focus)] = f;
        if (Raylib.IsKeyPressed(KeyboardKey.Enter)) SendConsole();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) _focus = -1;
    }

    private void DrawConsoleTab(Rectangle body)
    {
        float x = body.X, y = body.Y, w = body.Width;
        y = Heading("Send a message to a scene object", x, y);
        string[] labels = { "object", "method", "text" };
        for (int i = 0; i < _fields.Length; i++)
        {
            if (_ui.Field(new Rectangle(x, y, w, 42), labels[i], _fields[i], _focus == i)) _focus = i;
            y += 48;
        }
        if (_ui.Button(new Rectangle(x, y, 120, 30), "Send", PanelUi.Accent)) SendConsole();
        _ui.Label("Enter sends, Tab moves on, Esc leaves", x + 130, y + 7, PanelUi.Dim, 12);
        y += 42;

        y = Heading($"Messages of the scene {_host.Scene} (click to fill in)", x, y);
        float cx = x;
        foreach (var method in CommonMessages)
        {
            // Only messages with a receiver in the current scene get a button, so the list changes
            // with the scene.
            var receiver = Receivers.For(_host.Scene, method);
            if (receiver is null) continue;
            float bw = _ui.Glyphs.MeasureWidth(method, 13) + 18;
            // Wraps before drawing, so a button that would cross the right edge starts the next
            // row, 32 lower.
            if (cx + bw > x + w)
            {
                cx = x;
                y += 32;
            }
            if (_ui.Button(new Rectangle(cx, y, bw, 26), method))
            {
                (_fields[0], _fields[1]) = (receiver, method);
                // Object and method are now filled in, so the focus goes to the text field, ready
                // for typing.
                _focus = 2;
            }
            cx += bw + 6;
        }
        y += 40;

        y = Heading("Sent from here", x, y);
        for (int i = _sent.Count - 1; i >= 0 && y < body.Y + body.Height - 20; i--)
        {
            _ui.Label(_sent[i], x, y, PanelUi.Dim, 13, w);
            y += _ui.LineHeight(13) + 2;
        }
    }

    private void SendConsole()
    {
        // Spaces around the object and method names are dropped, but the text is sent exactly as
        // typed. An empty text is allowed; an empty name is not.
        var (target, method, text) = (_fields[0].Trim(), _fields[1].Trim(), _fields[2]);
        if (target.Length == 0 || method.Length == 0)
        {
            _host.Screen.Toast("Name the object and the method first");
            return;
        }
        _host.SendTo(target, method, text);
        _sent.Add($"{target}.{method}({Short(text, 50)})");
        // Keeps the latest 30 entries; the oldest is at the front, and drawing runs from the back.
        if (_sent.Count > 30) _sent.RemoveAt(0);
    }
}
