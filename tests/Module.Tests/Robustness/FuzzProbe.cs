using Vantle.Engine;

namespace Vantle.Module.Tests.Robustness;

/// <summary>Counts the frames it runs in and the messages it gets, so a test sees that both go on after a bad message.</summary>
public sealed class FuzzProbe : Behaviour
{
    public int Frames;
    public string LastPing = "";

    public void ping(string text) => LastPing = text;

    protected override void Update() => Frames++;
}
