using Vantle.Module.Platform.Ar;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>The localizer of a simulated worker: its mode, and whether localization was started.</summary>
public sealed class SimulatedMapLocalizer : MapLocalizer
{
    public override LocalizationMode LocalizationMode { get; set; } = LocalizationMode.UntilLocalized;

    public bool IsLocalizing { get; private set; }

    public override void StartLocalization() => IsLocalizing = true;
}
