using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Media;
using Vantle.Module.Platform.Models;
using Vantle.Module.Platform.Recording;

namespace Vantle.Module.Scenes;

/// <summary>
/// The platform implementations the module's scenes are built with; a scene that needs the AR
/// device, the media players, the model importers or the screen recorder and finds none says so.
/// <paramref name="Seed"/> seeds everything the module draws at random, and <paramref name="Clock"/>
/// is the local time it names files and maps after (the system's when absent), so that a run
/// can be repeated.
/// </summary>
public sealed record ModuleServices(IHostChannel Host, IArDevice? Ar = null, IMediaPlayers? Media = null, IModelImporters? Models = null, IScreenRecording? Recording = null,
    int Seed = 0, Func<DateTime>? Clock = null);
