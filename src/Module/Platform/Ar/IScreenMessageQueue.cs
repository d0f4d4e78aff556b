namespace Vantle.Module.Platform.Ar;

/// <summary>Messages shown over the camera view, one after another, each for its own time.</summary>
public interface IScreenMessageQueue
{
    /// <summary>Queues <paramref name="text"/> to be shown for <paramref name="seconds"/> after the ones before it.</summary>
    void ShowMessage(float seconds, string text);

    /// <summary>Removes the message on screen and every queued one.</summary>
    void ClearAll();
}
