using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Module.Scenes;

/// <summary>Sizes a picture to its texture's shape inside its parent's rectangle, so a cover shows undistorted in either orientation.</summary>
internal sealed class AspectFit : Behaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<RawImage>() is not { } image || image.Texture is not { } texture || !texture || texture.Height == 0) return;
        if (image.RectTransform.Parent is not RectTransform box) return;
        var room = box.Rect.Size;
        float aspect = (float)texture.Width / texture.Height;
        var size = room.X / room.Y > aspect ? new Vector2(room.Y * aspect, room.Y) : new Vector2(room.X, room.X / aspect);
        image.RectTransform.SizeDelta = size;
    }
}
