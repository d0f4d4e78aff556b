using System.Numerics;

namespace Vantle.Engine.Desktop;

/// <summary>
/// The one place where the engine's space meets GL's. The engine is left-handed (y up, cameras
/// looking along +z) and its projection matrices already map the view into GL's clip space,
/// whose normalised device space is itself left-handed (x right, y up, depth growing away from
/// the eye); so positions pass unchanged, and two things are converted:
/// <list type="bullet">
/// <item>matrices: the engine multiplies row vectors (v · M), GL column vectors (M · v), so every
/// matrix is transposed on its way to the window library;</item>
/// <item>face winding: the engine's front faces wind clockwise seen from in front, GL's
/// counter-clockwise, so every triangle's last two corners swap when a mesh is uploaded.</item>
/// </list>
/// Texture rows need nothing: engine textures keep the bottom row first, as GL does.
/// </summary>
internal static class EngineSpace
{
    public static Matrix4x4 ToGl(in Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    /// <summary>Writes the triangles of <paramref name="engine"/> with GL's winding.</summary>
    public static void ToGlWinding(ReadOnlySpan<int> engine, Span<int> gl)
    {
        for (int i = 0; i + 2 < engine.Length; i += 3)
        {
            gl[i] = engine[i];
            gl[i + 1] = engine[i + 2];
            gl[i + 2] = engine[i + 1];
        }
    }
}
