using System.Numerics;

namespace Vantle.Engine.Desktop;

/// <summary>One point of a real touch screen: the platform's id and its position in viewport pixels, y up.</summary>
public readonly record struct RawTouchPoint(int Id, Vector2 Position);
