using Vantle.Engine;

namespace Vantle.Module.Widgets;

/// <summary>A placeholder behaviour that scenes carry where a player may come later; it does nothing.</summary>
public sealed class player : Behaviour
{
}
