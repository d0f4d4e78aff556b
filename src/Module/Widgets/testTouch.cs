using System.Numerics;
using Vantle.Engine;

namespace Vantle.Module.Widgets;

/// <summary>Keeps its object at the pointer; a press outside the interface casts a ray from the main camera and goes no further.</summary>
public sealed class testTouch : Behaviour
{
    /// <summary>What the last press hit, or null.</summary>
    public SceneObject? lastHit;

    protected override void Update()
    {
        var pointer = Input.MousePosition;
        Transform.Position = new Vector3(pointer, 0f);
        bool pressed = ScreenPress.IsDesktop ? ScreenPress.MouseOutsideUi() : ScreenPress.TouchOutsideUi(onlyOne: true);
        if (!pressed || Camera.Main is not { } camera) return;
        lastHit = Physics.Raycast(camera.ScreenPointToRay(pointer), out var hit) ? hit.SceneObject : null;
    }
}
