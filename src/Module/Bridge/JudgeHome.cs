
namespace Vantle.Module.Bridge;

/// <summary>Whether the module runs under the host's own scene activity, which switches the owner check off.</summary>
public static class JudgeHome
{
    /// <summary>False at the module's start; survives scene loads.</summary>
    public static bool isModuleSceneActivity
    {
        get => ModuleState.Ambient.IsModuleSceneActivity;
        set => ModuleState.Ambient.IsModuleSceneActivity = value;
    }

    /// <summary>
    /// Asks both host activities: the scene activity can switch the flag on, the current
    /// activity's "getUPActive" switches it off and has the last word.
    /// </summary>
    public static void judge()
    {
        if (HostMethods.getHAActive() == true) isModuleSceneActivity = true;
        if (HostMethods.getUPActive()) isModuleSceneActivity = false;
    }
}
