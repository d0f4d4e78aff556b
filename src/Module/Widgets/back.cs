using Vantle.Engine;
using Vantle.Module.Bridge;

namespace Vantle.Module.Widgets;

/// <summary>Hands control back to the host's AR screen as soon as its scene runs; also bound to a button.</summary>
public sealed class back : Behaviour
{
    protected override void Start() => backToLast();

    public void backToLast() => HostMethods.backToARHome();
}
