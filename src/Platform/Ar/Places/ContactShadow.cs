using System.Numerics;

namespace Vantle.Platform.Ar.Places;

/// <summary>
/// A patch of darker ground where a box stands on another: drawn as two rings, a wide faint one
/// and a narrow darker one, so the shadow fades outward from the box's foot.
/// </summary>
public readonly record struct ContactShadow(EnvironmentBox Receiver, Vector2 Min, Vector2 Max, float Shade, float Lift)
{
    /// <summary>The patches under every box of <paramref name="boxes"/> that stands on the top of another.</summary>
    public static List<ContactShadow> Under(IReadOnlyList<EnvironmentBox> boxes)
    {
        var shadows = new List<ContactShadow>();
        foreach (var box in boxes)
        {
            float height = box.Size.Y;
            if (height < 0.05f) continue;
            // A shadow reaches out about as far as the object is wide and tall, so a thin leg's stays small.
            float spread = MathF.Min(MathF.Min(0.18f, 0.3f * height), 0.03f + 0.5f * MathF.Min(box.Size.X, box.Size.Z));
            foreach (var ground in boxes)
            {
                if (ReferenceEquals(ground, box) || MathF.Abs(ground.Max.Y - box.Min.Y) > 1e-3f) continue;
                // The darker ring lies a hair above the fainter one, and both above the ground, so the nearer wins.
                foreach (var (grow, shade, lift) in new[] { (spread, 0.82f, 0.0008f), (spread / 3f, 0.66f, 0.0016f) })
                {
                    var min = Vector2.Max(new Vector2(box.Min.X - grow, box.Min.Z - grow), new Vector2(ground.Min.X, ground.Min.Z));
                    var max = Vector2.Min(new Vector2(box.Max.X + grow, box.Max.Z + grow), new Vector2(ground.Max.X, ground.Max.Z));
                    if (min.X < max.X && min.Y < max.Y) shadows.Add(new ContactShadow(ground, min, max, shade, lift));
                }
            }
        }
        return shadows;
    }
}
