using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Ar.Places;

/// <summary>
/// A light of a place: the sun (a direction the light travels along) or a lamp (a position,
/// whose light fades smoothly with distance and is gone at <see cref="Range"/> metres, so a room
/// far from every lamp stays dark).
/// </summary>
public sealed record PlaceLight(Vector3 Vector, Color Color, float Intensity, bool Directional, float Range = 0f)
{
    public static PlaceLight Sun(Vector3 travelling, Color color, float intensity) => new(Vector3.Normalize(travelling), color, intensity, true);

    public static PlaceLight Lamp(Vector3 position, Color color, float intensity, float range) => new(position, color, intensity, false, range);

    /// <summary>How strongly this light falls on a surface at <paramref name="point"/> facing <paramref name="normal"/> (0 when it faces away).</summary>
    public float On(Vector3 point, Vector3 normal)
    {
        if (Directional) return Intensity * MathF.Max(0f, -Vector3.Dot(normal, Vector));
        var toLamp = Vector - point;
        float distance = toLamp.Length();
        if (distance < 1e-4f) return Intensity;
        float facing = MathF.Max(0f, Vector3.Dot(normal, toLamp) / distance);
        float reach = MathF.Max(0f, 1f - distance * distance / (Range * Range));
        float falloff = reach * reach;
        return Intensity * facing * falloff;
    }
}
