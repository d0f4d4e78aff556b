using System.Numerics;

namespace Vantle.Engine;

/// <summary>How a track's value changes between two keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight lines between keys (spherical for rotations).</summary>
    Linear,

    /// <summary>Each key holds until the next one.</summary>
    Step,
}

/// <summary>Keys of one value over time: times in seconds, strictly increasing, and a value per time.</summary>
public sealed class KeyTrack<T> where T : struct
{
    private readonly float[] _times;
    private readonly T[] _values;
    private readonly Func<T, T, float, T> _lerp;

    internal KeyTrack(float[] times, T[] values, KeyInterpolation interpolation, Func<T, T, float, T> lerp)
    {
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("a track needs one value per key time, and at least one key");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException("key times must increase");
        _times = times;
        _values = values;
        _lerp = lerp;
        Interpolation = interpolation;
    }

    public KeyInterpolation Interpolation { get; }

    public int Count => _times.Length;

    public float StartTime => _times[0];

    public float EndTime => _times[^1];

    /// <summary>The value at a time: the first key before the first time, the last key after the last.</summary>
    public T Sample(float time)
    {
        if (time <= _times[0]) return _values[0];
        if (time >= _times[^1]) return _values[^1];
        int hi = Array.BinarySearch(_times, time);
        if (hi >= 0) return _values[hi];
        hi = ~hi;
        int lo = hi - 1;
        if (Interpolation == KeyInterpolation.Step) return _values[lo];
        float t = (time - _times[lo]) / (_times[hi] - _times[lo]);
        return _lerp(_values[lo], _values[hi], t);
    }
}

/// <summary>The keyed position, rotation and scale of one transform, found by its path under the animated object.</summary>
public sealed class TransformCurve
{
    /// <param name="path">names from the animated object down to the target, separated by "/"; "" is the animated object itself</param>
    public TransformCurve(string path) => Path = path ?? "";

    public string Path { get; }

    public KeyTrack<Vector3>? Position { get; private set; }

    public KeyTrack<Quaternion>? Rotation { get; private set; }

    public KeyTrack<Vector3>? Scale { get; private set; }

    /// <summary>The morph target weights of the target's <see cref="MeshDeformer"/>.</summary>
    public WeightTrack? Weights { get; private set; }

    public TransformCurve WithPosition(float[] times, Vector3[] values, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Position = new KeyTrack<Vector3>(times, values, interpolation, Vector3.Lerp);
        return this;
    }

    public TransformCurve WithRotation(float[] times, Quaternion[] values, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Rotation = new KeyTrack<Quaternion>(times, values, interpolation, Quaternion.Slerp);
        return this;
    }

    public TransformCurve WithScale(float[] times, Vector3[] values, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Scale = new KeyTrack<Vector3>(times, values, interpolation, Vector3.Lerp);
        return this;
    }

    /// <summary>Sets the curve's morph-target weights.</summary>
    /// <param name="times">the key times, in seconds, increasing</param>
    /// <param name="values">one row of weights per key time, each as long as the target has morph targets</param>
    /// <param name="interpolation">how the weights go from one key to the next</param>
    public TransformCurve WithWeights(float[] times, float[][] values, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        Weights = new WeightTrack(times, values, interpolation);
        return this;
    }

    internal float EndTime => MathF.Max(MathF.Max(Position?.EndTime ?? 0f, Weights?.EndTime ?? 0f), MathF.Max(Rotation?.EndTime ?? 0f, Scale?.EndTime ?? 0f));

    internal void Apply(Transform target, float time)
    {
        if (Position is not null) target.LocalPosition = Position.Sample(time);
        if (Rotation is not null) target.LocalRotation = Quaternion.Normalize(Rotation.Sample(time));
        if (Scale is not null) target.LocalScale = Scale.Sample(time);
        if (Weights is not null && target.SceneObject.GetComponent<MeshDeformer>() is { } deformer) Weights.Sample(time, deformer);
    }
}

/// <summary>Keys of a row of morph weights over time.</summary>
public sealed class WeightTrack
{
    private readonly float[] _times;
    private readonly float[][] _values;
    private float[] _sample = Array.Empty<float>();

    internal WeightTrack(float[] times, float[][] values, KeyInterpolation interpolation)
    {
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("a track needs one row of weights per key time, and at least one key");
        for (int i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException("key times must increase");
        _times = times;
        _values = values;
        Interpolation = interpolation;
    }

    public KeyInterpolation Interpolation { get; }

    public float EndTime => _times[^1];

    /// <summary>The weights at a time, as <see cref="KeyTrack{T}.Sample"/> finds values.</summary>
    public float[] Sample(float time)
    {
        var result = new float[_values[0].Length];
        Into(time, result);
        return result;
    }

    internal void Sample(float time, MeshDeformer deformer)
    {
        if (_sample.Length != _values[0].Length) _sample = new float[_values[0].Length];
        Into(time, _sample);
        deformer.SetWeights(_sample);
    }

    private void Into(float time, float[] into)
    {
        int lo, hi;
        float t;
        if (time <= _times[0]) (lo, hi, t) = (0, 0, 0f);
        else if (time >= _times[^1]) (lo, hi, t) = (_times.Length - 1, _times.Length - 1, 0f);
        else
        {
            hi = Array.BinarySearch(_times, time);
            if (hi >= 0) lo = hi;
            else
            {
                hi = ~hi;
                lo = hi - 1;
            }
            t = Interpolation == KeyInterpolation.Step || lo == hi ? 0f : (time - _times[lo]) / (_times[hi] - _times[lo]);
        }
        var a = _values[lo];
        var b = _values[hi];
        for (int i = 0; i < into.Length; i++)
            into[i] = i < a.Length ? a[i] + ((i < b.Length ? b[i] : a[i]) - a[i]) * t : 0f;
    }
}
