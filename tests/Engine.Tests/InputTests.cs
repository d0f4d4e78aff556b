/*
 * Checks how queued input frames become the state that the static Input class reports. A queued
 * InputFrame takes effect at the next Step, and edges such as a key going down come from comparing
 * it with the frame before.
 */
using System.Numerics;
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class InputTests
{
    [Fact]
    public void Keys_and_buttons_go_down_stay_held_and_come_up_across_frames()
    {
        var rt = new Runtime();
        // A frame lists everything held at that moment, not only what changed.
        rt.Input.Queue(new InputFrame { Keys = { Key.W }, MouseButtons = { MouseButton.Left } });
        rt.Step();
        Assert.True(Input.GetKeyDown(Key.W) && Input.GetKey(Key.W) && Input.GetMouseButtonDown(0));

        rt.Step(); // no new input: what was held stays held
        Assert.True(Input.GetKey(Key.W) && !Input.GetKeyDown(Key.W) && Input.GetMouseButton(MouseButton.Left));

        // An empty frame means that all is released, unlike queuing nothing, which keeps keys
        // held.
        rt.Input.Queue(new InputFrame());
        rt.Step();
        Assert.True(Input.GetKeyUp(Key.W) && !Input.GetKey(Key.W) && Input.GetMouseButtonUp(MouseButton.Left));
    }

    [Fact]
    public void A_finger_left_down_becomes_stationary_and_an_ended_one_goes_away()
    {
        var rt = new Runtime();
        rt.Input.Queue(new InputFrame { Touches = { new Touch(3, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began) } });
        rt.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        rt.Step();
        Assert.Equal(new Touch(3, new Vector2(10, 20), Vector2.Zero, TouchPhase.Stationary), Input.GetTouch(0));
        rt.Input.Queue(new InputFrame { Touches = { new Touch(3, new Vector2(12, 20), new Vector2(2, 0), TouchPhase.Ended) } });
        rt.Step();
        // An ended touch is still reported for one frame, so game code can see its end.
        Assert.Equal(1, Input.TouchCount);
        rt.Step();
        Assert.Equal(0, Input.TouchCount);
    }
}
