using Vantle.Engine;
using Vantle.Module.Platform.Media;
using Vantle.Module.Tests.Media;

namespace Vantle.Module.Tests.Viewer;

/// <summary>Media players that record what they are asked, and a keying material with the engine's default thresholds.</summary>
internal sealed class FakeMediaPlayers : IMediaPlayers
{
    public VideoPlayer AddVideoPlayer(SceneObject target) => target.AddComponent<FakeVideoPlayer>();

    public MediaPlayer AddMediaPlayer(SceneObject target) => target.AddComponent<FakeMediaPlayer>();

    public Material CreateChromaKeyMaterial() => Material.WithShader(BuiltInShaders.ChromaKeyVideo);
}
