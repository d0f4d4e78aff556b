namespace Vantle.Engine;

/// <summary>What a camera draws before the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The skybox material (the background colour when there is none).</summary>
    Skybox,

    /// <summary>The background colour.</summary>
    SolidColor,

    /// <summary>Keeps the colours, clears only the depth.</summary>
    Depth,

    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>Extra images a camera renders besides colour.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,

    /// <summary>A depth image that post-effect shaders can read (see <see cref="BuiltInShaders.ScanEffect"/>).</summary>
    Depth = 1,
}
