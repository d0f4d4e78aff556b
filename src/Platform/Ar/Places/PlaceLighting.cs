using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Ar.Places;

/// <summary>How a place is lit: an ambient share that reaches every surface, and its sun or lamps.</summary>
public sealed class PlaceLighting
{
    public PlaceLighting(Color ambient, params PlaceLight[] lights)
    {
        Ambient = ambient;
        Lights = lights;
    }

    /// <summary>Even light from a top-lit place with no particular source.</summary>
    public static PlaceLighting Even { get; } = new(new Color(0.5f, 0.5f, 0.5f), PlaceLight.Sun(new Vector3(-0.3f, -1f, 0.4f), Color.White, 0.5f));

    public Color Ambient { get; }

    public IReadOnlyList<PlaceLight> Lights { get; }

    /// <summary>The light that falls on a surface at <paramref name="point"/> facing <paramref name="normal"/>, per colour channel (1 is a well-lit surface).</summary>
    public Vector3 At(Vector3 point, Vector3 normal)
    {
        var light = new Vector3(Ambient.R, Ambient.G, Ambient.B);
        // By index: the camera picture asks for every face it draws, and an enumerator of the list's interface would allocate each time.
        var lights = Lights;
        for (int i = 0; i < lights.Count; i++)
            light += lights[i].On(point, normal) * new Vector3(lights[i].Color.R, lights[i].Color.G, lights[i].Color.B);
        return light;
    }

    /// <summary>The brightness of <see cref="At"/>: the mean of its channels.</summary>
    public float Brightness(Vector3 point, Vector3 normal)
    {
        var light = At(point, normal);
        return (light.X + light.Y + light.Z) / 3f;
    }
}
