namespace Vantle.Engine.UI;

/// <summary>A component that places the rectangles of its object's children.</summary>
public interface ILayoutGroup
{
    void SetLayout();
}
