namespace Vantle.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle, as a scroll area's viewport does.</summary>
public sealed class RectMask : UIBehaviour
{
}
