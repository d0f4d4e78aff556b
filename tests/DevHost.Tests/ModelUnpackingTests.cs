/*
 * Checks how ModelUnpacker turns a zip into a model file and which archives it refuses, then how
 * the host hands out the models of stored placements. Most tests write a small zip with Archive
 * into a temporary folder, unpack it below a models subfolder, and look at the returned path or at
 * the InvalidDataException. After a refusal models must exist and be empty, since listing a
 * missing folder would itself throw. The placement test goes through HostFixture instead, where
 * the work runs in the background and has to be awaited before messages are read.
 */
using System.IO.Compression;
using Vantle.DevHost.Content;
using Vantle.Module.Common;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.DevHost.Tests;

public sealed class ModelUnpackingTests : IDisposable
{
    /// <summary>
    /// A GLB header without chunks: the magic, version 2 and a total length of 12, both
    /// little-endian. The length matches the array's own 12 bytes.
    /// </summary>
    private static readonly byte[] Glb = "glTF"u8.ToArray().Concat(new byte[] { 2, 0, 0, 0, 12, 0, 0, 0 }).ToArray();
    private readonly string _folder = Directory.CreateTempSubdirectory("vantle-unpack-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Entry names are written as given, even "../x", which is what lets the refusal tests build
    /// their archives. Disposing the zip on return writes its directory, so the caller gets a
    /// finished file.
    /// </summary>
    private string Archive(string name, params (string Entry, byte[] Bytes, int UnixMode)[] entries)
    {
        var path = Path.Combine(_folder, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, bytes, mode) in entries)
        {
            var e = zip.CreateEntry(entry);
            // The upper 16 bits of the attributes hold the Unix mode. 0xA1FF is a symbolic link
            // with full permissions; 0 leaves the attributes as they were.
            if (mode != 0) e.ExternalAttributes = mode << 16;
            // Closed at the end of each pass, because an archive being created allows one open
            // entry at a time.
            using var s = e.Open();
            s.Write(bytes);
        }
        return path;
    }

    [Fact]
    public void A_real_archive_unpacks_into_a_folder_of_its_own()
    {
        var archive = Archive("boat.zip", ("boat/boat.glb", Glb, 0), ("boat/readme.txt", "hi"u8.ToArray(), 0));
        var unpacker = new ModelUnpacker(Path.Combine(_folder, "models"));
        var model = unpacker.Unpack(archive, "boat");
        // The first "boat" is the name passed to Unpack and the second is the folder inside the
        // archive.
        Assert.Equal(Path.Combine(_folder, "models", "boat", "boat", "boat.glb"), model);
        Assert.Equal(Glb, File.ReadAllBytes(model));
        // Unpacking again gives the same path, and the next line shows that no second folder
        // appeared beside the first.
        Assert.Equal(model, unpacker.Unpack(archive, "boat"));
        Assert.Single(Directory.GetDirectories(Path.Combine(_folder, "models")));
    }

    [Fact]
    public void The_sample_archive_holds_the_windmill()
    {
        var sample = Path.Combine(HostFixture.PackagedAssets, "Samples", "Models", "windmill.zip");
        var model = new ModelUnpacker(Path.Combine(_folder, "models")).Unpack(sample, "windmill");
        Assert.Equal("windmill.glb", Path.GetFileName(model));
        Assert.Equal(File.ReadAllBytes(Path.Combine(HostFixture.PackagedAssets, "Samples", "Models", "windmill.glb")), File.ReadAllBytes(model));
    }

    /// <summary>
    /// The bad entry comes after a good one, so an unpacker that writes as it reads must also take
    /// back ok.glb. The paths climb out directly, climb out after going down, are absolute, or use
    /// a drive letter or backslashes.
    /// </summary>
    [Theory]
    [InlineData("../evil.glb", 0)]
    [InlineData("a/../../evil.glb", 0)]
    [InlineData("/tmp/evil.glb", 0)]
    [InlineData("C:/evil.glb", 0)]
    [InlineData("..\\evil.glb", 0)]
    [InlineData("link.glb", 0xA1FF)]
    public void Entries_that_would_land_outside_or_are_links_refuse_the_archive(string entry, int mode)
    {
        var archive = Archive("evil.zip", ("ok.glb", Glb, 0), (entry, Glb, mode));
        var models = Path.Combine(_folder, "models");
        Assert.Throws<InvalidDataException>(() => new ModelUnpacker(models).Unpack(archive, "evil"));
        Assert.Empty(Directory.GetFileSystemEntries(models));
        // Resolved from models/evil, "../evil.glb" lands in models, which the listing above
        // catches. Resolved from models itself it would land here.
        Assert.False(File.Exists(Path.Combine(_folder, "evil.glb")));
    }

    [Fact]
    public void An_archive_that_unpacks_beyond_the_limit_or_holds_no_model_is_refused()
    {
        // Each entry is below 5000 bytes but together they make 6000, so the limit has to count
        // the unpacked total, not single entries.
        var bomb = Archive("bomb.zip", ("a.glb", new byte[3000], 0), ("b.bin", new byte[3000], 0));
        var models = Path.Combine(_folder, "models");
        Assert.Contains("more than", Assert.Throws<InvalidDataException>(() => new ModelUnpacker(models, maxBytes: 5000).Unpack(bomb, "bomb")).Message);
        var empty = Archive("empty.zip", ("readme.txt", "no model"u8.ToArray(), 0));
        Assert.Throws<InvalidDataException>(() => new ModelUnpacker(models).Unpack(empty, "empty"));
        Assert.Throws<InvalidDataException>(() => new ModelUnpacker(models).Unpack(empty, "../x"));
        Assert.Empty(Directory.GetFileSystemEntries(models));
    }

