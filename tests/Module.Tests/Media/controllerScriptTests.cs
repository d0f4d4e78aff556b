/*
 * Exercises a controllerScript on a video quad through a FakeMediaPlayer, which records the
 * commands it receives as texts in Calls. A test gets its agent and player from NewQuad, then sets
 * a URL, calls the agent or raises a player event, and compares the recorded texts in order or
 * reads the agent's state. No frame is stepped, so the asserted effects have to happen inside the
 * calls themselves.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Media;
using Vantle.Module.Platform.Media;

namespace Vantle.Module.Tests.Media;

public sealed class controllerScriptTests
{
    private const string Url = "https://media.example/clip.mp4";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case has a Runtime of its
    /// own in place before NewQuad creates a scene object.
    /// </summary>
    private readonly Runtime _runtime = new(new RuntimeOptions { PersistentDataPath = Path.GetTempPath() });

    /// <summary>
    /// The active state is set before the components are added, so with active false the controller
    /// joins an object that is already inactive. The player is handed over through m before a test
    /// assigns any URL.
    /// </summary>
    private static (controllerScript Agent, FakeMediaPlayer Player) NewQuad(bool active = true)
    {
        var quad = new SceneObject("Quadlocalvideo");
        quad.SetActive(active);
        quad.AddComponent<MeshFilter>().Mesh = Primitives.CreateMesh(PrimitiveType.Quad);
        quad.AddComponent<MeshRenderer>().SharedMaterial = Material.WithShader(BuiltInShaders.ChromaKeyVideo);
        var player = quad.AddComponent<FakeMediaPlayer>();
        var agent = quad.AddComponent<controllerScript>();
        agent.m = player;
        return (agent, player);
    }

    /// <summary>
    /// A media URL wins over the web URL, and an empty one falls back to it. The trailing "True" in
    /// the expected text is the auto-play flag.
    /// </summary>
    [Theory]
    [InlineData(Url, "", Url)]
    [InlineData("", "https://web.example/page.mp4", "https://web.example/page.mp4")]
    [InlineData(Url, "https://web.example/page.mp4", Url)]
    public void Assigning_the_media_url_opens_it_or_else_the_web_url_with_auto_play(string media, string web, string opened)
    {
        var (agent, player) = NewQuad();
        agent.WebUrl = web;

        agent.MediaUrl = media;

        Assert.Equal(new[] { $"Open AbsolutePathOrUrl {opened} True" }, player.Calls);
        // Assigning the same value again must not reopen, even in the second row, where the value
        // is empty and the web URL was opened.
        agent.MediaUrl = media;
        Assert.Single(player.Calls);
    }

    [Fact]
    public void Without_any_url_nothing_opens_and_play_only_asks_the_player_to_play()
    {
        var (agent, player) = NewQuad();

        agent.MediaUrl = "";
        Assert.False(agent.isPrepared);
        agent.play();

        Assert.Equal(new[] { "Play" }, player.Calls);
        Assert.False(player.VideoOpened);
    }

    [Fact]
    public void Play_toggles_and_pause_and_stop_reach_the_player()
    {
        var (agent, player) = NewQuad();
        // Auto-play leaves the player running, so the first Pause has something to pause. From
        // there play() gives "Play" when paused and "Pause" when playing.
        agent.MediaUrl = Url;
        agent.Pause();
        Assert.True(agent.isPaused);

        agent.play();
        Assert.True(agent.isPlaying);
        agent.play();
        Assert.True(agent.isPaused);
        agent.Stop();
        Assert.False(agent.isPlaying || agent.isPaused);
        agent.resetTime();

        Assert.Equal(new[] { $"Open AbsolutePathOrUrl {Url} True", "Pause", "Play", "Pause", "Stop", "Seek 0" }, player.Calls);
    }

    [Fact]
    public void Play_on_a_closed_player_opens_the_media_first()
    {
        var (agent, player) = NewQuad();
        agent.WebUrl = "https://web.example/page.mp4";
        player.CloseMedia();
        // Drops what the set-up recorded, so the list shows only what play() causes.
        player.Calls.Clear();

        agent.play();

        Assert.Equal(new[] { "Open AbsolutePathOrUrl https://web.example/page.mp4 True", "Play" }, player.Calls);
        Assert.True(agent.isPrepared);
    }

    /// <summary>
    /// The height follows from the width and the video size: 1.2 * 1080 / 1920 = 0.675, replacing
    /// the 0.6 set below. A negative width gives a negative height of the same size, and the depth
    /// stays 0.02.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.675f)]
    [InlineData(-1.2f, -0.675f)]
    public void The_first_frame_fits_the_height_shows_the_poster_frame_paused_and_shows_the_quad(float x, float y)
    {
        var (agent, player) = NewQuad(active: false);
        agent.Transform.LocalScale = new Vector3(x, 0.6f, 0.02f);
        agent.MediaUrl = Url;
        // One activation, then hidden again, so the final ActiveSelf check passes only if the
        // player events show the quad.
        agent.SceneObject.SetActive(true);
        agent.SceneObject.SetActive(false);
        player.VideoSize = (1920, 1080);

        player.Raise(MediaPlayerEvent.MetaDataReady);
        player.Raise(MediaPlayerEvent.FirstFrameReady);

        Assert.Equal(new Vector3(x, y, 0.02f), agent.Transform.LocalScale);
        Assert.Equal(new[] { $"Open AbsolutePathOrUrl {Url} True", "SeekFast 900", "Pause" }, player.Calls);
        Assert.True(agent.isPaused);
        Assert.Equal(900f, agent.MTime);
        Assert.True(agent.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Finishing_tells_the_owner_with_the_player_and_the_quad()
    {
        var (agent, player) = NewQuad();
        agent.MediaUrl = Url;
        var finished = new List<(MediaPlayer, SceneObject)>();
        agent.playerComplete += (p, o) => finished.Add((p, o));

        player.Raise(MediaPlayerEvent.FinishedPlaying);

        // The cast gives the expected tuple the same type as the list's elements.
        Assert.Equal(new[] { ((MediaPlayer)player, agent.SceneObject) }, finished);
    }

    [Fact]
    public void Closing_removes_the_player_and_every_query_then_answers_nothing()
    {
        var (agent, player) = NewQuad();
        agent.MediaUrl = Url;

        agent.closeVideo();

        Assert.Contains("Close", player.Calls);
        Assert.Null(agent.SceneObject.GetComponent<MediaPlayer>());
        Assert.False(agent.isPlaying);
        Assert.False(agent.isPaused);
        Assert.Equal(0f, agent.MTime);
        Assert.False(agent.isPrepared);
        // Counted after the close, so the equality below proves that four further commands, a
        // second closeVideo among them, send the player nothing.
        var calls = player.Calls.Count;
        agent.play();
        agent.Pause();
        agent.Stop();
        agent.closeVideo();
        Assert.Equal(calls, player.Calls.Count);
        Assert.True(agent.SceneObject.IsAlive);
    }

    [Fact]
    public void A_press_on_the_quad_keys_it_and_reopens_its_media()
    {
        var (agent, player) = NewQuad();
        agent.MediaUrl = Url;
        // Without this the opening from the assignment above would mix with the reopening that the
        // press causes.
        player.Calls.Clear();

        agent.OnPointerDown(new Vantle.Engine.UI.PointerEventData(0));

        Assert.True(agent.GetComponent<MeshRenderer>()!.Material!.IsKeywordEnabled(BuiltInShaders.ChromaKeyword));
        Assert.Equal(new[] { $"Open AbsolutePathOrUrl {Url} True", "Pause" }, player.Calls);
    }
}
