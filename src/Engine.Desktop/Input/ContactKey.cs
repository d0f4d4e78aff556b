namespace Vantle.Engine.Desktop;

/// <summary>Who holds a finger down: one of the mouse's simulated fingers, or a real touch point by its platform id.</summary>
internal readonly record struct ContactKey(bool FromScreen, int Id)
{
    public static ContactKey Mouse(int index) => new(false, index);

    public static ContactKey Screen(int platformId) => new(true, platformId);
}
