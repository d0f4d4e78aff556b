namespace Vantle.Platform.Gltf.Draco;

/// <summary>
/// A compressed mesh that cannot be decoded: either the stream is damaged (cut short, or its
/// numbers disagree), or it uses a coding mode this decoder does not read.
/// </summary>
internal sealed class DracoException : Exception
{
    private DracoException(string message, bool unsupported) : base(message) => Unsupported = unsupported;

    /// <summary>True when the stream looks sound but uses a mode this decoder lacks.</summary>
    public bool Unsupported { get; }

    public static DracoException Damaged(string reason) => new(reason, unsupported: false);

    public static DracoException Unread(string feature) => new(feature, unsupported: true);
}
