namespace Vantle.DevHost;

/// <summary>
/// Where hosted maps are kept: in a folder (the data folder's own, or one that hosts on several
/// machines share), or on the server that keeps the host's store (<see cref="Server"/>, whose
/// folder is null).
/// </summary>
public sealed record MapPlace(string? Folder)
{
    /// <summary>The word that puts the maps on the store's server.</summary>
    public const string ServerWord = "store";

    /// <summary>How the option is described on both programs' command lines.</summary>
    public const string Help = "where hosted maps are kept: a folder, which hosts may share (default MapService in the data folder), or \"store\" for the --store server";

    public static MapPlace Server { get; } = new((string?)null);

    public bool OnServer => Folder is null;

    public static MapPlace Parse(string text) =>
        text == ServerWord ? Server
        : text.Trim().Length > 0 ? new MapPlace(Path.GetFullPath(text))
        : throw new FormatException($"--maps takes a folder or \"{ServerWord}\"");
}
