using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Module.Widgets;

/// <summary>Answers whether a touch lies over an element of the interface.</summary>
public sealed class isinui : UIBehaviour
{
    public bool isin(Touch touch) => EventSystem.Current is { } events && events.IsPointerOverGameObject(touch.FingerId);
}