    [Fact]
    public async Task Models_of_stored_placements_come_back_one_at_a_time()
    {
        var assets = Path.Combine(_folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Samples", "Models"));
        File.Move(Archive("boat.zip", ("boat.glb", Glb, 0)), Path.Combine(assets, "Samples", "Models", "boat.zip"));
        File.WriteAllBytes(Path.Combine(assets, "Samples", "Models", "kite.glb"), Glb);
        using var f = new HostFixture(assets);
        PropInfo Placed(string item) => new() { ItemId = item, Name = item, Story = new Story { StoryId = "s-" + item, Type = "30", MediaType = "6" } };

        // Three placements are queued: a zip behind a host link, a plain model given by local
        // path, and a zip at an address that is not one of the host's links.
        f.Call("unzipmodulecreate", Module.Platform.Host.HostKind.None, FieldJson.Write(Placed("item-1")), f.Host.Links.Link("Samples/Models/boat.zip"), "m1");
        f.Call("unzipmodulecreate", Module.Platform.Host.HostKind.None, FieldJson.Write(Placed("item-2")), f.Host.Links.LocalPath("Samples/Models/kite.glb"), "m1");
        f.Call("unzipmodulecreate", Module.Platform.Host.HostKind.None, FieldJson.Write(Placed("item-3")), "http://127.0.0.1:1/elsewhere.zip", "m1");
        // Waits for the work in progress; taking messages earlier could miss the one it sends.
        await f.Host.Models.Current;
        var first = FieldJson.Read<modelItems>(f.Take().Single(m => (m.Object, m.Method) == ("EditViewController", "setItem")).Arg);
        Assert.Equal(("m1", "item-1"), (first.mapId, first.propInfo.ItemId));
        // The stored address is replaced by the path of the unpacked file in the cache.
        Assert.StartsWith(Path.Combine(f.CacheFolder, "Models"), first.propInfo.Story.MediaUrl);
        Assert.Equal(Glb, File.ReadAllBytes(first.propInfo.Story.MediaUrl));

        f.Call("showNextMODEL", Module.Platform.Host.HostKind.None, "");
        await f.Host.Models.Current;
        var second = FieldJson.Read<modelItems>(f.Take().Single().Arg);
        // A model that is not an archive keeps the path it was given.
        Assert.Equal(f.Host.Links.LocalPath("Samples/Models/kite.glb"), second.propInfo.Story.MediaUrl);

        // The third model cannot be had, so no message goes out, yet it leaves the queue and a
        // toast names it.
        f.Call("showNextMODEL", Module.Platform.Host.HostKind.None, "");
        await f.Host.Models.Current;
        Assert.Empty(f.Take());
        Assert.Equal(0, f.Host.Models.Waiting);
        Assert.Contains(f.Host.Screen.Toasts, t => t.Contains("item-3"));
    }

    [Theory]
    [InlineData("model\u001b[31m.glb")]
    [InlineData("line\nbreak.glb")]
    [InlineData("a\rb/model.glb")]
    [InlineData("bell\u0007.glb")]
    [InlineData("next\u0085line.glb")]
    [InlineData("folder\u009b/model.glb")]
    public void Entry_names_with_control_characters_refuse_the_archive_and_are_escaped_in_the_reason(string entry)
    {
        var archive = Archive("odd.zip", ("ok.glb", Glb, 0), (entry, Glb, 0));
        var models = Path.Combine(_folder, "models");
        var error = Assert.Throws<InvalidDataException>(() => new ModelUnpacker(models).Unpack(archive, "odd"));
        Assert.DoesNotContain(error.Message, char.IsControl);
        Assert.Contains("\\u00", error.Message);
        Assert.Empty(Directory.GetFileSystemEntries(models));
    }

    [Fact]
    public void An_entry_whose_bytes_do_not_match_its_checksum_refuses_the_archive()
    {
        var payload = Glb.Concat(Enumerable.Range(0, 200).Select(i => (byte)'A')).ToArray();
        var path = Path.Combine(_folder, "torn.zip");
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // Stored without compression, so the run of A's stands in the file as it is and can be
            // found below.
            using var s = zip.CreateEntry("torn.glb", CompressionLevel.NoCompression).Open();
            s.Write(payload);
        }
        var bytes = File.ReadAllBytes(path);
        // Fifty bytes into a run of 200, so the change hits the payload and leaves the model's
        // header, the entry's sizes and the zip's directory intact. Only the checksum can tell.
        int at = bytes.AsSpan().IndexOf("AAAAAAAA"u8) + 50;
        bytes[at] = (byte)'B';
        File.WriteAllBytes(path, bytes);
        var models = Path.Combine(_folder, "models");
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => new ModelUnpacker(models).Unpack(path, "torn")).Message);
        Assert.Empty(Directory.GetFileSystemEntries(models));
    }
}
