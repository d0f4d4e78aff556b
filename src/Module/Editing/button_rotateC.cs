using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;

namespace Vantle.Module.Editing;

/// <summary>A two-state button, dimmed while off; switching it on asks the host to show its hint.</summary>
public sealed class button_rotateC : Behaviour
{
    public const float DimmedAlpha = 0.5f;

    public void EditPointButtonPress()
    {
        if (GetComponent<Image>() is not { } image) return;
        var c = image.Color;
        if (c.A < 1f)
        {
            image.Color = new Color(c.R, c.G, c.B, 1f);
            HostMethods.hintOpen();
        }
        else image.Color = new Color(c.R, c.G, c.B, DimmedAlpha);
    }
}
