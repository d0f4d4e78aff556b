namespace Vantle.Engine;

/// <summary>
/// Decides in which frame work finished on other threads reaches the main thread: actions
/// posted with <see cref="Runtime.Post"/> and finished web requests. Without a gate each arrives
/// in the first frame that finds it done, which depends on the machine; a session recorder notes
/// those frames, and a replay makes each arrive in the frame it arrived in when recorded.
/// </summary>
public interface IArrivalGate
{
    /// <summary>How many of the <paramref name="waiting"/> posted actions run in this frame; may wait for more to be posted.</summary>
    int PostedToRun(int waiting, Func<int> nowWaiting);

    /// <summary>
    /// Whether web request <paramref name="request"/> (numbered in the order the runtime made
    /// them) is seen done in this frame; <paramref name="done"/> tells whether it has finished,
    /// and <paramref name="finish"/> waits until it has.
    /// </summary>
    bool Arrived(long request, bool done, Action finish);
}
