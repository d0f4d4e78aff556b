using System.Numerics;

namespace Vantle.Engine.UI;

/// <summary>
/// One laid-out line: characters [Start, Start + Length) of the source text, drawn with the left
/// end of its top edge at <see cref="TopLeft"/> (screen pixels, y up) and <see cref="Width"/> wide.
/// </summary>
public readonly record struct TextLine(string Text, int Start, int Length, Vector2 TopLeft, float Width);
