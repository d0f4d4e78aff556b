using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Ar.Places;

/// <summary>
/// A virtual place: solid boxes that make the camera image and block the view, and the feature
/// points on their surfaces, each with its outward normal, a fixed descriptor and the light that
/// falls on it. Place space has +y up; outdoors +z is north and +x east.
/// </summary>
public sealed class SimulatedEnvironment
{
    public SimulatedEnvironment(string name, IReadOnlyList<EnvironmentBox> boxes, Vector3[] points, Vector3[] normals,
        Descriptor256[] descriptors, Color background, Pose start, PlaceLighting? lighting = null, float[]? areas = null)
    {
        if (points.Length != normals.Length || points.Length != descriptors.Length)
            throw new ArgumentException("every feature point needs a normal and a descriptor");
        Name = name;
        Boxes = boxes;
        Points = points;
        Normals = normals;
        Descriptors = descriptors;
        Background = background;
        Start = start;
        Lighting = lighting ?? PlaceLighting.Even;
        if (areas is not null && areas.Length != points.Length) throw new ArgumentException("every feature point needs its share of surface");
        Areas = areas ?? Enumerable.Repeat(1f, points.Length).ToArray();
        Shadows = ContactShadow.Under(boxes);
        Light = new float[points.Length];
        for (int i = 0; i < points.Length; i++) Light[i] = Lighting.Brightness(points[i], normals[i]);
    }

    public string Name { get; }

    public IReadOnlyList<EnvironmentBox> Boxes { get; }

    public Vector3[] Points { get; }

    public Vector3[] Normals { get; }

    public Descriptor256[] Descriptors { get; }

    /// <summary>The colour where no box is seen (sky, or nothing).</summary>
    public Color Background { get; }

    public PlaceLighting Lighting { get; }

    /// <summary>The darker patches where boxes stand on others, faint ones first.</summary>
    public IReadOnlyList<ContactShadow> Shadows { get; }

    /// <summary>The square metres of surface each feature point stands for (one over its face's density).</summary>
    public float[] Areas { get; }

    /// <summary>The brightness of the light on each feature point (1 is well lit): too dim and a camera cannot make the feature out.</summary>
    public float[] Light { get; }

    /// <summary>Where a device stands when it is first placed here.</summary>
    public Pose Start { get; }
}
