using Vantle.Module.Platform.Host;

namespace Vantle.Module.Scenes;

/// <summary>The platform implementations the module's scenes are built with.</summary>
public sealed record ModuleServices(IHostChannel Host);
