namespace Vantle.Engine.Desktop;

/// <summary>What the sources asked to be drawn over the view this frame, in the order they asked.</summary>
public sealed class DrawList
{
    private readonly List<ScreenQuad> _quads = new();

    public IReadOnlyList<ScreenQuad> Quads => _quads;

    public void Add(in ScreenQuad quad) => _quads.Add(quad);

    internal void Clear() => _quads.Clear();
}
