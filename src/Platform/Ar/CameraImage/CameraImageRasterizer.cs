using System.Numerics;
using System.Runtime.InteropServices;
using Vantle.Engine;
using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Ar.CameraImage;

/// <summary>
/// Draws what the simulated camera sees into a texture of the view's size: the place's boxes,
/// each face in its box's colour under the place's light at the face's centre, with its
/// surface's texture (<see cref="Textures"/>), or plain, the upward plain faces with a faint
/// checker so that motion over a plain floor shows. Rows run bottom to top.
/// Every face is a convex polygon, projected once; on each row it covers one run of pixels,
/// along which its inverse depth (an affine function of the pixel on a plane) is linear. A row
/// is cut at the runs' ends, and each stretch between cuts shows the run nearest the eye, left
/// to right (a textured stretch may write whole blocks past its end, which the stretches after
/// it write over). Bands of rows are drawn in parallel, which gives the same
/// picture as one thread. Drawing allocates nothing of its own.
/// </summary>
public sealed class CameraImageRasterizer
{
    /// <summary>Geometry closer than this (metres) is cut away, as by a lens.</summary>
    private const float Near = 0.02f;

    private const float CheckerCell = 0.5f;

    /// <summary>The little light inside a solid object, which the camera shows when it is put there.</summary>
    private const float InsideLight = 0.08f;
    private const float CheckerDark = 0.94f;

    private static readonly Color32 Black = new(0, 0, 0, 255);

    private static readonly (BoxFaces Face, Vector3 Normal)[] Faces =
    {
        (BoxFaces.Top, Vector3.UnitY),
        (BoxFaces.NegativeZ, -Vector3.UnitZ),
        (BoxFaces.PositiveX, Vector3.UnitX),
        (BoxFaces.NegativeX, -Vector3.UnitX),
        (BoxFaces.PositiveZ, Vector3.UnitZ),
        (BoxFaces.Bottom, -Vector3.UnitY),
    };

    /// <summary>Rows per band of the parallel fill: fewer and the bands cost more to hand out than they draw.</summary>
    private const int BandRows = 32;

    private readonly Vector3[] _corners = new Vector3[4];
    private readonly Vector3[] _clipped = new Vector3[8];
    private readonly Vector2[] _screen = new Vector2[8];
    private readonly List<Face> _faces = new();

    /// <summary>The faces each band of rows meets, in face order: band b's are <c>_bandFaces[_bandStarts[b].._bandStarts[b + 1]]</c>.</summary>
    private int[] _bandFaces = new int[256], _bandStarts = new int[64];
    private Edge[] _edges = new Edge[64];
    private int _edgeCount;
    private Color32 _background;
    private readonly BandHelper _helper;
    private int _bands, _nextBand, _bandsLeft, _queuedHelpers;

    /// <summary>The most pool threads asked to help the main thread draw a picture.</summary>
    private const int MaxHelpers = 7;

    /// <summary>
    /// Pictures smaller than this many pixels are drawn by the main thread alone: they take it a
    /// few tenths of a millisecond, less than waking helpers saves, and a helper that the system
    /// stops for a moment in the middle of a band would hold up the frame for longer. A textured
    /// pixel counts as <see cref="TexturedPixelWork"/> plain ones.
    /// </summary>
    public const int ParallelPixels = 1_500_000;

    /// <summary>About how many plain pixels' work one textured pixel is: its texel is looked up and shaded on its own.</summary>
    public const int TexturedPixelWork = 8;

    public CameraImageRasterizer(int width, int height)
    {
        Texture = new Texture2D(width, height, TextureFormat.RGB24) { Name = "AR camera image" };
        _helper = new BandHelper(this);
    }

    /// <summary>The sensor's grain laid over every pixel as it is written; null draws clean colours.</summary>
    public SensorGrain? Grain { get; set; }

    /// <summary>The surfaces' textures; null draws every face plain.</summary>
    public SurfaceTextures? Textures { get; set; }

    /// <summary>Whether texels are fetched with the processor's gather instruction where it has one (the default) or one by one (the same picture).</summary>
    public bool GatherInstruction { get; set; } = true;

