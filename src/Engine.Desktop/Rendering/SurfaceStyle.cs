namespace Vantle.Engine.Desktop;

internal enum FaceCulling
{
    Back,
    Front,
    None,
}

/// <summary>How one engine shader draws in the window: its program and the GL state around it.</summary>
internal sealed record SurfaceStyle(string Name, ShaderProgram Program, bool Blend, FaceCulling Culling)
{
    /// <summary>Whether it keys out colour ranges: always, or while the material has the keyword.</summary>
    public bool KeysAlways { get; init; }

    public string? KeyingKeyword { get; init; }

    /// <summary>Whether it is drawn pushed out along the normals (the outline hull).</summary>
    public bool IsOutline { get; init; }

    public bool IsScan { get; init; }

    /// <summary>Whether it is the metal-and-roughness program, whose material chooses its own culling and, with its mesh, which build of the program draws it (<see cref="ShaderLibrary.Lit"/>).</summary>
    public bool IsLit { get; init; }

    /// <summary>The same style through a program that reads a video frame's YUV planes and turns them to RGB, for a main texture that has them.</summary>
    public SurfaceStyle? Yuv { get; init; }

    /// <summary>Whether its program reads the YUV planes of the main texture (it is some style's <see cref="Yuv"/>).</summary>
    public bool ReadsYuv { get; init; }
}
