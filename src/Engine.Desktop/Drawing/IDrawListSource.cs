namespace Vantle.Engine.Desktop;

/// <summary>Something that adds to the view's draw list each frame; sources draw in the order they were added to the host.</summary>
public interface IDrawListSource
{
    void Fill(DrawList list);
}
