namespace Vantle.Module.Editing;

public sealed partial class PropCollection
{
    /// <summary>A video record from the host, made into a palette cell.</summary>
    public sealed class cell
    {
        public string mediaUrl = "";
        public string localUrl = "";
        public string userId = "";
        public string coverUrl = "";
        public string coverlocalUrl = "";
        public string storyId = "";
        public string coverwidth = "";
        public string coverheight = "";
        public string baseObjId = "";
    }
}
