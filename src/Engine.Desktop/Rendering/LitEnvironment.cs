using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantle.Engine.Desktop;

/// <summary>
/// What lights the metal-and-roughness program in one camera render: the scene's lights (a
/// soft light from above the camera when it has none) and its surroundings, the sky's picture
/// when the camera clears to a skybox with one (its upper and lower halves averaged for the
/// diffuse light, the picture itself for reflections), a neutral sky and ground otherwise.
/// </summary>
internal sealed class LitEnvironment
{
    /// <summary>The most lights a lit program adds up; each number of them has programs of its own.</summary>
    public const int MaxLights = 4;
    private static readonly Vector3 NeutralSky = new(0.42f, 0.45f, 0.50f);
    private static readonly Vector3 NeutralGround = new(0.20f, 0.19f, 0.18f);
    // A key light of about the brightness the older fixed light had: a white surface facing it shows near white.
    private static readonly Vector3 DefaultLight = new(2.6f);

    private readonly Vector4[] _vectors = new Vector4[MaxLights];
    private readonly Vector4[] _colors = new Vector4[MaxLights];
    private readonly HashSet<ShaderProgram> _applied = new();
    private Texture2D? _sky;
    private int _skyVersion = -1;
    private (Vector3 Sky, Vector3 Ground) _skyLight;
    private int _count;
    private Vector3 _viewPosition, _skyColor, _groundColor;
    private RlTexture _environment;

    /// <summary>How many lights the prepared view has for the lit programs, from 1 to <see cref="MaxLights"/>.</summary>
    public int Lights => _count;

    /// <summary>Whether the surroundings of the prepared view have a picture for reflections (<see cref="LitFeatures.Environment"/>).</summary>
    public bool HasPicture => _environment.Id != 0;

    /// <summary>Works out the lights and surroundings of <paramref name="view"/>; each program gets them at its first <see cref="Apply"/> after.</summary>
    public void Prepare(CameraView view, WindowTextures textures)
    {
        var camera = view.Camera;
        int count = 0;
        var lights = Light.ActiveIn(camera.Runtime);
        for (int i = 0; i < lights.Count && count < MaxLights; i++)
        {
            var light = lights[i];
            var color = Linear(light.Color) * light.Intensity;
            // A point light fades out by 1 / range² of its squared distance; a directional one, at distance 1, has 0 and does not.
            float range = MathF.Max(light.Range, 1e-4f);
            _vectors[count] = light.Type == LightType.Point
                ? new Vector4(light.Transform.Position, 1f)
                : new Vector4(Vector3.Normalize(-light.Transform.Forward), 0f);
            _colors[count] = new Vector4(color, light.Type == LightType.Point ? 1f / (range * range) : 0f);
            count++;
        }
        if (count == 0)
        {
            _vectors[0] = new Vector4(Vector3.Normalize(Vector3.Transform(new Vector3(0f, 1f, -0.6f), camera.Transform.Rotation)), 0f);
            _colors[0] = new Vector4(DefaultLight, 0f);
            count = 1;
        }
        _count = count;
        _viewPosition = camera.Transform.Position;

        _environment = default;
        var sky = view.Skybox?.MainTexture as Texture2D;
        if (sky is not null && sky && textures.Get(sky) is { } picture)
        {
            var (up, down) = SkyLight(sky);
            var tint = Linear(view.Skybox!.Color);
            (_skyColor, _groundColor, _environment) = (up * tint, down * tint, picture);
        }
        else (_skyColor, _groundColor) = (view.Skybox is { } plain ? Linear(plain.Color) : NeutralSky, NeutralGround);
        _applied.Clear();
    }

    /// <summary>Sets the prepared lights and surroundings on a metal-and-roughness program, once a view.</summary>
    public void Apply(ShaderProgram program)
    {
        if (!_applied.Add(program)) return;
        program.Set("lightVec", _vectors);
        program.Set("lightColor", _colors);
        program.Set("viewPosition", _viewPosition);
        program.Set("skyColor", _skyColor);
        program.Set("groundColor", _groundColor);
        program.SetMap(MaterialMapIndex.Height, _environment);
    }

    /// <summary>A colour as it shows on screen, in linear light.</summary>
    public static Vector3 Linear(Color c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));

    private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>The average light of the panorama's upper and lower halves, worked out again only when the picture changes.</summary>
    private (Vector3 Sky, Vector3 Ground) SkyLight(Texture2D sky)
    {
        if (ReferenceEquals(sky, _sky) && sky.Version == _skyVersion) return _skyLight;
        var pixels = sky.Pixels;
        int w = sky.Width, h = sky.Height, step = Math.Max(1, Math.Max(w, h) / 64);
        Vector3 up = default, down = default;
        int ups = 0, downs = 0;
        for (int y = 0; y < h; y += step)
            for (int x = 0; x < w; x += step)
            {
                var p = pixels[y * w + x];
                var c = new Vector3(ToLinear(p.R / 255f), ToLinear(p.G / 255f), ToLinear(p.B / 255f));
                // Rows run from the bottom, so the upper half of the panorama is the sky.
                if (y >= h / 2)
                {
                    up += c;
                    ups++;
                }
                else
                {
                    down += c;
                    downs++;
                }
            }
        _sky = sky;
        _skyVersion = sky.Version;
        _skyLight = (ups > 0 ? up / ups : NeutralSky, downs > 0 ? down / downs : NeutralGround);
        return _skyLight;
    }
}
