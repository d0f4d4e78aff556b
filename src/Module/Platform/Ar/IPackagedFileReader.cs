namespace Vantle.Module.Platform.Ar;

/// <summary>Reads files of the packaged-assets folder without blocking the frame.</summary>
public interface IPackagedFileReader
{
    /// <summary>
    /// Reads the file at <paramref name="relativePath"/> under the packaged-assets folder. Exactly
    /// one of the callbacks runs, on the main thread in a later frame; a path that leaves the
    /// folder fails.
    /// </summary>
    void ReadPackagedFile(string relativePath, Action<byte[]> loaded, Action<string>? failed = null);
}
