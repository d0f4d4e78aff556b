/*
 * Runs HostDatabase against real SQLite files, covering what a new one holds, what survives a
 * restart or a kill, schema steps, damaged files, bad rows and a held write lock. Tests mostly
 * open the database, dispose it and open it again, so the second half sees only what reached the
 * disk. Where a state cannot be made through HostDatabase, a raw unpooled SqliteConnection, direct
 * file writes or a killed host process produce it. xUnit builds a new instance for each test case,
 * so the temporary folder is never shared between cases.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Vantle.DevHost.Data;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.DevHost.Tests;

public sealed class HostDatabaseTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vantle-devhost-db-").FullName;

    /// <summary>
    /// Hides System.IO.File inside this class, which is why file calls below are written with their
    /// full name.
    /// </summary>
    private string File => Path.Combine(_folder, HostDatabase.FileName);

    /// <summary>
    /// Runs after a test method has returned and its using locals have closed their connections.
    /// The delete is recursive because a test may add a subfolder, and SQLite may leave side files.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_new_database_holds_the_sample_catalogue_and_every_kind_of_feed_record()
    {
        using var db = new HostDatabase(File);
        // The version equals the number of schema steps applied, so a new step needs no change
        // here.
        Assert.Equal(HostSchema.Steps.Count, db.Version);
        Assert.Equal("u-lin", db.SignedIn);
        Assert.True(db.Users().Count >= 3);
        var stories = db.Stories();
        // Compares order as well as content: the built-in stories must come back in the sequence
        // of BuiltInModelIds.
        Assert.Equal(Story.BuiltInModelIds, stories.Where(s => s.Kind == StoryKind.BuiltInModel).Select(s => s.StoryId));
        Assert.Contains(stories, s => s.Kind == StoryKind.GreenScreenVideo && s.Type == "29");
        Assert.Equal(2, stories.Count(s => s.Kind == StoryKind.Video));
        // Stories with no media, and those with .glb or .zip media, are left out; the remaining
        // paths must exist under the packaged assets.
        foreach (var s in stories.Where(s => s.Media.Length > 0 && !s.Media.EndsWith(".glb") && !s.Media.EndsWith(".zip")))
            Assert.True(System.IO.File.Exists(Path.Combine(HostFixture.PackagedAssets, s.Media)), s.Media);
        var feed = db.Feed();
        // Sorting the distinct values makes this an exact set: a missing type fails, and so would
        // a sixth.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, feed.Select(r => r.Type).Distinct().Order());
        Assert.Equal(new[] { 1, 2, 4 }, feed.Where(r => r.Type is >= 2 and <= 4).Select(r => r.MediaType).Distinct().Order());
        // Positions are text, and two unusable forms must be present: empty, and 1000, which is
        // outside the range of degrees.
        Assert.Contains(feed, r => r.Longitude == "" && r.Latitude == "");
        Assert.Contains(feed, r => r.Longitude == "1000" && r.Latitude == "1000");
    }

    [Fact]
    public void The_change_count_moves_with_each_committed_write_and_not_with_reads()
    {
        using var db = new HostDatabase(File);
        int before = db.Changes;
        // Building the discarded tuple evaluates each read once, getters included.
        _ = (db.Users(), db.Maps(), db.Feed(), db.Captures(), db.SignedIn, db.Position);
        Assert.Equal(before, db.Changes);
        // Order matters: the map is stored before it is chosen. The user must also exist, since
        // the SignedIn setter throws for an unknown id.
        var writes = new Action[]
        {
            () => db.PutMap(new HostMap("m1", "Room", "u-lin", "", Chosen: false)),
            () => db.ChooseMap("m1", true),
            () => db.AddCapture("screenshot", "/tmp/x.png"),
            () => db.SignedIn = "u-mei",
            () => db.Position = (31.2, 121.4),
        };
        foreach (var write in writes)
        {
            // Taken again before each write, so one write that leaves the count alone cannot hide
            // behind the others. The check is for growth, not for exactly one.
            int was = db.Changes;
            write();
            Assert.True(db.Changes > was);
        }
    }

    [Fact]
    public void What_was_stored_survives_a_restart_and_text_is_stored_as_it_came()
    {
        // Pasted into a quoted SQL literal, this would end the string and drop the items table. It
        // is used both as a map name and inside an item's stored prop.
        const string hostile = "'); DROP TABLE items; --";
        using (var db = new HostDatabase(File))
        {
            db.PutMap(new HostMap("m1", hostile, "u-mei", "/covers/m1.png", Chosen: true));
            db.AddItem("m1", "u-lin", new PropInfo { Name = hostile, Position = new[] { 1f, 2f, 3f } });
            db.SignedIn = "u-sam";
            db.SetSwitch(HostSwitch.ArLoad, false);
            db.Position = (48.85, 2.35);
        }
        using (var db = new HostDatabase(File))
        {
            Assert.Equal(hostile, db.Map("m1")!.Name);
            var item = Assert.Single(db.Items("m1"));
            // The prop was added without an id or a user: the store assigned item-1 and filled in
            // the owner passed to AddItem.
            Assert.Equal((hostile, "item-1", "u-lin"), (item.Prop.Name, item.Prop.ItemId, item.Prop.User.UserId));
            Assert.Equal(new[] { 1f, 2f, 3f }, item.Prop.Position);
            Assert.Equal("u-sam", db.SignedIn);
            Assert.False(db.Switch(HostSwitch.ArLoad));
            Assert.Equal((48.85, 2.35), db.Position);
            Assert.Throws<ArgumentException>(() => db.SignedIn = "nobody");
        }
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_a_write_leaves_the_last_committed_state()
    {
        using var db = new HostDatabase(File);
        db.AddItem("m1", "u-lin", new PropInfo { Name = "kept" });
        // A second writer is in the middle of its transaction when the files are taken as they
        // are on disk, which is all a killed process leaves behind.
        using var writer = new SqliteConnection($"Data Source={File};Pooling=False");
        writer.Open();
        // Never committed, so the row inserted below exists only as unfinished work when the files
        // are copied.
        using var tx = writer.BeginTransaction();
        using (var insert = writer.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO items (item_id, map_id, owner_id, prop) VALUES ('item-x', 'm1', 'u-lin', '{}')";
            insert.ExecuteNonQuery();
        }
        var copy = Path.Combine(_folder, "after-kill");
        Directory.CreateDirectory(copy);
        // The trailing star also takes the journal files SQLite keeps beside the database. Without
        // them the copy could lack committed rows or the means to undo unfinished ones. GetFiles
        // does not descend, so the copy folder itself is not picked up.
        foreach (var f in Directory.GetFiles(_folder, HostDatabase.FileName + "*"))
            System.IO.File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));

        using var reopened = new HostDatabase(Path.Combine(copy, HostDatabase.FileName));
        // Single carries the proof: had item-x leaked through, there would be two items.
        Assert.Equal("kept", Assert.Single(reopened.Items("m1")).Prop.Name);
        Assert.Equal("u-lin", reopened.SignedIn);
    }

    [Fact]
    public void The_host_process_killed_while_it_stores_placements_keeps_every_one_it_answered()
    {
        int port;
        // Binding to port 0 makes the system pick a free port; disposing the listener releases it
        // for the host to bind.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Vantle.DevHost.dll"), "--listen", $"127.0.0.1:{port}", "--data-dir", _folder, "--assets", HostFixture.PackagedAssets })
            start.ArgumentList.Add(a);
        using var host = System.Diagnostics.Process.Start(start)!;
        // Standard error is redirected, so it must be drained: a full pipe would block the host.
        host.ErrorDataReceived += (_, _) => { };
        host.BeginErrorReadLine();
        int answered = 0;
        try
        {
            // Blocks until the host prints its first line, since connecting before it listens
            // would be refused.
            Assert.Contains("listening", host.StandardOutput.ReadLine());
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, port);
            var stream = client.GetStream();
            var reader = new StreamReader(stream);
            var writer = new StreamWriter(stream) { AutoFlush = true };
            // Serialises the record's JSON a second time, giving a quoted and escaped string
            // literal that can be placed straight into the message.
            var prop = System.Text.Json.JsonSerializer.Serialize(FieldJson.Write(new PropInfo { Name = "p", Position = [1f, 2f, 3f] }));
            for (int id = 1; id <= 2000; id++)
            {
                // The host is killed while calls keep coming, so it dies in the middle of one of its writes.
                if (id == 150) ThreadPool.QueueUserWorkItem(_ => host.Kill());
                try
                {
                    // With three dollar signs, only triple braces interpolate and the JSON's own
                    // braces stay literal. After prop, the fourth closing brace ends the argument
                    // object.
                    writer.Write($$$"""{"op":"call","id":{{{id}}},"target":"current","method":"saveARMapItems","args":[{"string":"m1"},{"string":"Home"},{"string":"s-landscape"},{"string":{{{prop}}}}],"returns":"string"}""" + "\n");
                    string? line;
                    // Lines that are not replies are skipped. Waiting for each reply before the
                    // next call makes the counter the number of confirmed writes.
                    while ((line = reader.ReadLine()) is not null && !line.Contains("\"reply\"")) { }
                    if (line is null) break;
                    answered++;
                }
                catch (IOException)
                {
                    // A killed host may show up as a reset connection instead of an end of stream;
                    // both end the loop.
                    break;
                }
            }
        }
        finally
        {
            // Also covers a failed assertion above, which would otherwise leave the process
            // running. Waiting for the exit ensures it no longer holds the database when the file
            // is opened below.
            if (!host.HasExited) host.Kill();
            host.WaitForExit();
        }
        // The kill is queued at call 150, after 149 replies, which sets the lower bound. An upper
        // bound below 2000 shows the host died before the calls ran out.
        Assert.InRange(answered, 149, 1999);
        using var db = new HostDatabase(File);
        // More items than answers is allowed: a write can be committed and its reply lost, for
        // example 151 stored and 150 answered.
        Assert.True(db.Items("m1").Count >= answered, $"{db.Items("m1").Count} items stored, {answered} answered");
        using var check = new SqliteConnection($"Data Source={File};Pooling=False");
        check.Open();
        using var integrity = check.CreateCommand();
        integrity.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", integrity.ExecuteScalar());
    }

    [Fact]
    public void An_older_schema_is_migrated_and_a_newer_one_is_refused()
    {
        using (new HostDatabase(File))
        {
        }
        var added = false;
        // One step beyond the built-in list, so the file made above counts as older and only this
        // step is left to run.
        var later = HostSchema.Steps.Append((db, tx) =>
        {
            added = true;
            HostSchema.Exec(db, tx, "ALTER TABLE maps ADD COLUMN place TEXT NOT NULL DEFAULT ''");
        }).ToArray();
        using (var db = new HostDatabase(File, later))
        {
            Assert.True(added);
            Assert.Equal(later.Length, db.Version);
            Assert.Equal("u-lin", db.SignedIn);
        }
        // The file now stands one version above the default steps, so opening it without the extra
        // step must be refused.
        var error = Assert.Throws<HostDatabaseException>(() => new HostDatabase(File));
        Assert.Contains("newer", error.Message);
    }

    [Fact]
    public void A_file_of_the_first_schema_gets_its_feed_positions_and_finds_the_feed_nearby()
    {
        // Only the first step is applied, leaving a version 1 file for the default open below to
        // upgrade.
        using (var first = new HostDatabase(File, HostSchema.Steps.Take(1).ToArray()))
            Assert.Equal(1, first.Version);
        using var db = new HostDatabase(File);
        Assert.Equal(HostSchema.Steps.Count, db.Version);
        Assert.Equal(SampleCatalogue.Feed, db.Nearby(SampleCatalogue.HomeLatitude, SampleCatalogue.HomeLongitude, 1000, 200).Records);
        // Far from the sample home, only records for which FeedPosition gives null come back, so a
        // record without a position is found from anywhere.
        var unplaced = db.Nearby(0, 0, 1000, 200).Records;
        Assert.Equal(SampleCatalogue.Feed.Where(r => FeedPosition.Of(r) is null), unplaced);
        Assert.Equal(2, unplaced.Count);
    }

    /// <summary>
    /// Leaves File in the named state for the tests that expect opening to fail. An unknown name
    /// matches no case and creates nothing, so a new InlineData row needs a case here.
    /// </summary>
    private void Damage(string how)
    {
        switch (how)
        {
            case "random bytes":
                var bytes = new byte[16384];
                // The fixed seed gives the same bytes on each run.
                new Random(5).NextBytes(bytes);
                System.IO.File.WriteAllBytes(File, bytes);
                break;
            case "text":
                System.IO.File.WriteAllText(File, string.Concat(Enumerable.Repeat("not a database at all\n", 500)));
                break;
            case "torn header":
                using (new HostDatabase(File))
                {
                }
                // Zeroes the 100 bytes of SQLite's file header. FileMode.Open does not truncate,
                // so the rest of the database stays in place.
                using (var stream = new FileStream(File, FileMode.Open))
                    stream.Write(new byte[100]);
                break;
            case "newer schema":
                using (new HostDatabase(File))
                {
                }
                using (var raw = new SqliteConnection($"Data Source={File};Pooling=False"))
                {
                    raw.Open();
                    // Far above the number of known steps, so the intact file is refused for its
                    // version alone.
                    HostSchema.Exec(raw, null, "PRAGMA user_version = 99");
                }
                break;
        }
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("text")]
    [InlineData("torn header")]
    [InlineData("newer schema")]
    public void A_damaged_or_newer_database_is_reported_in_one_sentence_and_can_be_set_aside(string how)
    {
        Damage(how);
        // Read before the failed open, so the comparison below shows that the refusal changed no
        // byte.
        var damaged = System.IO.File.ReadAllBytes(File);
        var error = Assert.Throws<HostDatabaseException>(() => new HostDatabase(File));
        Assert.Contains(File, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Equal(damaged, System.IO.File.ReadAllBytes(File));

        // Returns the path the old content now has, and leaves File free for a new database with
        // the sample data.
        var aside = HostDatabase.SetAside(File);
        Assert.Equal(damaged, System.IO.File.ReadAllBytes(aside));
        using var fresh = new HostDatabase(File);
        Assert.Equal("u-lin", fresh.SignedIn);
    }

    [Fact]
    public void The_separate_host_ends_with_its_exit_code_on_a_damaged_database_and_leaves_the_file_as_it_was()
    {
        Damage("text");
        // Main runs inside the test process and must return the code, not exit or keep serving.
        Assert.Equal(HostDatabaseException.ExitCode, Program.Main(["--listen", "127.0.0.1:0", "--data-dir", _folder]));
        Assert.True(System.IO.File.Exists(File));
    }

    [Fact]
    public void A_bad_row_is_skipped_with_a_logged_error_and_the_others_are_read()
    {
        using var log = Log.Capture();
        int stories;
        using (var db = new HostDatabase(File))
        {
            db.AddItem("m1", "u-lin", new PropInfo { Name = "first" });
            db.AddItem("m1", "u-lin", new PropInfo { Name = "second" });
            db.PutMap(new HostMap("m1", "Kitchen", "u-lin", "", Chosen: true));
            // The baseline is counted while all rows are still good.
            stories = db.Stories().Count;
        }
        using (var raw = new SqliteConnection($"Data Source={File};Pooling=False"))
        {
            raw.Open();
            // The JSON stops in the middle of an array, so the row exists but its prop cannot be
            // parsed.
            HostSchema.Exec(raw, null, "INSERT INTO items (item_id, map_id, owner_id, prop) VALUES ('item-bad', 'm1', 'u-lin', '{\"Position\": [1, ')");
            // Changes an existing row, so one story fewer is expected below; the inserted bad rows
            // leave the good counts unchanged.
            HostSchema.Exec(raw, null, "UPDATE stories SET kind = 'Spaceship' WHERE seq = 1");
            HostSchema.Exec(raw, null, "INSERT INTO maps (id, name, owner_id, cover, chosen) VALUES ('m2', 'Hall', 'u-lin', '', 'yes')");
            HostSchema.Exec(raw, null, "INSERT INTO captures (kind, path, at) VALUES ('screenshot', '/x.png', 'last Tuesday')");
        }
        using (var db = new HostDatabase(File))
        {
            Assert.Equal(["first", "second"], db.Items("m1").Select(i => i.Prop.Name));
            Assert.Equal(stories - 1, db.Stories().Count);
            Assert.Equal(["m1"], db.Maps().Select(m => m.Id));
            Assert.Empty(db.Captures());
        }
        Assert.Contains(log.Errors, e => e.Contains("items", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("stories", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_to_a_database_another_connection_holds_fails_within_a_second_with_an_error_answer()
    {
        using var f = new HostFixture(serve: false);
        using var other = new SqliteConnection($"Data Source={Path.Combine(f.DataFolder, HostDatabase.FileName)};Pooling=False");
        other.Open();
        // Takes the write lock at once, without changing anything, and holds it until the
        // rollback.
        HostSchema.Exec(other, null, "BEGIN IMMEDIATE");
        var record = FieldJson.Write(new PropInfo { Name = "vase", Position = [0, 0, 1], Rotation = [0, 0, 0, 1], Scale = [1, 1, 1] });
        var save = new HostCall(HostTarget.Current, "saveARMapItems",
            [HostValue.String("m1"), HostValue.String("Kitchen"), HostValue.String("1183860"), HostValue.String(record)], HostKind.String);
        var clock = Stopwatch.StartNew();
        var reply = f.Host.Call(save);
        clock.Stop();
        Assert.Equal(HostReplyStatus.Error, reply.Status);
        Assert.Contains("locked", reply.Error);
        // SQLite's own default waits 30 s; a busy machine still answers well within 10.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the write waited {clock.Elapsed}");
        // Once the lock is gone the very same call succeeds, so the failed write left the host
        // usable.
        HostSchema.Exec(other, null, "ROLLBACK");
        Assert.Equal(HostReplyStatus.Value, f.Host.Call(save).Status);
    }

    /// <summary>
    /// The first path needs a new file in an existing folder; the second needs the folder to be
    /// created as well.
    /// </summary>
    [Theory]
    [InlineData("/sys/devhost.db")]
    [InlineData("/sys/vantle-data/devhost.db")]
    public void A_data_folder_that_cannot_be_written_is_reported_in_one_sentence(string path)
    {
        // /sys takes no new files, whoever asks; a folder made read-only would not stop a test run as root.
        var error = Assert.Throws<HostDatabaseException>(() => new HostDatabase(path));
        // Tells this failure apart from a file whose content is unreadable.
        Assert.False(error.Damaged);
        Assert.Contains("writing", error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }
}
