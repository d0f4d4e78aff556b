namespace Vantle.Platform.Host.Automation;

/// <summary>An automation request that cannot be carried out as asked; its message goes back to the script.</summary>
public sealed class AutomationException(string message) : Exception(message);
