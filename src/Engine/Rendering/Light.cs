namespace Vantle.Engine;

/// <summary>The shape of the light a <see cref="Light"/> gives.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the object's forward (+z), as from the sun.</summary>
    Directional,

    /// <summary>From the object's position in every direction, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>
/// A light of the scene, which lit shaders (<see cref="BuiltInShaders.Lit"/>) add up. Colours are
/// as they show on screen; <see cref="Intensity"/> multiplies them.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    /// <summary>The enabled lights on active objects of <paramref name="runtime"/>, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> ActiveIn(Runtime runtime) => Lit(runtime);

    protected override void OnEnable() => Lit(Runtime).Add(this);

    protected override void OnDisable() => Lit(Runtime).Remove(this);

    // Looked up first, since drawing asks every frame and adding makes a closure.
    private static List<Light> Lit(Runtime runtime) =>
        (runtime.Services.Find<SceneLights>() ?? runtime.Services.GetOrAdd(static () => new SceneLights())).Lights;

    private sealed class SceneLights
    {
        public readonly List<Light> Lights = new();
    }
}
