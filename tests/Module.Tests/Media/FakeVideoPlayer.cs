/*
 * Records Prepare, Play, Pause and Stop in Calls and holds the source settings as plain
 * properties. Play works at any time, prepared or not, while the video size stays zero until a
 * test calls CompletePrepare.
 */
using Vantle.Engine;
using Vantle.Module.Platform.Media;

namespace Vantle.Module.Tests.Media;

/// <summary>A video player that records what it is asked and prepares only when a test says so.</summary>
internal sealed class FakeVideoPlayer : VideoPlayer
{
    private int _width;
    private int _height;
    private bool _playing;

    public List<string> Calls { get; } = new();

    public override VideoSource Source { get; set; } = VideoSource.VideoClip;

    public override string Url { get; set; } = "";

    public override VideoRenderMode RenderMode { get; set; }

    public override Renderer? TargetMaterialRenderer { get; set; }

    /// <summary>
    /// Derived from the width, so it turns true only through CompletePrepare with a width above
    /// zero.
    /// </summary>
    public override bool IsPrepared => _width > 0;

    public override bool IsPlaying => _playing;

    public override int Width => _width;

    public override int Height => _height;

    public override Texture? Texture => null;

    public override double Time => 0;

    public override void Prepare() => Calls.Add("Prepare");

    public override void Play()
    {
        Calls.Add("Play");
        _playing = true;
    }

    public override void Pause()
    {
        Calls.Add("Pause");
        _playing = false;
    }

    public override void Stop()
    {
        Calls.Add("Stop");
        // The size is kept, so a stopped player still counts as prepared.
        _playing = false;
    }

    /// <summary>The media is prepared with this video size.</summary>
    public void CompletePrepare(int width, int height)
    {
        // The size is set before the event is raised, because handlers read Width and Height from
        // the player.
        _width = width;
        _height = height;
        RaisePrepareCompleted();
    }
}
