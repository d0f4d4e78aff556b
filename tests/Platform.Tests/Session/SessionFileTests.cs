/*
 * Records short runs of the engine to session files, replays them and checks that input, messages,
 * host answers and the phone's pose come back in the same frames. Record puts a SessionRecorder
 * between the Asker and a CountingHost, so the host calls are written down on their way through;
 * Replay loads the file and lets the SessionReplay answer in the host's place. The other tests
 * cover altered and damaged files, the recorder's life from memory to finished file, write
 * failures, the limit on what is kept, and the memory allocated per frame.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantle.Engine;
using Vantle.Module.Platform.Host;
using Vantle.Platform.Host.Session;

namespace Vantle.Platform.Tests.Session;

public class SessionFileTests
{
    /// <summary>Asks the host about each touch and each message it gets, and keeps the answers and the phone's pose.</summary>
    private sealed class Asker : Behaviour
    {
        /// <summary>
        /// Set after the component is added and before the first touch or message, since Ask calls
        /// it without a null check. It holds the recorder while recording and the replay while
        /// replaying.
        /// </summary>
        public IHostChannel? Host;
        public readonly List<string> Heard = new();

        protected override void Update()
        {
            foreach (var t in Input.Touches) Heard.Add(Ask("touched", $"{t.Phase}@{t.Position.X}"));
            if (Input.GetKey(Key.W)) Heard.Add($"W at {Time.FrameCount}");
        }

        public void Say(string text) => Heard.Add(Ask("heard", text));

        /// <summary>
        /// An entry joins the frame number and the host's answer, such as "2:touched#1", so an
        /// answer that arrives in another frame changes the list as much as a wrong answer does.
        /// </summary>
        private string Ask(string method, string text) =>
            $"{Time.FrameCount}:{Host!.Call(new HostCall(HostTarget.Current, method, [HostValue.String(text)], HostKind.String)).Value.AsString}";
    }

    /// <summary>
    /// Numbers its answers across all methods: a touch and then a message give "touched#1" and
    /// "heard#2". An answer thus depends on the calls before it, and a lost or swapped call shows.
    /// </summary>
    private sealed class CountingHost : IHostChannel
    {
        private int _calls;

        public bool IsReady => true;

        public HostReply Call(HostCall call) => HostReply.Of(HostValue.String($"{call.Method}#{++_calls}"));
    }

    /// <summary>
    /// Place is the one way to move it. In a replay the test does not call Place, so a pose other
    /// than the starting one must come from the file.
    /// </summary>
    private sealed class Phone : IRecordedPhone
    {
        public Vector3 Position { get; private set; }

        public Quaternion Rotation { get; private set; } = Quaternion.Identity;

        public void Place(Vector3 position, Quaternion rotation) => (Position, Rotation) = (position, rotation);
    }

    private static string TempFile() => Path.Combine(Directory.CreateTempSubdirectory("vantle-session-file-").FullName, "s.session");

    /// <summary>
    /// The seed and the start time are fixed, so files differ only by what the run did. With
    /// digestEvery at 4, the twelve frames of Record reach a snapshot at frame 4, where the altered
    /// key is noticed.
    /// </summary>
    private static JsonObject Header(int digestEvery = 4) =>
        SessionFormat.Header(new Dictionary<string, string> { ["--seed"] = "3" }, 3, new DateTime(2027, 1, 2, 10, 0, 0), digestEvery, "/data");

    /// <summary>Twelve frames: a touch, a message from the host, a held key and a moved phone.</summary>
    private static (string File, List<string> Heard, Vector3 Pose) Record()
    {
        var file = TempFile();
        var runtime = new Runtime();
        var phone = new Phone();
        using var recorder = new SessionRecorder(runtime, new CountingHost(), phone, Header());
        var asker = new SceneObject("asker").AddComponent<Asker>();
        asker.Host = recorder;
        recorder.Start(file);
        // Frame 1 is left empty. The touch then falls in frame 2, the message and the pose in
        // frame 3 and the key in frame 4, and the nine last frames make twelve. The altered-file
        // cases below rely on these numbers.
        runtime.Step();
        runtime.Input.Queue(new InputFrame { Touches = { new Touch(0, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began) } });
        runtime.Step();
        runtime.Messages.Post("asker", "Say", "hello");
        phone.Place(new Vector3(0.1f, 1.5f, -2f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f));
        runtime.Step();
        runtime.Input.Queue(new InputFrame { Keys = { Key.W } });
        runtime.RunFrames(9);
        Assert.Equal(file, recorder.Stop());
        return (file, asker.Heard, phone.Position);
    }

    private static (SessionReport Report, List<string> Heard, Vector3 Pose) Replay(string file)
    {
        var replay = SessionReplay.Load(file);
        var runtime = new Runtime();
        var phone = new Phone();
        replay.Attach(runtime, phone);
        var asker = new SceneObject("asker").AddComponent<Asker>();
        asker.Host = replay;
        // The tuple is evaluated from left to right, so Run has finished before the phone's
        // position is read. With the elements in another order the pose would be the one from
        // before the replay.
        return (replay.Run(dt => runtime.Step(dt), speed: null), asker.Heard, phone.Position);
    }

    [Fact]
    public void A_replay_gets_the_same_input_messages_and_answers_in_the_same_frames()
    {
        var (file, heard, pose) = Record();
        Assert.Contains("2:touched#1", heard);
        var (report, replayed, replayedPose) = Replay(file);
        Assert.True(report.Matched, report.ToString());
        Assert.Equal(12, report.Frames);
        Assert.Equal(heard, replayed);
        Assert.Equal(pose, replayedPose);
    }

    /// <summary>
    /// While the recorder is attached, real time stands still within a frame, so the sleep must not
    /// show. Once the recorder is disposed, the clock reads past the frame's start again. The casts
    /// matter because the real time is compared as a float.
    /// </summary>
    [Fact]
    public void A_recorded_wall_clock_run_reads_its_real_time_at_the_frame_start_as_a_replay_does()
    {
        var runtime = new Runtime(new RuntimeOptions { FixedFrameTime = null });
        var recorder = new SessionRecorder(runtime, new CountingHost(), null, Header());
        runtime.Step();
        Thread.Sleep(20);
        Assert.Equal((float)runtime.Time.TimeAsDouble, runtime.Time.RealtimeSinceStartup);
        recorder.Dispose();
        Assert.True(runtime.Time.RealtimeSinceStartup > (float)runtime.Time.TimeAsDouble);
    }

    [Fact]
    public void A_recording_hashes_the_snapshot_written_once_to_the_same_digest_as_a_replay_hashes_its_text()
    {
        var runtime = new Runtime();
        // Quotes and a non-ASCII letter in the name put the escaping of both ways of writing to
        // the test.
        var parent = new SceneObject("parent \"quoted\" 例");
        new SceneObject("child").Transform.SetParent(parent.Transform);
        new SceneObject("second").AddComponent<Asker>();
        new SceneObject("third");
        runtime.Step();
        using var digest = new SceneDigest();
        var line = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer is disposed at the end of this statement, which flushes it; the bytes read on
        // the next line would otherwise be incomplete.
        using (var json = new System.Text.Json.Utf8JsonWriter(line)) digest.Write(json, runtime);
        var once = JsonNode.Parse(line.WrittenSpan)!;
        var asText = digest.Take(runtime, text => text);
        Assert.Equal(asText.ToJsonString(), once.ToJsonString());
        // Four objects were made, but the child hangs under its parent, which leaves three roots.
        // Their second elements must all differ, so one value repeated for every root is caught.
        Assert.Equal(3, once["roots"]!.AsArray().Count);
        Assert.Equal(3, once["roots"]!.AsArray().Select(r => (string?)r![1]).Distinct().Count());
    }

    /// <summary>
    /// The first case alters a recorded argument, so the call made in frame 2 no longer agrees. The
    /// second drops the key, which makes no host call and shows only in the snapshot of frame 4.
    /// The third moves the message to frame 2, where the file has no such call.
    /// </summary>
    [Theory]
    [InlineData("\"touched\",\"args\":[{\"string\":\"Began@10\"}]", "\"touched\",\"args\":[{\"string\":\"Began@11\"}]", 2, "host call touched(\"Began@10\")")]
    [InlineData("\"keys\":[\"W\"]", "\"keys\":[]", 4, "the scene snapshot differs in \"asker\"")]
    [InlineData("{\"e\":\"msg\",\"f\":3,", "{\"e\":\"msg\",\"f\":2,", 2, "host call heard(\"hello\") -> string in frame 2")]
    public void A_changed_file_reports_the_first_frame_that_differs_and_what(string from, string to, int frame, string what)
    {
        var (file, _, _) = Record();
        var text = File.ReadAllText(file);
        // Makes sure the replacement has something to replace; otherwise the file would be
        // replayed unaltered.
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
        var (report, _, _) = Replay(file);
        Assert.False(report.Matched);
        Assert.Equal(frame, report.Frame);
        Assert.Contains(what, report.Difference);
    }

    /// <summary>
    /// Cases that begin with HEADER get a valid first line, so the fault lies in the event after
    /// it; the others fail on the header itself. Load must refuse them before any runtime is
    /// involved.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"format\":\"other\",\"version\":1}", "not a session file")]
    [InlineData("{\"format\":\"vantle-session\",\"version\":2,\"clock\":\"2027-01-02T10:00:00.0000000\",\"seed\":1,\"digestEvery\":1,\"dataFolder\":\"/d\"}", "version 2")]
    [InlineData("HEADER\n{\"e\":\"frame\",\"f\":1}", "line 2")]
    [InlineData("HEADER\n{\"e\":\"frame\",\"f\":1,\"t\":0.1,\"pose\":[1,2]}", "a pose is")]
    [InlineData("HEADER\n{\"e\":\"teleport\",\"f\":1}", "unknown event")]
    [InlineData("HEADER\n{\"e\":\"call\",\"f\":1,\"call\":{\"target\":\"elsewhere\"}}", "line 2")]
    public void A_damaged_file_is_refused_with_the_reason(string content, string reason)
    {
        var file = TempFile();
        File.WriteAllText(file, content.Replace("HEADER", Header().ToJsonString()));
        var e = Assert.Throws<FormatException>(() => SessionReplay.Load(file));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_session_is_kept_from_the_first_frame_until_a_file_is_named_and_stopping_puts_it_in_place_whole()
    {
        var file = TempFile();
        var runtime = new Runtime();
        using var recorder = new SessionRecorder(runtime, new CountingHost(), null, Header());
        runtime.RunFrames(3);
        recorder.Start(file);
        // The named file must not exist until Stop. Until then the recording is in a temporary
        // file beside it whose name begins with a dot, which the search for ".*" below must no
        // longer find.
        Assert.False(File.Exists(file));
        Assert.Throws<InvalidOperationException>(() => recorder.Start(file));
        runtime.RunFrames(2);
        Assert.Equal(file, recorder.Stop());
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, ".*"));
        var lines = File.ReadAllLines(file);
        // Three frames ran before Start and two after it, and all five must be there in order.
        Assert.Equal(Enumerable.Range(1, 5), lines.Where(l => l.Contains("\"e\":\"frame\"")).Select(l => (int)JsonNode.Parse(l)!["f"]!));
        Assert.Contains("\"e\":\"end\"", lines[^1]);
        Assert.Throws<InvalidOperationException>(() => recorder.Start(file));
    }

    [Fact]
    public void A_session_whose_file_cannot_be_written_is_reported_when_it_stops_and_leaves_no_file()
    {
        var file = TempFile();
        // The recording's temporary file stands for a full disk: every write to it fails.
        File.CreateSymbolicLink(Path.Combine(Path.GetDirectoryName(file)!, $".{Path.GetFileName(file)}.recording"), "/dev/full");
        var runtime = new Runtime();
        using var recorder = new SessionRecorder(runtime, new CountingHost(), null, Header());
        recorder.Start(file);
        runtime.RunFrames(3);
        // Neither Start nor the frames throw when writing fails; the error is held back until
        // Stop. The folder must then be empty, the link included, and a second Stop returns null.
        var refused = Assert.Throws<IOException>(() => recorder.Stop());
        Assert.StartsWith("the session could not be written: ", refused.Message);
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!));
        Assert.Null(recorder.Stop());
    }

    [Fact]
    public void A_run_that_never_names_a_file_stops_keeping_its_session_once_it_is_too_long_and_says_so_when_asked_for_it()
    {
        var runtime = new Runtime();
        using var recorder = new SessionRecorder(runtime, new CountingHost(), null, Header());
        var blob = new string('a', 1 << 20);
        // The division rounds down and the loop runs once more than its result, so the blobs alone
        // pass the limit: room for 10.5 blobs would give i from 0 to 10, which is 11 blobs.
        // Request and Step accept this quietly, and only Start refuses.
        for (int i = 0; i <= SessionRecorder.MaxKeptBytes / blob.Length; i++) recorder.Request(new JsonObject { ["op"] = "step", ["blob"] = blob });
        runtime.Step();
        var e = Assert.Throws<InvalidOperationException>(() => recorder.Start(TempFile()));
        Assert.Contains("--record", e.Message);
    }

    [Fact]
    public void A_long_session_begun_before_its_file_was_named_is_written_whole_and_in_order_with_lines_longer_than_a_block()
    {
        var file = TempFile();
        var runtime = new Runtime();
        using var recorder = new SessionRecorder(runtime, new CountingHost(), null, Header(digestEvery: 50));
        // From a few bytes to past two blocks, kept in memory first and then handed to the file's writer.
        int[] sizes = [1, 100, 5_000, 70_000, 200_000, 0, 65_536];
        // Runs on across both calls of Run and decides each blob's letter and length, so the
        // checks can work them out again from n: 30 gives 'e' (30 % 26 = 4) and 5,000 letters (30
        // % 7 = 2).
        int sent = 0;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++, sent++)
            {
                recorder.Request(new JsonObject { ["n"] = sent, ["blob"] = new string((char)('a' + sent % 26), sizes[sent % sizes.Length]) });
                runtime.Step();
            }
        }
        Run(40);
        recorder.Start(file);
        Run(160);
        Assert.Equal(file, recorder.Stop());

        var lines = File.ReadAllLines(file).Skip(1).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        var requests = lines.Where(l => (string?)l["e"] == "request").Select(l => l["request"]!).ToList();
        Assert.Equal(Enumerable.Range(0, sent), requests.Select(r => (int)r["n"]!));
        Assert.All(requests, r => Assert.Equal(new string((char)('a' + (int)r["n"]! % 26), sizes[(int)r["n"]! % sizes.Length]), (string?)r["blob"]));
        Assert.Equal(Enumerable.Range(1, sent), lines.Where(l => (string?)l["e"] == "frame").Select(l => (int)l["f"]!));
        // 40 + 160 frames with a digest every 50 give digests at 50, 100, 150 and 200.
        Assert.Equal(4, lines.Count(l => (string?)l["e"] == "digest"));
        Assert.Equal("end", (string?)lines[^1]["e"]);
    }

    [Fact]
    public void Recorded_frames_between_digests_allocate_nothing_a_frame_more_than_plain_ones_with_the_mouse_and_the_phone_moving()
    {
        // Measures the second batch of 300 frames, after a first batch has taken the start-up
        // costs. The counter covers the current thread alone, which leaves the file's writer
        // thread out, and Stop comes after the reading. What the loop itself allocates is in both
        // kinds of run and cancels in the subtraction. A digest interval of 100,000 keeps
        // snapshots out of the 600 frames.
        long Allocated(bool recording)
        {
            var runtime = new Runtime();
            var phone = new Phone();
            using var recorder = recording ? new SessionRecorder(runtime, new CountingHost(), phone, Header(digestEvery: 100_000)) : null;
            recorder?.Start(TempFile());
            void Frames(int count)
            {
                for (int i = 0; i < count; i++)
                {
                    runtime.Input.Queue(new InputFrame { MousePosition = new Vector2(i, 2 * i) });
                    phone.Place(new Vector3(0.001f * i, 1.5f, 0f), Quaternion.Identity);
                    runtime.Step();
                }
            }
            Frames(300);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(300);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            recorder?.Stop();
            return bytes;
        }
        // The result is dropped: this run takes the one-time costs of the recording code, which
        // would otherwise be counted against the recorded run below.
        Allocated(true);
        long plain = Allocated(false), recorded = Allocated(true);
        // Nothing a frame: 300 frames of even a few bytes each pass a kilobyte, while a one-off
        // beside the file's writer thread stays under it.
        Assert.InRange(recorded - plain, 0, 1023);
    }
}
