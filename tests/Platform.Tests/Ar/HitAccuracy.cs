using System.Numerics;
using Vantle.Engine;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.Places;
using Vantle.Platform.Ar.Simulation;

namespace Vantle.Platform.Tests.Ar;

/// <summary>How far hit tests land from the place's true surfaces under the pixels.</summary>
internal static class HitAccuracy
{
    /// <summary>
    /// For a grid of pixels seen from a spot at a few headings: how far the first hit lies from
    /// where the pixel's ray meets the place's surfaces. The controller's space reaches the place
    /// through the world and the session's origin.
    /// </summary>
    public static List<float> Errors(ArRig rig, SimulatedMapController map, SimulatedArSession session, Vector3 spot, float[] yaws, float pitch)
    {
        var errors = new List<float>();
        float aspect = (float)Screen.Width / Screen.Height;
        foreach (float yaw in yaws)
        {
            rig.Place(spot, yaw, pitch);
            rig.Run(0.1);
            var camera = rig.Sim.Device.CameraPose;
            var toPlace = session.Origin * session.SessionToWorld.Inverse() * Pose.Of(map.Transform);
            for (int gx = 0; gx < 6; gx++)
                for (int gy = 0; gy < 10; gy++)
                {
                    var view = new Vector2((gx + 0.5f) / 6f, (gy + 0.5f) / 10f);
                    var hits = map.HitTest(view);
                    if (hits.Count == 0) continue;
                    var direction = camera.Rotate(rig.Sim.Device.ViewDirection(view, aspect));
                    float surface = Surface(rig.Sim.Environment, camera.Position, direction);
                    errors.Add(Vector3.Distance(toPlace.Apply(hits[0]), camera.Position + direction * surface));
                }
        }
        return errors;
    }

    /// <summary>The depth along the ray at which it first enters a box of the place.</summary>
    public static float Surface(SimulatedEnvironment place, Vector3 origin, Vector3 direction) =>
        place.Boxes.Select(b => Entry(b, origin, direction)).Where(t => t > 0f).Min();

    private static float Entry(EnvironmentBox box, Vector3 origin, Vector3 direction)
    {
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float t0 = (box.Min[axis] - origin[axis]) / direction[axis], t1 = (box.Max[axis] - origin[axis]) / direction[axis];
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            exit = MathF.Min(exit, MathF.Max(t0, t1));
        }
        return enter <= exit ? enter : float.NaN;
    }
}
