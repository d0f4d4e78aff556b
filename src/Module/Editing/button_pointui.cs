using Vantle.Engine;
using Vantle.Engine.UI;

namespace Vantle.Module.Editing;

/// <summary>The show/hide button of the map's points: its picture shows what a press will do next.</summary>
public sealed class button_pointui : Behaviour
{
    public const string ShowPicture = "img/ARShowMapDots";
    public const string HidePicture = "img/ARHideMapDots";

    public SceneObject? icon;
    public bool hide = true;

    public void EditPointButtonPress(bool show)
    {
        hide = !show;
        if (icon?.GetComponent<Image>() is not { } image) return;
        var texture = Resources.Load<Texture2D>(show ? ShowPicture : HidePicture);
        image.Sprite = texture is null ? null : Sprite.Create(texture);
    }
}
