using Vantle.Engine;

namespace Vantle.Module.Platform.Media;

/// <summary>Makes the players that scenes put on their video quads, and the chroma-key material they draw with.</summary>
public interface IMediaPlayers
{
    /// <summary>Adds the engine's video player to the object.</summary>
    VideoPlayer AddVideoPlayer(SceneObject target);

    /// <summary>Adds a media player to the object.</summary>
    MediaPlayer AddMediaPlayer(SceneObject target);

    /// <summary>
    /// A new material for a media player's video that keys out green while the keyword
    /// <see cref="BuiltInShaders.ChromaKeyword"/> is enabled, with its six float thresholds set.
    /// </summary>
    Material CreateChromaKeyMaterial();
}
