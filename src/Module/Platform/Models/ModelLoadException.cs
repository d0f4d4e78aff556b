namespace Vantle.Module.Platform.Models;

/// <summary>A model load that failed: the file is missing, the source is refused, or the data is not a model.</summary>
public sealed class ModelLoadException : Exception
{
    public ModelLoadException(string message, Exception? inner = null) : base(message, inner) { }
}
