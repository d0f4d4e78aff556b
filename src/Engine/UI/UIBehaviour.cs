namespace Vantle.Engine.UI;

/// <summary>A behaviour of a UI element; its object gets a rectangle transform when it is added.</summary>
public abstract class UIBehaviour : Behaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;

    internal override void Attach(SceneObject owner)
    {
        base.Attach(owner);
        owner.UseTransform(typeof(RectTransform));
    }

    /// <summary>The root canvas this element is drawn on, or null outside every canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }
}
