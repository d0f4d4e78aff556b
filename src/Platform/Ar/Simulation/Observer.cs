using System.Numerics;
using Vantle.Engine;
using Vantle.Platform.Ar.Places;

namespace Vantle.Platform.Ar.Simulation;

/// <summary>
/// What one camera frame sees of a place: the feature points inside the view, within range,
/// facing the camera, lit well enough and not hidden by a box, with position noise, a few flipped descriptor
/// bits and a share of them missed.
/// </summary>
public sealed class Observer
{
    private readonly ArSimulationOptions _options;
    private readonly List<int> _candidates = new();
    private readonly List<int> _seen = new();
    private readonly List<Blocker> _blockers = new();
    private ViewCells? _cells;
    private ulong[] _marks = Array.Empty<ulong>();

    public Observer(ArSimulationOptions options) => _options = options;

    /// <summary>The place's point behind each observation of the last frame, in the same order.</summary>
    public IReadOnlyList<int> Seen => _seen;

    /// <summary>Whether the last frame saw fewer features than it would have in light: most of its view was too dim.</summary>
    public bool TooDark { get; private set; }

    /// <summary>
    /// Fills <paramref name="output"/> with what a camera at <paramref name="camera"/> (place
    /// space) sees, in the space that <paramref name="toSession"/> maps the place into.
    /// </summary>
    public void Observe(SimulatedEnvironment place, Pose camera, float verticalFieldOfView, float aspect, Pose toSession,
        Random random, List<Observation> output)
    {
        output.Clear();
        _seen.Clear();
        var toCamera = camera.Inverse();
        float tanV = MathF.Tan(verticalFieldOfView * Rotations.Deg2Rad / 2f), tanH = tanV * aspect;
        float cosView = MathF.Cos(_options.MaxViewAngle * Rotations.Deg2Rad);
        var eye = camera.Position;
        var points = place.Points;
        var normals = place.Normals;

        var light = place.Light;
        float dim = _options.MinimumFeatureLight;
        int dark = 0;
        _candidates.Clear();
        if (!ReferenceEquals(_cells?.Place, place))
        {
            _cells = new ViewCells(place);
            _marks = new ulong[(points.Length + 63) / 64];
        }
        _cells!.Mark(toCamera, tanH, tanV, _options.NearRange, _options.MaxRange, _marks);
        // The marked points in the order of the place, as a pass over all of them would meet them.
        for (int word = 0; word < _marks.Length; word++)
        {
            for (ulong bits = _marks[word]; bits != 0; bits &= bits - 1)
            {
                int i = (word << 6) + BitOperations.TrailingZeroCount(bits);
                if (Candidate(i) == true) dark++;
            }
        }
        TooDark = dark > _candidates.Count;
        FindBlockers(place, toCamera, tanH, tanV);

        // Visit the candidates in random order so that a full frame samples the whole view.
        for (int k = 0; k < _candidates.Count && output.Count < _options.FeaturesPerFrame; k++)
        {
            int j = random.Next(k, _candidates.Count);
            (_candidates[k], _candidates[j]) = (_candidates[j], _candidates[k]);
            int i = _candidates[k];
            var p = points[i];
            if (Occluded(toCamera, eye, p + normals[i] * 0.005f)) continue;
            if (random.NextDouble() < _options.MissRate) continue;
            float depth = Vector3.Distance(eye, p);
            float sigma = _options.NoiseAtZero + _options.NoisePerMetre * depth;
            var noisy = p + sigma * new Vector3(Gaussian.Next(random), Gaussian.Next(random), Gaussian.Next(random));
            var descriptor = place.Descriptors[i].FlipBits(random.Next(_options.MaxFlippedBits + 1), random);
            output.Add(new Observation(toSession.Apply(noisy), descriptor));
            _seen.Add(i);
        }

        // Whether point i is in range, inside the view and facing the camera: null if not, else whether it is too dim to make out.
        bool? Candidate(int i)
        {
            var c = toCamera.Apply(points[i]);
            if (c.Z < _options.NearRange || c.Z > _options.MaxRange) return null;
            if (MathF.Abs(c.X) > tanH * c.Z || MathF.Abs(c.Y) > tanV * c.Z) return null;
            var toEye = eye - points[i];
            if (Vector3.Dot(normals[i], toEye) <= cosView * toEye.Length()) return null;
            if (light[i] < dim) return true;
            _candidates.Add(i);
            return false;
        }
    }

