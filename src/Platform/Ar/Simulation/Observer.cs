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
        for (int i = 0; i < points.Length; i++)
        {
            var c = toCamera.Apply(points[i]);
            if (c.Z < _options.NearRange || c.Z > _options.MaxRange) continue;
            if (MathF.Abs(c.X) > tanH * c.Z || MathF.Abs(c.Y) > tanV * c.Z) continue;
            var toEye = eye - points[i];
            if (Vector3.Dot(normals[i], toEye) <= cosView * toEye.Length()) continue;
            if (light[i] < dim)
            {
                dark++;
                continue;
            }
            _candidates.Add(i);
        }
        TooDark = dark > _candidates.Count;

        // Visit the candidates in random order so that a full frame samples the whole view.
        for (int k = 0; k < _candidates.Count && output.Count < _options.FeaturesPerFrame; k++)
        {
            int j = random.Next(k, _candidates.Count);
            (_candidates[k], _candidates[j]) = (_candidates[j], _candidates[k]);
            int i = _candidates[k];
            var p = points[i];
            if (place.Occluded(eye, p + normals[i] * 0.005f)) continue;
            if (random.NextDouble() < _options.MissRate) continue;
            float depth = Vector3.Distance(eye, p);
            float sigma = _options.NoiseAtZero + _options.NoisePerMetre * depth;
            var noisy = p + sigma * new Vector3(Gaussian.Next(random), Gaussian.Next(random), Gaussian.Next(random));
            var descriptor = place.Descriptors[i].FlipBits(random.Next(_options.MaxFlippedBits + 1), random);
            output.Add(new Observation(toSession.Apply(noisy), descriptor));
            _seen.Add(i);
        }
    }
}
