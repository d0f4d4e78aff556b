/*
 * Turns a glTF animation into a looping clip whose curves find their nodes by a path of names.
 * Convert gathers the channels by target node, so that a node gets one curve, and passes each
 * channel's sampler to Keys, which returns the times, the values in the engine's space and the
 * kind of interpolation. PathOf builds the address from the names array that GltfConverter also
 * gives to the nodes it makes. Both must use the same array, or the curves would point at paths no
 * node has.
 */
using SharpGLTF.Schema2;
using Vantle.Engine;
using GltfAnimation = SharpGLTF.Schema2.Animation;

namespace Vantle.Platform.Gltf;

/// <summary>glTF animations as engine clips: node poses and morph weights, by the nodes' paths under the model's root.</summary>
internal static class GltfClips
{
    /// <summary>How often a cubic spline is sampled into straight keys.</summary>
    private const float ResampleRate = 30f;

    public static AnimationClip Convert(GltfAnimation source, string[] names)
    {
        var clip = new AnimationClip(string.IsNullOrEmpty(source.Name) ? $"Animation{source.LogicalIndex}" : source.Name)
        {
            WrapMode = WrapMode.Loop,
        };
        // Channels with no target node are dropped. Grouping by index joins a node's translation,
        // rotation, scale and weights in one curve even when other nodes' channels lie between
        // them.
        foreach (var group in source.Channels.Where(c => c.TargetNode is not null).GroupBy(c => c.TargetNode.LogicalIndex))
        {
            var node = group.First().TargetNode;
            var curve = new TransformCurve(PathOf(node, names));
            bool any = false;
            foreach (var channel in group)
            {
                switch (channel.TargetNodePath)
                {
                    // The guard also asks for the sampler: a channel without one matches no case
                    // and leaves the flag as it was.
                    case PropertyPath.translation when channel.GetTranslationSampler() is { } s:
                        var (tt, tv, ti) = Keys(s, GltfSpace.Point);
                        curve.WithPosition(tt, tv, ti);
                        any = true;
                        break;
                    case PropertyPath.rotation when channel.GetRotationSampler() is { } s:
                        var (rt, rv, ri) = Keys(s, GltfSpace.Rotation);
                        curve.WithRotation(rt, rv, ri);
                        any = true;
                        break;
                    case PropertyPath.scale when channel.GetScaleSampler() is { } s:
                        var (st, sv, si) = Keys(s, v => v);
                        curve.WithScale(st, sv, si);
                        any = true;
                        break;
                    case PropertyPath.weights when channel.GetMorphSampler() is { } s:
                        var (wt, wv, wi) = Keys(s, v => v);
                        curve.WithWeights(wt, wv, wi);
                        any = true;
                        break;
                }
            }
            // A node none of whose channels gave keys adds no empty curve.
            if (any) clip.AddCurve(curve);
        }
        return clip;
    }

    /// <summary>The node's path of names below the model's root object.</summary>
    private static string PathOf(Node node, string[] names)
    {
        var parts = new List<string>();
        // Climbs from the node to its topmost parent, so the names come leaf first and are
        // reversed: Leg under Hip gives "Hip/Leg".
        for (var n = node; n is not null; n = n.VisualParent) parts.Add(names[n.LogicalIndex]);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Linear and step keys as they are; cubic splines sampled at a fixed rate into linear keys.</summary>
    private static (float[] Times, T[] Values, KeyInterpolation Interpolation) Keys<T>(IAnimationSampler<T> sampler, Func<T, T> toEngine)
    {
        IEnumerable<(float Time, T Value)> keys;
        var interpolation = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? KeyInterpolation.Step : KeyInterpolation.Linear;
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
        {
            var cubic = sampler.GetCubicKeys().ToArray();
            var curve = sampler.CreateCurveSampler(false);
            float start = cubic.Length > 0 ? cubic[0].Key : 0f, end = cubic.Length > 0 ? cubic[^1].Key : 0f;
            // Keys from 0 to 0.5 s make 15 steps and so 16 samples, both ends included. At least
            // one step keeps the division below from being by zero when the spline has a single
            // key; its two equal samples are merged in the loop further down.
            int steps = Math.Max(1, (int)MathF.Ceiling((end - start) * ResampleRate));
            keys = Enumerable.Range(0, steps + 1).Select(i => start + (end - start) * i / steps).Select(t => (t, curve.GetPoint(t)));
        }
        else keys = sampler.GetLinearKeys().Select(k => (k.Key, k.Value));

        var times = new List<float>();
        var values = new List<T>();
        foreach (var (time, value) in keys)
        {
            // Keeps the times strictly rising. A key no later than the last replaces its value but
            // not its time: times 0, 1, 1 with values a, b, c become 0, 1 with a, c.
            if (times.Count > 0 && !(time > times[^1]))
            {
                values[^1] = toEngine(value);
                continue;
            }
            times.Add(time);
            values.Add(toEngine(value));
        }
        return (times.ToArray(), values.ToArray(), interpolation);
    }
}
