namespace Vantle.Module.Platform.Json;

/// <summary>A JSON text that does not hold the record it should: it stops the operation reading it.</summary>
public sealed class JsonFormatException(string message, Exception? inner = null) : FormatException(message, inner);
