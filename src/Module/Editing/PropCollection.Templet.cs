using Vantle.Engine;

namespace Vantle.Module.Editing;

public sealed partial class PropCollection
{
    /// <summary>One kind of prop: the object made from it, its picture, and for videos where the media and cover come from.</summary>
    public sealed class Templet
    {
        public SceneObject? Object;
        public Sprite? Icon;
        public string? mediaUrl;
        public string? localUrl;
        public string? userId;
        public string? coverUrl;
        public string? coverlocalUrl;

        /// <summary>Null when not set at all; the empty text marks the cell that opens the host's video chooser.</summary>
        public string? storyId;

        public string? coverwidth;
        public string? coverheight;
    }
}
