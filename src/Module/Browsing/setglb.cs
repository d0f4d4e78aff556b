using Vantle.Engine;

namespace Vantle.Module.Browsing;

/// <summary>Receives the host's <c>LoadGLB</c> in the model preview, where the model comes through <see cref="PreviewScript"/> instead.</summary>
public sealed class setglb : Behaviour
{
    public void LoadGLB(string location)
    {
    }
}
