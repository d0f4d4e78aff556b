namespace Vantle.Engine;

/// <summary>A <see cref="ComponentRegistry{T}"/> seen without its kind, so that the runtime can keep one for any kind a find asks for.</summary>
internal interface IComponentRegistry
{
    bool Accepts(Component component);

    void Add(Component component);

    void Remove();

    /// <summary>Lets go of destroyed components now, when no walk is under way.</summary>
    void DropDestroyed();
}
