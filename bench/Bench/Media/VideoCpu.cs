/*
 * Measures one way of playing videos at a time and prints the ways side by side. Run hands Stretch
 * a delegate that starts the videos, and Stretch drives Loop twice, first to warm up and then
 * between two readings of the process counters, before it stops them. IVideos lets Stretch count
 * frames and stop the videos alike, whether they are texture players or bare Decoders. A Decoder's
 * callbacks are called by libVLC while the main thread steps the runtime, so its frame counter is
 * shared between threads. The players have to run once before the bare LibVLC is created.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Vantle.Engine;
using Vantle.Platform.Media;
using VlcMedia = LibVLCSharp.Shared.Media;
using VlcPlayer = LibVLCSharp.Shared.MediaPlayer;

namespace Vantle.Bench.Media;

/// <summary>
/// The processor time of the whole process while 1280 × 720 videos at 30 frames per second
/// play into textures, against its floor measured in turns with it in the same run: libVLC
/// alone decoding the same clip as many times into buffers that nothing reads, in planar YUV
/// (what decoders give and the players now take) and, for the cost of converting, in RGBA.
/// Every stretch runs the same headless loop at 60 frames per second beside the videos, after
/// a warm-up; the figures are cores (processor seconds per second), and bytes allocated per
/// loop frame by the whole process and by the main thread.
/// </summary>
public static class VideoCpu
{
    private const double WarmUpSeconds = 2;
    private const double MeasureSeconds = 5;
    private const int Rounds = 2;

    /// <summary>
    /// Arguments replace the default video counts; int.Parse throws on one that is not a number,
    /// before the scratch folder exists.
    /// </summary>
    public static void Run(string[] args)
    {
        var counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 8, 16 };
        var folder = Directory.CreateTempSubdirectory("vantle-video-cpu-").FullName;
        try
        {
            var clip = VideoCapacity.MakeClip(folder);
            var runtime = new Runtime(new RuntimeOptions { FixedFrameTime = null, PersistentDataPath = folder });
            // Declared inside the try, so the players, and the library below, are disposed before
            // the finally block deletes the folder that holds the clip.
            using var players = new LibVlcMediaPlayers(audio: false);
            // The players start libVLC (and point its bindings at the system's library); the floor then uses it directly.
            Stretch(runtime, () => Players(players, clip, 1), 0.5);
            // Hardware decoding is off so that the floor's decoding lands on the processor, where
            // Stretch can see it, and the clip's tone is left out as it is for the players.
            using var library = new LibVLC("--quiet", "--no-xlib", "--no-video-title-show", "--no-snapshot-preview", "--avcodec-hw=none", "--no-audio");
            Console.WriteLine($"processor cores in use, {MeasureSeconds} s a stretch after {WarmUpSeconds} s of warm-up, {Rounds} rounds in turns");
            Console.WriteLine("videos | libVLC alone, YUV (floor) | players | players / floor | libVLC alone, RGBA | players: bytes a frame, process / main thread | floor: bytes a frame, process");
            foreach (var n in counts)
            {
                var floor = new List<Measure>();
                var ours = new List<Measure>();
                var rgba = new List<Measure>();
                // Each round runs the three variants one after another, so a slow drift of the
                // machine falls on all of them rather than on one.
                for (int round = 0; round < Rounds; round++)
                {
                    floor.Add(Stretch(runtime, () => Alone(library, clip, n, "I420"), MeasureSeconds));
                    ours.Add(Stretch(runtime, () => Players(players, clip, n), MeasureSeconds));
                    rgba.Add(Stretch(runtime, () => Alone(library, clip, n, "RGBA"), MeasureSeconds));
                }
                // Averages over the rounds. With 2.0 cores for the floor and 2.5 for the players,
                // the ratio column shows 1.25.
                double f = floor.Average(m => m.Cores), o = ours.Average(m => m.Cores), r = rgba.Average(m => m.Cores);
                Console.WriteLine($"{n,6} | {f,25:0.00} | {o,7:0.00} | {o / f,15:0.00} | {r,17:0.00} | {ours.Average(m => m.ProcessBytes),22:0} / {ours.Average(m => m.MainBytes):0} | {floor.Average(m => m.ProcessBytes),12:0}");
                Console.WriteLine($"         rounds: floor {string.Join(", ", floor.Select(m => m.Cores.ToString("0.00")))}; players {string.Join(", ", ours.Select(m => m.Cores.ToString("0.00")))} (slowest video {ours.Min(m => m.MinFps):0.0} fps, {ours.Sum(m => m.Lost)} frames lost); RGBA {string.Join(", ", rgba.Select(m => m.Cores.ToString("0.00")))}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private readonly record struct Measure(double Cores, double ProcessBytes, double MainBytes, double MinFps, long Lost);

    /// <summary>Starts the videos, warms up, then measures the process while the loop runs; stops them after.</summary>
    private static Measure Stretch(Runtime runtime, Func<IVideos> start, double seconds)
    {
        // Disposed on return, after the figures are taken, so the next stretch starts without
        // these videos still decoding.
        using var videos = start();
        Loop(runtime, WarmUpSeconds);
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        // The process total includes threads other than this one; the counter below covers just
        // the thread that steps the runtime.
        long allBytes = GC.GetTotalAllocatedBytes(precise: true);
        long mainBytes = GC.GetAllocatedBytesForCurrentThread();
        var before = videos.Frames();
        var clock = Stopwatch.StartNew();
        int frames = Loop(runtime, seconds);
        double wall = clock.Elapsed.TotalSeconds;
        var after = videos.Frames();
        // Process can hold on to values it has read, so they are dropped before the processor time
        // is read a second time.
        process.Refresh();
        // Processor seconds over wall seconds: 12.5 s of processor time in a 5 s stretch is 2.5
        // cores.
        double cores = (process.TotalProcessorTime - cpu).TotalSeconds / wall;
        // Stays at this value when there are no videos to compare.
        double minFps = double.MaxValue;
        long lost = 0;
        for (int i = 0; i < before.Length; i++)
        {
            minFps = Math.Min(minFps, (after[i].Published - before[i].Published) / wall);
            // Frames replaced before reaching the texture and frames decoded too late count
            // together; bare decoders report zero for the first kind.
            lost += after[i].Dropped - before[i].Dropped + after[i].Late - before[i].Late;
        }
        return new Measure(cores, (GC.GetTotalAllocatedBytes(precise: true) - allBytes) / (double)frames,
            (GC.GetAllocatedBytesForCurrentThread() - mainBytes) / (double)frames, minFps, lost);
    }

    /// <summary>
    /// Steps the runtime at 60 frames per second until the time is up and returns the number of
    /// steps, by which Stretch divides the bytes.
    /// </summary>
    private static int Loop(Runtime runtime, double seconds)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            runtime.Step();
            frames++;
            // The wait is reckoned from the start of the loop, so sleep errors do not add up.
            // Frame 3 is due at 50 ms: at 42 ms the loop sleeps 8 ms, at 55 ms it goes straight on
            // to catch up.
            var wait = frames / 60.0 - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return frames;
    }

    /// <summary>
    /// A set of playing videos. Frames keeps the same order on each call, because Stretch subtracts
    /// the two readings index by index; Dispose ends playback.
    /// </summary>
    private interface IVideos : IDisposable
    {
        VideoFrameCounts[] Frames();
    }

    private static IVideos Players(LibVlcMediaPlayers players, string clip, int count)
    {
        var list = new List<LibVlcVideoPlayer>();
        for (int i = 0; i < count; i++)
        {
            var player = (LibVlcVideoPlayer)players.AddVideoPlayer(new SceneObject($"video {i}"));
            player.Url = clip;
            player.Play();
            list.Add(player);
        }
        return new PlayerVideos(list);
    }

    private sealed class PlayerVideos(List<LibVlcVideoPlayer> players) : IVideos
    {
        public VideoFrameCounts[] Frames() => players.Select(p => p.FrameCounts).ToArray();

        public void Dispose()
        {
            // Removes the scene objects made for this stretch; the LibVlcMediaPlayers behind them
            // is shared and stays for the next one.
            foreach (var p in players) EngineObject.DestroyImmediate(p.SceneObject);
        }
    }

    /// <summary>
    /// ToList creates the decoders, and so starts them, right here; a lazy sequence would make new
    /// ones at each enumeration.
    /// </summary>
    private static IVideos Alone(LibVLC library, string clip, int count, string chroma) =>
        new AloneVideos(Enumerable.Range(0, count).Select(_ => new Decoder(library, clip, chroma)).ToList());

    private sealed class AloneVideos(List<Decoder> decoders) : IVideos
    {
        /// <summary>
        /// Nothing stands between decoder and texture here, so the dropped count is a constant
        /// zero.
        /// </summary>
        public VideoFrameCounts[] Frames() => decoders.Select(d => new VideoFrameCounts(d.Shown, 0, d.Late)).ToArray();

        public void Dispose()
        {
            foreach (var d in decoders) d.Dispose();
        }
    }

    /// <summary>One libVLC player decoding into a buffer of its own in the chroma asked for, and nothing more.</summary>
    private sealed class Decoder : IDisposable
    {
        private readonly VlcPlayer _player;
        private readonly VlcMedia _media;
        private readonly byte[] _chroma;
        /// <summary>
        /// The three delegates are kept in fields because native code holds only their function
        /// pointers; without a managed reference the collector could free them during playback.
        /// </summary>
        private readonly VlcPlayer.LibVLCVideoFormatCb _format;
        private readonly VlcPlayer.LibVLCVideoLockCb _lock;
        private readonly VlcPlayer.LibVLCVideoDisplayCb _display;
        private byte[] _buffer = [];
        private uint _width;
        private uint _height;
        /// <summary>
        /// Raised from libVLC's display callback and read by the main thread, hence the Interlocked
        /// access.
        /// </summary>
        private long _shown;

        public Decoder(LibVLC library, string clip, string chroma)
        {
            _chroma = System.Text.Encoding.ASCII.GetBytes(chroma);
            _format = OnFormat;
            _lock = OnLock;
            _display = (_, _) => Interlocked.Increment(ref _shown);
            // The callbacks and the media are in place before Play, since OnFormat reads _media
            // and libVLC needs the callbacks to deliver pictures.
            _player = new VlcPlayer(library);
            _player.SetVideoFormatCallbacks(_format, null);
            _player.SetVideoCallbacks(_lock, null, _display);
            _media = new VlcMedia(library, clip, FromType.FromPath);
            _player.Media = _media;
            _player.Play();
        }

        public long Shown => Interlocked.Read(ref _shown);

        /// <summary>
        /// Read from the media's statistics, so it has to be asked for before Dispose.
        /// </summary>
        public long Late => _media.Statistics.LostPictures;

        /// <summary>
        /// Tells the two chromas in use apart by their first letter: "RGBA" is packed, "I420" has
        /// three planes.
        /// </summary>
        private bool Planar => _chroma[0] != (byte)'R';

        private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
        {
            // The chroma is a four-character code, so the name passed to the constructor needs at
            // least four ASCII characters.
            Marshal.Copy(_chroma, 0, chroma, 4);
            // The decoder's size carries padding rows; asking for the visible size lets libVLC crop rather than scale, as the players do.
            foreach (var track in _media.Tracks)
                if (track.TrackType == TrackType.Video && track.Data.Video.Width > 0 && track.Data.Video.Height > 0)
                    (width, height) = (track.Data.Video.Width, track.Data.Video.Height);
            _width = width;
            _height = height;
            if (Planar)
            {
                // Chroma planes have half the width and height, rounded up so that odd sizes keep
                // their last column and row. 1280 × 720 gives 640 × 360.
                uint cw = (width + 1) / 2, ch = (height + 1) / 2;
                pitches = width;
                // The ref parameters point at the first entry of per-plane arrays, so the second
                // and third planes are reached by offset.
                Unsafe.Add(ref pitches, 1) = cw;
                Unsafe.Add(ref pitches, 2) = cw;
                lines = height;
                Unsafe.Add(ref lines, 1) = ch;
                Unsafe.Add(ref lines, 2) = ch;
                // One pinned block holds all three planes, as libVLC writes through raw pointers
                // and the array must not move. For 1280 × 720 it is 921,600 + 2 × 230,400 =
                // 1,382,400 bytes.
                _buffer = GC.AllocateArray<byte>((int)(width * height + 2 * cw * ch), pinned: true);
            }
            else
            {
                pitches = width * 4;
                lines = height;
                _buffer = GC.AllocateArray<byte>((int)(width * height * 4), pinned: true);
            }
            // The number of picture buffers; zero would tell libVLC that the setup failed.
            return 1;
        }

        /// <summary>
        /// Hands out the same buffer for each picture, so a new one overwrites the last, which is
        /// fine as nothing reads them.
        /// </summary>
        private IntPtr OnLock(IntPtr opaque, IntPtr planes)
        {
            var start = Marshal.UnsafeAddrOfPinnedArrayElement(_buffer, 0);
            Marshal.WriteIntPtr(planes, start);
            if (Planar)
            {
                // These offsets must match the layout OnFormat allocated: at 1280 × 720 the second
                // plane starts at byte 921,600 and the third at 1,152,000.
                long luma = _width * _height, chroma = (_width + 1) / 2 * ((_height + 1) / 2);
                Marshal.WriteIntPtr(planes, IntPtr.Size, start + (nint)luma);
                Marshal.WriteIntPtr(planes, 2 * IntPtr.Size, start + (nint)(luma + chroma));
            }
            return IntPtr.Zero;
        }

        public void Dispose()
        {
            // Playback stops first, because the callbacks use the media and the buffer.
            _player.Stop();
            _player.Dispose();
            _media.Dispose();
        }
    }
}
