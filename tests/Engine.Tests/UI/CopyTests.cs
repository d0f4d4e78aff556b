/*
 * Checks that a copy of an inactive UI template gets its button listener and target graphic
 * rebound to its own components, while the template keeps its own count and listener list.
 */
using Vantle.Engine.UI;

namespace Vantle.Engine.Tests.UI;

public class CopyTests
{
    public class Counter : Behaviour
    {
        public int Count;

        public void Add() => Count++;
    }

    [Fact]
    public void A_copied_cell_gets_its_own_listeners_rebound_to_its_own_components()
    {
        var ui = new UiFixture();
        var template = ui.Element("cell", 0, 0, 100, 100, null, typeof(Image), typeof(Button), typeof(Counter));
        var counter = template.SceneObject.GetComponent<Counter>()!;
        template.SceneObject.GetComponent<Button>()!.OnClick.AddListener(counter.Add);
        // The copy is placed over the same spot, so the template is switched off to leave the tap
        // at (50, 50) to the copy alone.
        template.SceneObject.SetActive(false);

        var copy = EngineObject.Instantiate(template.SceneObject, ui.Canvas.Transform);
        copy.SetActive(true);
        int extra = 0;
        copy.GetComponent<Button>()!.OnClick.AddListener(() => extra++);

        ui.Tap(50, 50);

        Assert.Equal(1, copy.GetComponent<Counter>()!.Count);
        Assert.Equal(0, counter.Count);
        Assert.Equal(1, extra);
        Assert.Equal(1, template.SceneObject.GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Same(copy.GetComponent<Image>(), copy.GetComponent<Button>()!.TargetGraphic);
    }
}
