using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Vantle.Engine;

namespace Vantle.Platform.Ar.CameraImage;

/// <summary>
/// What makes the simulated picture look like a phone camera's rather than flat drawing: the
/// surfaces' textures (<see cref="SurfaceTextures"/>), a little sensor grain
/// (<see cref="SensorGrain"/>), exposure that adapts to how bright the view is, and motion blur
/// while the phone turns fast. Everything follows the seed and the frames, so a run looks the
/// same headless and in the window. Nothing is allocated per frame.
/// </summary>
public sealed class CameraTraits
{
    /// <summary>The mean brightness (0 to 1) that exposure steers the view toward.</summary>
    public const float TargetBrightness = 0.46f;

    /// <summary>Turning faster than this (degrees per second) blurs the picture.</summary>
    public const float BlurTurnRate = 90f;

    /// <summary>A change of heading larger than this in one frame is a jump, not a turn, and does not blur.</summary>
    public const float LargestBlurredStep = 30f;

    private const float MinExposure = 0.6f, MaxExposure = 2.2f;

    // The share of the way to the wanted exposure taken per picture: about half a second to settle at 60 frames.
    private const float Adaptation = 0.08f;

    private const int Samples = 24;

    private Color32[] _previous = Array.Empty<Color32>();

    public CameraTraits(int seed)
    {
        Grain = new SensorGrain(seed);
        Textures = new SurfaceTextures(seed);
    }

    /// <summary>The sensor's grain, which the picture is drawn with.</summary>
    public SensorGrain Grain { get; }

    /// <summary>The surfaces' textures, which follow the seed as the grain does.</summary>
    public SurfaceTextures Textures { get; }

    /// <summary>The exposure to draw the next picture with.</summary>
    public float Exposure { get; private set; } = 1f;

    /// <summary>Keeps the picture as it is now, to blur the next one with.</summary>
    public void KeepForBlur(Color32[] pixels)
    {
        if (_previous.Length != pixels.Length) _previous = new Color32[pixels.Length];
        pixels.AsSpan().CopyTo(_previous);
    }

    /// <summary>Averages the new picture with the one kept, as a sensor exposed while the view swept past.</summary>
    public void Blur(Color32[] pixels)
    {
        if (_previous.Length != pixels.Length) return;
        var now = MemoryMarshal.Cast<Color32, byte>(pixels.AsSpan());
        var before = MemoryMarshal.Cast<Color32, byte>(_previous.AsSpan());
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
            for (; i + Vector256<byte>.Count <= now.Length; i += Vector256<byte>.Count)
            {
                var a = Vector256.Create<byte>(now[i..]);
                var b = Vector256.Create<byte>(before[i..]);
                // (a + b + 1) / 2 without leaving bytes: (a | b) - ((a ^ b) >> 1).
                ((a | b) - Vector256.ShiftRightLogical(a ^ b, 1)).CopyTo(now[i..]);
            }
        for (; i < now.Length; i++) now[i] = (byte)((now[i] + before[i] + 1) >> 1);
    }

    /// <summary>Reads how bright the picture came out on a sparse grid and moves the exposure part of the way toward the target.</summary>
    public void Adapt(Color32[] pixels, int width, int height)
    {
        if (width == 0 || height == 0) return;
        float sum = 0f;
        for (int sy = 0; sy < Samples; sy++)
        {
            int row = (2 * sy + 1) * height / (2 * Samples);
            for (int sx = 0; sx < Samples; sx++)
            {
                var p = pixels[row * width + (2 * sx + 1) * width / (2 * Samples)];
                sum += (0.299f * p.R + 0.587f * p.G + 0.114f * p.B) / 255f;
            }
        }
        // What the scene would show at exposure 1, so that the steering does not chase itself.
        float scene = MathF.Max(1e-3f, sum / (Samples * Samples) / Exposure);
        float wanted = Math.Clamp(TargetBrightness / scene, MinExposure, MaxExposure);
        Exposure += (wanted - Exposure) * Adaptation;
    }
}