    /// <summary>Whether the darker patches under boxes standing on others are drawn.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>How much the sensor brightens what it sees (1 shows surfaces in their lit colours).</summary>
    public float Exposure { get; set; } = 1f;

    /// <summary>Whether bands of rows of a large or textured picture (<see cref="ParallelPixels"/>) are drawn on several cores; off, one thread draws all (the same picture).</summary>
    public bool Parallel { get; set; } = true;

    /// <summary>A face projected into the picture: its edges (in the shared edge list), rows, depth plane and colour.</summary>
    private readonly record struct Face(int FirstEdge, int EdgeCount, int RowStart, int RowEnd, Vector3 InverseDepth, Color32 Color, Checker? Checker, SurfaceFill? Texture);

    public Texture2D Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    /// <summary>The picture size for a view of the given pixels: the view's own, so the camera shows sharp.</summary>
    public static (int Width, int Height) SizeFor(int viewWidth, int viewHeight) => (Math.Max(1, viewWidth), Math.Max(1, viewHeight));

    /// <summary>Changes the picture's size (its pixels turn black); nothing happens when it has that size already.</summary>
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Texture.Reinitialize(width, height);
    }

    /// <summary>A black picture: the camera delivers none.</summary>
    public void Clear()
    {
        Array.Fill(Texture.Pixels, Black);
        Texture.Apply();
    }

    /// <summary>
    /// Draws <paramref name="place"/> as a camera at <paramref name="camera"/> sees it (looking
    /// along its +z, y up), with the vertical field of view in degrees and the aspect (width over
    /// height) of the view the picture is stretched over; <paramref name="mirrored"/> flips it
    /// left to right. Without <paramref name="apply"/> the caller applies the texture once it has done with the pixels.
    /// </summary>
    public void Render(SimulatedEnvironment place, Pose camera, float verticalFieldOfView, float aspect, bool mirrored, bool apply = true)
    {
        _background = WithAlpha(place.Background);
        _faces.Clear();
        _edgeCount = 0;

        float tanV = MathF.Tan(verticalFieldOfView * Rotations.Deg2Rad / 2f);
        var lens = new Lens(Width, Height, tanV, aspect, mirrored);
        var toCamera = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(camera.Rotation));
        var toPlace = Matrix4x4.CreateFromQuaternion(camera.Rotation);
        var eye = camera.Position;
        var rayX = lens.RayPlane(toPlace, 0);
        var rayY = lens.RayPlane(toPlace, 1);
        var rayZ = lens.RayPlane(toPlace, 2);
        // Two pixels side by side show one texel (see SurfaceFill); at unit depth they span this many
        // metres, and where they span more than a texel, a smaller level of the texture shows.
        float pixel = 4f * tanV / Height;
        var coarser = new Vector3(pixel / (2f * SurfaceTexture.TexelMetres), pixel / (4f * SurfaceTexture.TexelMetres), pixel / (8f * SurfaceTexture.TexelMetres));
        const float texels = 1f / SurfaceTexture.TexelMetres;
        var textures = Textures;

        var boxes = place.Boxes;
        for (int b = 0; b < boxes.Count; b++)
        {
            // A lens inside a solid object sees its dark inside, nothing of the place.
            if (!boxes[b].Contains(eye)) continue;
            Array.Fill(Texture.Pixels, Lit(boxes[b].Color, new Vector3(InsideLight * Exposure)));
            if (apply) Texture.Apply();
            return;
        }
        for (int b = 0; b < boxes.Count; b++)
        {
            var box = boxes[b];
            for (int f = 0; f < Faces.Length; f++)
            {
                var (face, normal) = Faces[f];
                if (!FacesEye(box, face, eye)) continue;
                CornersOf(box, face, _corners);
                for (int i = 0; i < 4; i++) _corners[i] = Vector3.Transform(_corners[i] - eye, toCamera);
                int count = ClipNear(_corners, _clipped);
                if (count < 3) continue;
                for (int i = 0; i < count; i++) _screen[i] = lens.Project(_clipped[i]);

                // The face's plane in camera space, n·c = d; d < 0 as the eye lies outside.
                var n = Vector3.TransformNormal(normal, toCamera);
                float d = Vector3.Dot(n, _clipped[0]);
                var inverseDepth = lens.InverseDepthPlane(n, d);
                var light = place.Lighting.At(FaceCentre(box, normal), normal) * Exposure;
                var color = Lit(box.Color, light);
                if (textures?.Of(box.Surface) is { } texture)
                {
                    // The texture's axes on the face: place x and z on a floor, the horizontal axis and up on a wall.
                    var (u, rayU, v, rayV) = face switch
                    {
                        BoxFaces.Top or BoxFaces.Bottom => (eye.X, rayX, eye.Z, rayZ),
                        BoxFaces.NegativeX or BoxFaces.PositiveX => (eye.Z, rayZ, eye.Y, rayY),
                        _ => (eye.X, rayX, eye.Y, rayY),
                    };
                    AddFace(_screen, count, inverseDepth, color, null, new SurfaceFill(texture, new Vector2(u, v) * texels, rayU * texels, rayV * texels, color, coarser, GatherInstruction));
                    continue;
                }
                Checker? checker = face == BoxFaces.Top ? new Checker(eye, rayX, rayZ, color, Lit(box.Color, light * CheckerDark)) : null;
                AddFace(_screen, count, inverseDepth, color, checker, null);
            }
        }

        var shadows = place.Shadows;
        for (int i = 0; Shadows && i < shadows.Count; i++)
        {
            var shadow = shadows[i];
            float y = shadow.Receiver.Max.Y + shadow.Lift;
            if (eye.Y <= y) continue;
            _corners[0] = new(shadow.Min.X, y, shadow.Min.Y); _corners[1] = new(shadow.Max.X, y, shadow.Min.Y);
            _corners[2] = new(shadow.Max.X, y, shadow.Max.Y); _corners[3] = new(shadow.Min.X, y, shadow.Max.Y);
            for (int c = 0; c < 4; c++) _corners[c] = Vector3.Transform(_corners[c] - eye, toCamera);
            int count = ClipNear(_corners, _clipped);
            if (count < 3) continue;
            for (int c = 0; c < count; c++) _screen[c] = lens.Project(_clipped[c]);
            var n = Vector3.TransformNormal(Vector3.UnitY, toCamera);
            var inverseDepth = lens.InverseDepthPlane(n, Vector3.Dot(n, _clipped[0]));
            var centre = new Vector3((shadow.Min.X + shadow.Max.X) / 2f, y, (shadow.Min.Y + shadow.Max.Y) / 2f);
            var light = place.Lighting.At(centre, Vector3.UnitY) * (shadow.Shade * Exposure);
            var color = Lit(shadow.Receiver.Color, light);
            if (textures?.Of(shadow.Receiver.Surface) is { } texture)
                AddFace(_screen, count, inverseDepth, color, null, new SurfaceFill(texture, new Vector2(eye.X, eye.Z) * texels, rayX * texels, rayZ * texels, color, coarser, GatherInstruction));
            else AddFace(_screen, count, inverseDepth, color, new Checker(eye, rayX, rayZ, color, Lit(shadow.Receiver.Color, light * CheckerDark)), null);
        }

        DrawBands();
        if (apply) Texture.Apply();
    }

    /// <summary>
    /// Draws every band: the main thread takes band after band, and pool threads asked to help
    /// take bands too while any are left. A helper that the system has not run yet takes none, so
    /// the main thread only ever waits for a band that a helper is drawing at that moment.
    /// </summary>
    private void DrawBands()
    {
        int bands = (Height + BandRows - 1) / BandRows;
        long work = (long)Width * Height * (Textures is null ? 1 : TexturedPixelWork);
        int helpers = Parallel && work >= ParallelPixels ? Math.Min(Math.Min(Environment.ProcessorCount - 1, bands - 1), MaxHelpers) : 0;
        ListBandFaces(bands);
        _bands = bands;
        Volatile.Write(ref _bandsLeft, bands);
        Volatile.Write(ref _nextBand, 0);
        // Helpers asked for by an earlier picture and not yet run help with this one: on a busy
        // machine the pool's queue would otherwise grow frame by frame.
        for (int h = Volatile.Read(ref _queuedHelpers); h < helpers; h++)
        {
            Interlocked.Increment(ref _queuedHelpers);
            ThreadPool.UnsafeQueueUserWorkItem(_helper, preferLocal: false);
        }
        TakeBands();
        var wait = new SpinWait();
        while (Volatile.Read(ref _bandsLeft) > 0) wait.SpinOnce();
    }

    /// <summary>Lists the faces of each band, so a row looks only at the faces of its band.</summary>
    private void ListBandFaces(int bands)
    {
        if (_bandStarts.Length < bands + 1) _bandStarts = new int[bands + 1];
        var starts = _bandStarts.AsSpan(0, bands + 1);
        starts.Clear();
        var faces = CollectionsMarshal.AsSpan(_faces);
        foreach (ref readonly var face in faces)
            for (int b = face.RowStart / BandRows; b <= face.RowEnd / BandRows; b++) starts[b + 1]++;
        for (int b = 0; b < bands; b++) starts[b + 1] += starts[b];
        if (_bandFaces.Length < starts[bands]) Array.Resize(ref _bandFaces, Math.Max(starts[bands], 2 * _bandFaces.Length));
        // Filled from each band's start on, then moved back one band to where each starts.
        for (int f = 0; f < faces.Length; f++)
            for (int b = faces[f].RowStart / BandRows; b <= faces[f].RowEnd / BandRows; b++) _bandFaces[starts[b]++] = f;
        for (int b = bands; b > 0; b--) starts[b] = starts[b - 1];
        starts[0] = 0;
    }

    private void TakeBands()
    {
        for (int band; (band = Interlocked.Increment(ref _nextBand) - 1) < _bands;)
        {
            FillBand(band);
            Interlocked.Decrement(ref _bandsLeft);
        }
    }

    /// <summary>The work item that pool threads run to help: it takes bands while any are left.</summary>
    private sealed class BandHelper(CameraImageRasterizer rasterizer) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            Interlocked.Decrement(ref rasterizer._queuedHelpers);
            rasterizer.TakeBands();
        }
    }

    /// <summary>Projects a face's polygon into the face list: its edges and the rows it covers, or nothing when it covers none.</summary>
    private void AddFace(Vector2[] polygon, int count, Vector3 inverseDepth, Color32 color, Checker? checker, SurfaceFill? texture)
    {
        float area = 0f, minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            var a = polygon[i];
            var b = polygon[i + 1 < count ? i + 1 : 0];
            area += a.X * b.Y - b.X * a.Y;
            minY = MathF.Min(minY, a.Y);
            maxY = MathF.Max(maxY, a.Y);
            minX = MathF.Min(minX, a.X);
            maxX = MathF.Max(maxX, a.X);
        }
        // Off to either side of the picture, or too thin to show.
        if (MathF.Abs(area) < 1e-6f || maxX < 0f || minX > Width) return;
        int rowStart = Math.Max(0, (int)MathF.Ceiling(minY - 0.5f));
        int rowEnd = Math.Min(Height - 1, (int)MathF.Floor(maxY - 0.5f));
        if (rowStart > rowEnd) return;
        if (_edgeCount + count > _edges.Length) Array.Resize(ref _edges, _edges.Length * 2);
        // Each edge as e(x, y) = ex·x + ey·y + e0, positive on the polygon's inner side.
        float orientation = area > 0f ? 1f : -1f;
        for (int i = 0; i < count; i++)
        {
            var a = polygon[i];
            var b = polygon[i + 1 < count ? i + 1 : 0];
            float dx = (b.X - a.X) * orientation, dy = (b.Y - a.Y) * orientation;
            _edges[_edgeCount + i] = Edge.Of(new Vector3(-dy, dx, dy * a.X - dx * a.Y));
        }
        _faces.Add(new Face(_edgeCount, count, rowStart, rowEnd, inverseDepth, color, checker, texture));
        _edgeCount += count;
    }

    /// <summary>Draws one band of rows, row by row.</summary>
    private void FillBand(int band)
    {
        int first = band * BandRows, last = Math.Min(Height, first + BandRows) - 1;
        // Each band has its own scratch, so bands can run side by side.
        Span<Run> runs = stackalloc Run[MaxRuns];
        Span<int> cuts = stackalloc int[2 * MaxRuns + 2];
        Span<int> active = stackalloc int[MaxRuns];
        var pixels = Texture.Pixels;
        ReadOnlySpan<int> bandFaces = _bandFaces.AsSpan(_bandStarts[band], _bandStarts[band + 1] - _bandStarts[band]);
        for (int row = first; row <= last; row++)
        {
            var grain = Grain is { } g ? g.Row(row, Width) : default;
            FillRow(row, pixels.AsSpan(row * Width, Width), bandFaces, runs, cuts, active, grain);
        }
    }

    /// <summary>The pixels of one row that a face covers, and its inverse depth along the row.</summary>
    private readonly record struct Run(int Face, int First, int Last, float DepthSlope, float DepthAtZero);

    private const int MaxRuns = 256;

    /// <summary>
    /// An edge e(x, y) = ex·x + ey·y + e0 as the bound it sets on a row: x ≥ (left side) or
    /// x ≤ (right side) <c>Slope·y + AtZero</c>; an edge along the rows keeps the row only where
    /// <c>Slope·y + AtZero</c> (its own value) is not negative.
    /// </summary>
    private readonly record struct Edge(float Slope, float AtZero, int Side)
    {
        public static Edge Of(Vector3 e) =>
            e.X != 0f ? new Edge(-e.Y / e.X, -e.Z / e.X, e.X > 0f ? 1 : -1) : new Edge(e.Y, e.Z, 0);
    }

    /// <summary>
    /// Draws one row: each face's run of pixels on it, then, between consecutive run ends, the
    /// run nearest the eye (the largest inverse depth) over the whole stretch, or, where two faces
    /// cross inside it, in pieces that end where they cross. The stretches are painted left to right.
    /// </summary>
    private void FillRow(int row, Span<Color32> line, ReadOnlySpan<int> bandFaces, Span<Run> runs, Span<int> cuts, Span<int> active, in SensorGrain.RowGrain grain)
    {
        int width = Width;
        float y = row + 0.5f;
        int count = 0, cutCount = 0;
        cuts[cutCount++] = 0;
        cuts[cutCount++] = width;
        var faces = CollectionsMarshal.AsSpan(_faces);
        for (int n = 0; n < bandFaces.Length && count < runs.Length; n++)
        {
            int f = bandFaces[n];
            ref readonly var face = ref faces[f];
            if (row < face.RowStart || row > face.RowEnd) continue;
            float left = 0.5f, right = width - 0.5f;
            for (int i = face.FirstEdge, end = face.FirstEdge + face.EdgeCount; i < end && left <= right; i++)
            {
                var e = _edges[i];
                float bound = e.Slope * y + e.AtZero;
                if (e.Side > 0) left = MathF.Max(left, bound);
                else if (e.Side < 0) right = MathF.Min(right, bound);
                else if (bound < 0f) right = float.MinValue;
            }
            if (left > right) continue;
            int x0 = Math.Max(0, (int)MathF.Ceiling(left - 0.5f));
            int x1 = Math.Min(width - 1, (int)MathF.Floor(right - 0.5f));
            if (x0 > x1) continue;
            runs[count++] = new Run(f, x0, x1, face.InverseDepth.X, face.InverseDepth.Y * y + face.InverseDepth.Z);
            cuts[cutCount++] = x0;
            cuts[cutCount++] = x1 + 1;
        }
        var sorted = cuts[..cutCount];
        sorted.Sort();
        // Runs in order of their first pixel, taken in as the stretches reach them.
        var byFirst = runs[..count];
        for (int i = 1; i < byFirst.Length; i++)
        {
            var run = byFirst[i];
            int j = i - 1;
            for (; j >= 0 && byFirst[j].First > run.First; j--) byFirst[j + 1] = byFirst[j];
            byFirst[j + 1] = run;
        }

        int next = 0, activeCount = 0;
        for (int c = 0; c + 1 < sorted.Length; c++)
        {
            int from = sorted[c], to = sorted[c + 1];
            if (from >= to) continue;
            // The runs over this stretch: every cut is a run's end, so a run covers a stretch whole or not at all.
            int kept = 0;
            for (int a = 0; a < activeCount; a++)
                if (byFirst[active[a]].Last >= from) active[kept++] = active[a];
            activeCount = kept;
            while (next < byFirst.Length && byFirst[next].First <= from)
            {
                if (byFirst[next].Last >= from) active[activeCount++] = next;
                next++;
            }
            var over = active[..activeCount];
            int atFirst = Nearest(byFirst, over, from), atLast = Nearest(byFirst, over, to - 1);
            if (atFirst == atLast)
            {
                Paint(line, from, to, atFirst < 0 ? default : byFirst[atFirst], atFirst < 0, y, grain);
                continue;
            }
            // Faces cross inside the stretch: it is painted in pieces, each up to where another
            // run comes nearer than the one nearest at the piece's start.
            for (int x = from, nearest = atFirst; x < to;)
            {
                int end = NearestUntil(byFirst, over, nearest, x, to);
                Paint(line, x, end, nearest < 0 ? default : byFirst[nearest], nearest < 0, y, grain);
                x = end;
                if (x < to) nearest = Nearest(byFirst, over, x);
            }
        }
    }

    /// <summary>The run among <paramref name="over"/> nearest the eye at pixel <paramref name="x"/>, or -1 for none.</summary>
    private static int Nearest(ReadOnlySpan<Run> runs, ReadOnlySpan<int> over, int x)
    {
        int best = -1;
        float bestDepth = 0f;
        float px = x + 0.5f;
        foreach (int r in over)
        {
            var run = runs[r];
            float w = run.DepthSlope * px + run.DepthAtZero;
            if (w > bestDepth)
            {
                bestDepth = w;
                best = r;
            }
        }
        return best;
    }

    /// <summary>
    /// The first pixel after <paramref name="x"/> (at most <paramref name="to"/>) at which the
    /// nearest run among <paramref name="over"/> is no longer <paramref name="nearest"/> (-1 for
    /// none). Inverse depths are linear along the row, so the run nearest the eye changes where
    /// two of their lines cross (or one reaches zero); the pixel found there is checked against
    /// <see cref="Nearest"/> itself, so the pieces are what a pixel-by-pixel choice gives.
    /// </summary>
    private static int NearestUntil(ReadOnlySpan<Run> runs, ReadOnlySpan<int> over, int nearest, int x, int to)
    {
        float slope = 0f, atZero = 0f;
        if (nearest >= 0) (slope, atZero) = (runs[nearest].DepthSlope, runs[nearest].DepthAtZero);
        float crossing = to;
        foreach (int r in over)
        {
            if (r == nearest) continue;
            // Where r's line rises past the nearest one's (or past zero, for none).
            float rising = runs[r].DepthSlope - slope;
            if (rising > 0f) crossing = MathF.Min(crossing, (atZero - runs[r].DepthAtZero) / rising);
        }
        // Where the nearest run's own line falls to zero, past which it is not in front of the eye.
        if (nearest >= 0 && slope < 0f) crossing = MathF.Min(crossing, -atZero / slope);
        // The first pixel whose centre lies past the crossing.
        int end = crossing < to ? Math.Max(x + 1, (int)MathF.Floor(crossing - 0.5f) + 1) : to;
        while (end - 1 > x && Nearest(runs, over, end - 1) != nearest) end--;
        while (end < to && Nearest(runs, over, end) == nearest) end++;
        return end;
    }

    private void Paint(Span<Color32> line, int from, int to, in Run run, bool background, float y, in SensorGrain.RowGrain grain)
    {
        if (background)
        {
            grain.Fill(line, from, to, _background);
            return;
        }
        ref readonly var face = ref CollectionsMarshal.AsSpan(_faces)[run.Face];
        if (face.Texture is { } texture)
        {
            texture.Fill(line, from, to, y, run.DepthSlope, run.DepthAtZero, grain);
            return;
        }
        if (face.Checker is not { } pattern)
        {
            grain.Fill(line, from, to, face.Color);
            return;
        }
        pattern.Fill(line, from, to, y, run.DepthSlope, run.DepthAtZero, grain);
    }

    private static bool FacesEye(EnvironmentBox box, BoxFaces face, Vector3 eye) => face switch
    {
        BoxFaces.NegativeX => eye.X < box.Min.X,
        BoxFaces.PositiveX => eye.X > box.Max.X,
        BoxFaces.Bottom => eye.Y < box.Min.Y,
        BoxFaces.Top => eye.Y > box.Max.Y,
        BoxFaces.NegativeZ => eye.Z < box.Min.Z,
        _ => eye.Z > box.Max.Z,
    };

    /// <summary>The face's corners in order around it.</summary>
    private static void CornersOf(EnvironmentBox box, BoxFaces face, Vector3[] corners)
    {
        var lo = box.Min;
        var hi = box.Max;
        switch (face)
        {
            case BoxFaces.NegativeX or BoxFaces.PositiveX:
                float x = face == BoxFaces.NegativeX ? lo.X : hi.X;
                corners[0] = new(x, lo.Y, lo.Z); corners[1] = new(x, hi.Y, lo.Z); corners[2] = new(x, hi.Y, hi.Z); corners[3] = new(x, lo.Y, hi.Z);
                break;
            case BoxFaces.Bottom or BoxFaces.Top:
                float y = face == BoxFaces.Bottom ? lo.Y : hi.Y;
                corners[0] = new(lo.X, y, lo.Z); corners[1] = new(hi.X, y, lo.Z); corners[2] = new(hi.X, y, hi.Z); corners[3] = new(lo.X, y, hi.Z);
                break;
            default:
                float z = face == BoxFaces.NegativeZ ? lo.Z : hi.Z;
                corners[0] = new(lo.X, lo.Y, z); corners[1] = new(hi.X, lo.Y, z); corners[2] = new(hi.X, hi.Y, z); corners[3] = new(lo.X, hi.Y, z);
                break;
        }
    }

    /// <summary>Cuts the quad to the part in front of the near plane; answers the corner count of what is left.</summary>
    private static int ClipNear(Vector3[] quad, Vector3[] into)
    {
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            bool aIn = a.Z >= Near, bIn = b.Z >= Near;
            if (aIn) into[count++] = a;
            if (aIn != bIn) into[count++] = Vector3.Lerp(a, b, (Near - a.Z) / (b.Z - a.Z));
        }
        return count;
    }

    private static Color32 WithAlpha(Color c) => (Color32)(c with { A = 1f });

    /// <summary>A surface's colour under the light that falls on it, kept within what the sensor can show.</summary>
    private static Color32 Lit(Color c, Vector3 light) =>
        WithAlpha(new Color(MathF.Min(1f, c.R * light.X), MathF.Min(1f, c.G * light.Y), MathF.Min(1f, c.B * light.Z)));

    private static Vector3 FaceCentre(EnvironmentBox box, Vector3 normal)
    {
        var centre = box.Center;
        var half = box.Size / 2f;
        return centre + normal * new Vector3(half.X, half.Y, half.Z);
    }

    /// <summary>The projection from camera space to picture pixels (y up, pixel centres at halves).</summary>
    private readonly struct Lens
    {
        private readonly float _cx, _cy, _sx, _sy;

        public Lens(int width, int height, float tanV, float aspect, bool mirrored)
        {
            _cx = width / 2f;
            _cy = height / 2f;
            _sx = width / (2f * tanV * aspect) * (mirrored ? -1f : 1f);
            _sy = height / (2f * tanV);
        }

        public Vector2 Project(Vector3 c) => new(_cx + _sx * c.X / c.Z, _cy + _sy * c.Y / c.Z);

        /// <summary>
        /// The pixel's ray at unit depth is (a, b, 1) with a and b affine in the pixel; on the
        /// plane n·c = d its inverse depth is n·(a, b, 1) / d: coefficients of x, y and 1.
        /// </summary>
        public Vector3 InverseDepthPlane(Vector3 n, float d) =>
            new(n.X / (_sx * d), n.Y / (_sy * d), (n.Z - n.X * _cx / _sx - n.Y * _cy / _sy) / d);

        /// <summary>One place axis of the pixel's ray at unit depth, as coefficients of x, y and 1.</summary>
        public Vector3 RayPlane(Matrix4x4 toPlace, int axis)
        {
            // Row-vector matrix: place = a·M[0,axis] + b·M[1,axis] + 1·M[2,axis].
            float ma = toPlace[0, axis], mb = toPlace[1, axis], mc = toPlace[2, axis];
            return new(ma / _sx, mb / _sy, mc - ma * _cx / _sx - mb * _cy / _sy);
        }
    }

    /// <summary>
    /// A checker in place x and z over an upward face. Along a row, the place coordinates under
    /// the pixels are ratios of affine functions of the pixel, so each changes monotonically and
    /// the pixel where it next enters another cell is found in closed form: a row is filled in
    /// runs of one colour, not pixel by pixel.
    /// </summary>
    private readonly struct Checker
    {
        private readonly Vector3 _eye, _rayX, _rayZ;
        private readonly Color32 _light, _dark;

        public Checker(Vector3 eye, Vector3 rayX, Vector3 rayZ, Color32 light, Color32 dark)
        {
            _eye = eye;
            _rayX = rayX;
            _rayZ = rayZ;
            _light = light;
            _dark = dark;
        }

        /// <summary>Fills pixels <paramref name="from"/> to <paramref name="to"/> of a row whose inverse depth is <c>slope·x + atZero</c>.</summary>
        public void Fill(Span<Color32> line, int from, int to, float y, float slope, float atZero, in SensorGrain.RowGrain grain)
        {
            // Place x (and z) under pixel centre p: eye + (a·p + b) / (slope·p + atZero).
            float ax = _rayX.X, bx = _rayX.Y * y + _rayX.Z, az = _rayZ.X, bz = _rayZ.Y * y + _rayZ.Z;
            int x = from;
            while (x < to)
            {
                float p = x + 0.5f, w = slope * p + atZero;
                int cellX = (int)MathF.Floor((_eye.X + (ax * p + bx) / w) / CheckerCell);
                int cellZ = (int)MathF.Floor((_eye.Z + (az * p + bz) / w) / CheckerCell);
                int end = Math.Min(NextCell(ax, bx, slope, atZero, _eye.X, cellX, x, to), NextCell(az, bz, slope, atZero, _eye.Z, cellZ, x, to));
                grain.Fill(line, x, end, ((cellX + cellZ) & 1) == 0 ? _light : _dark);
                x = end;
            }
        }

        /// <summary>The first pixel after <paramref name="x"/> (at most <paramref name="to"/>) whose centre lies past a side of the cell.</summary>
        private static int NextCell(float a, float b, float slope, float atZero, float eye, int cell, int x, int to)
        {
            int next = to;
            for (int side = 0; side < 2; side++)
            {
                // (a·p + b) / (slope·p + atZero) = B  ⇔  p = (B·atZero - b) / (a - B·slope)
                float bound = (cell + side) * CheckerCell - eye;
                float denominator = a - bound * slope;
                if (MathF.Abs(denominator) < 1e-12f) continue;
                float crossing = (bound * atZero - b) / denominator;
                if (!(crossing > x + 0.5f)) continue;
                float first = MathF.Ceiling(crossing - 0.5f);
                if (first < next) next = Math.Max(x + 1, (int)first);
            }
            return next;
        }
    }
}