    /// <summary>
    /// The place's boxes that may cut a sight line of this frame, each with the part of the
    /// picture it covers. A line runs from the eye to a point just off a surface inside the view,
    /// so a box wholly beyond one side of the view, or past its range, cannot cut one.
    /// </summary>
    private void FindBlockers(SimulatedEnvironment place, Pose toCamera, float tanH, float tanV)
    {
        _blockers.Clear();
        // The lines end 5 mm off their points; a centimetre and more covers that and any rounding.
        float far = _options.MaxRange + 0.01f;
        float marginH = 0.01f * MathF.Sqrt(1f + tanH * tanH) + 1e-3f, marginV = 0.01f * MathF.Sqrt(1f + tanV * tanV) + 1e-3f;
        var boxes = place.Boxes;
        for (int b = 0; b < boxes.Count; b++)
        {
            var box = boxes[b];
            // The sides of the view each corner lies beyond, one bit a side: a box is left out when all its corners lie beyond one side.
            int common = ~0;
            float uMin = float.PositiveInfinity, uMax = float.NegativeInfinity, vMin = float.PositiveInfinity, vMax = float.NegativeInfinity;
            float zMin = float.PositiveInfinity;
            for (int k = 0; k < 8; k++)
            {
                var c = toCamera.Apply(new Vector3((k & 1) == 0 ? box.Min.X : box.Max.X, (k & 2) == 0 ? box.Min.Y : box.Max.Y, (k & 4) == 0 ? box.Min.Z : box.Max.Z));
                int beyond = (c.Z < -0.01f ? 1 : 0) | (c.Z > far ? 2 : 0) |
                    (c.X - tanH * c.Z > marginH ? 4 : 0) | (-c.X - tanH * c.Z > marginH ? 8 : 0) |
                    (c.Y - tanV * c.Z > marginV ? 16 : 0) | (-c.Y - tanV * c.Z > marginV ? 32 : 0);
                common &= beyond;
                zMin = MathF.Min(zMin, c.Z);
                if (c.Z <= 0f) continue;
                uMin = MathF.Min(uMin, c.X / c.Z);
                uMax = MathF.Max(uMax, c.X / c.Z);
                vMin = MathF.Min(vMin, c.Y / c.Z);
                vMax = MathF.Max(vMax, c.Y / c.Z);
            }
            if (common != 0) continue;
            // A box reaching to the eye or behind it covers no bounded part of the picture: every line is tested against it.
            _blockers.Add(zMin < NearBox
                ? new Blocker(box, float.NegativeInfinity, float.PositiveInfinity, float.NegativeInfinity, float.PositiveInfinity, float.NegativeInfinity)
                : new Blocker(box, uMin - PictureSlack, uMax + PictureSlack, vMin - PictureSlack, vMax + PictureSlack, zMin - 1e-3f));
        }
    }

    // In front of the eye by this much, a box's corners all fall in the picture; the slack, in
    // the picture's tangent units, is far more than the rounding of a corner's place in it.
    private const float NearBox = 0.01f;
    private const float PictureSlack = 1e-3f;

    /// <summary>
    /// Whether a box cuts the line from the eye to <paramref name="to"/>. A line through the eye
    /// falls on one place of the picture, and a box can cut it only where the box covers that
    /// place, nearer than the line's end; only such boxes get the full test.
    /// </summary>
    private bool Occluded(Pose toCamera, Vector3 from, Vector3 to)
    {
        var t = toCamera.Apply(to);
        float u = t.X / t.Z, v = t.Y / t.Z;
        foreach (var blocker in _blockers)
        {
            if (u < blocker.UMin || u > blocker.UMax || v < blocker.VMin || v > blocker.VMax || t.Z < blocker.ZMin) continue;
            if (blocker.Box.Blocks(from, to)) return true;
        }
        return false;
    }

    /// <summary>A box of the place that may block sight this frame, and the part of the picture and the least depth it covers.</summary>
    private readonly record struct Blocker(EnvironmentBox Box, float UMin, float UMax, float VMin, float VMax, float ZMin);
}
