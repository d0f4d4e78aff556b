using System.IO.Compression;
using System.IO.Hashing;
using Vantle.Engine;

namespace Vantle.DevHost.Content;

/// <summary>
/// Unpacks a model archive into a folder of its own under the data folder and finds the model
/// in it. Entries that would land outside that folder (absolute paths, "..", drive names), links,
/// and archives that unpack to more than <see cref="MaxBytes"/> or <see cref="MaxEntries"/> are
/// refused, counting the bytes actually written rather than what the archive claims. Names with
/// control characters are refused too (they would reach file names, the module and the log), and
/// each entry's bytes must match its checksum. The folder appears whole or not at all.
/// </summary>
public sealed class ModelUnpacker(string folder, long maxBytes = ModelUnpacker.MaxBytes)
{
    public const long MaxBytes = 256L * 1024 * 1024;
    public const int MaxEntries = 1000;
    private const int UnixLinkType = 0xA000;

    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The ".glb" (or ".gltf") path inside the unpacked archive; throws <see cref="InvalidDataException"/> for a refused archive.</summary>
    public string Unpack(string archive, string key)
    {
        if (!SafeFiles.IsSafeFileName(key)) throw new InvalidDataException($"\"{key}\" cannot name an unpacked model's folder");
        var target = Path.Combine(Folder, key);
        if (Directory.Exists(target)) return ModelIn(target) ?? throw new InvalidDataException($"{target} holds no model");
        Directory.CreateDirectory(Folder);
        var work = Path.Combine(Folder, $".{key}.{Guid.NewGuid():N}.tmp");
        try
        {
            Extract(archive, work);
            var model = ModelIn(work) ?? throw new InvalidDataException($"{Path.GetFileName(archive)} holds no .glb or .gltf model");
            try
            {
                Directory.Move(work, target);
            }
            catch (IOException) when (Directory.Exists(target))
            {
                // Another unpack of the same archive finished first; its folder is as good.
            }
            return Path.Combine(target, Path.GetRelativePath(work, model));
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    private void Extract(string archive, string work)
    {
        using var zip = ZipFile.OpenRead(archive);
        if (zip.Entries.Count > MaxEntries) throw new InvalidDataException($"the archive has {zip.Entries.Count} entries, more than {MaxEntries}");
        Directory.CreateDirectory(work);
        var root = work + Path.DirectorySeparatorChar;
        long written = 0;
        var buffer = new byte[81920];
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            if (name.Any(char.IsControl)) throw new InvalidDataException($"the archive entry \"{LogText.Escape(name)}\" has control characters in its name");
            if (name.Length == 0 || name.StartsWith('/') || name.StartsWith('\\') || name.Contains(':') || name.Contains('\0') ||
                name.Replace('\\', '/').Split('/').Any(p => p == ".."))
                throw new InvalidDataException($"the archive entry \"{LogText.Escape(name)}\" would land outside its folder");
            if (((entry.ExternalAttributes >> 16) & 0xF000) == UnixLinkType) throw new InvalidDataException($"the archive entry \"{LogText.Escape(name)}\" is a link");
            var path = Path.GetFullPath(Path.Combine(work, name.Replace('\\', '/')));
            if (!path.StartsWith(root, StringComparison.Ordinal)) throw new InvalidDataException($"the archive entry \"{LogText.Escape(name)}\" would land outside its folder");
            if (name.EndsWith('/'))
            {
                Directory.CreateDirectory(path);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var from = entry.Open();
            using var to = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            var checksum = new Crc32();
            int n;
            while ((n = from.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += n;
                if (written > maxBytes) throw new InvalidDataException($"the archive unpacks to more than {maxBytes} bytes");
                checksum.Append(buffer.AsSpan(0, n));
                to.Write(buffer, 0, n);
            }
            if (checksum.GetCurrentHashAsUInt32() != entry.Crc32)
                throw new InvalidDataException($"the archive entry \"{LogText.Escape(name)}\" does not match its checksum: the archive is damaged");
        }
        Log.Info($"unpacked {Path.GetFileName(archive)}: {zip.Entries.Count} entries, {written} bytes");
    }

    private static string? ModelIn(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal).FirstOrDefault();
}
