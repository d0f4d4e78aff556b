namespace Vantle.App.Panel;

/// <summary>
/// Everything the panel's drawing depends on, as plain values read without allocating: while a
/// frame's key equals the one of the drawing kept, the kept drawing is what the panel would draw.
/// </summary>
internal readonly record struct PanelKey(
    float X, float Y, float Width, float Height,
    int Tab, bool Enabled, int Hovered,
    int Data, int Screen, int Calls, string Scene, bool MarkEverySelection,
    int Focus, bool Caret, string Object, string Method, string Text, int Sent, int CallScroll);
