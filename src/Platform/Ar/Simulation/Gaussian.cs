/*
 * Makes normally distributed noise, spending two draws of the caller's generator per sample.
 */
namespace Vantle.Platform.Ar.Simulation;

internal static class Gaussian
{
    /// <summary>A standard normal sample (Box-Muller).</summary>
    public static float Next(Random random)
    {
        // NextDouble can return 0 but never 1, so u stays above 0 and its logarithm finite.
        double u = 1.0 - random.NextDouble();
        double v = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
