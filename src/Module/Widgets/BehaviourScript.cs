using Vantle.Engine;

namespace Vantle.Module.Widgets;

/// <summary>A billboard: its object faces the main camera every frame.</summary>
public sealed class BehaviourScript : Behaviour
{
    protected override void Update()
    {
        if (Camera.Main is { } camera) Transform.LookAt(camera.Transform.Position);
    }
}
