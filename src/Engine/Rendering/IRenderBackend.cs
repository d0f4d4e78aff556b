namespace Vantle.Engine;

/// <summary>
/// What the engine asks of whatever draws: a window backend, or the headless one. The engine
/// decides what is drawn, when and into which target; the backend turns that into pixels.
/// Set it on <see cref="GraphicsState.Backend"/> of the runtime. Every call comes on the main
/// thread.
///
/// A frame, during the runtime's render phase, is: <see cref="BeginFrame"/>; one
/// <see cref="RenderCamera"/> per enabled camera on an active object, in increasing
/// <see cref="Camera.Depth"/>, with <see cref="Blit"/> and <c>ReadPixels</c> calls from
/// render hooks in between; the runtime's <see cref="Runtime.Rendering"/> event (overlays such
/// as the user interface); then <see cref="EndFrame"/>. Module code may also call
/// <see cref="RenderCamera"/> (through <see cref="Camera.Render"/>), <see cref="Blit"/> and
/// <c>ReadPixels</c> at other times of the frame, outside BeginFrame and EndFrame.
///
/// Resources: textures, meshes and render textures are plain engine objects. The backend
/// makes its own copies on first use and renews them when <see cref="Texture.Version"/> or
/// <see cref="Mesh.Version"/> changes, and frees them when <see cref="Texture.Released"/> is
/// raised (or the object reads as destroyed). A render texture's pixels live only on the
/// backend. Pixel rows everywhere run from the bottom up.
///
/// Space: the engine is left-handed with y up and cameras looking along +z; a backend on a
/// right-handed library converts at its boundary (for example by negating z of every position
/// and direction, and reversing triangle winding). Front faces wind clockwise seen from in front.
/// </summary>
public interface IRenderBackend
{
    /// <summary>A frame starts: the screen's contents become undefined until cameras draw.</summary>
    void BeginFrame();

    /// <summary>
    /// Draws what the view holds into <paramref name="target"/> (null: the screen), over the
    /// whole target: first clear as <see cref="Camera.ClearFlags"/> says (the view's skybox, or
    /// <see cref="Camera.BackgroundColor"/>), then <see cref="Camera.BackgroundTexture"/> over the
    /// whole view when set, then the point clouds, the renderers in the given order (submesh i
    /// with material i, the last material for extra submeshes, nothing for a null one), and the
    /// texts, with depth testing between them. Each shader draws as its
    /// <see cref="BuiltInShaders"/> entry says; an unknown shader draws as "Standard". When the
    /// camera's <see cref="Camera.DepthTextureMode"/> asks for depth, keep this render's depth
    /// image for post-effect shaders used by later blits in the same camera render.
    /// </summary>
    void RenderCamera(CameraView view, RenderTexture? target);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null:
    /// the screen), stretched to fit. Without a material the pixels are copied; with one, the
    /// source is the material's main texture for this draw and the material's shader decides
    /// (for example <see cref="BuiltInShaders.MirrorTexture"/> or <see cref="BuiltInShaders.ScanEffect"/>).
    /// </summary>
    void Blit(Texture source, RenderTexture? destination, Material? material);

    /// <summary>
    /// The pixels of a region of <paramref name="source"/> (null: the screen as drawn so far this
    /// frame), row by row from the bottom. The region always lies inside the source; the result
    /// holds exactly width × height pixels.
    /// </summary>
    Color32[] ReadPixels(RenderTexture? source, RectInt region);

    /// <summary>
    /// The same pixels as <see cref="ReadPixels(RenderTexture?, RectInt)"/>, into a buffer that
    /// the caller owns and that holds exactly width × height pixels, so that a reader of every
    /// frame (a recorder) allocates nothing. Backends that can read in place override it.
    /// </summary>
    void ReadPixels(RenderTexture? source, RectInt region, Span<Color32> into) => ReadPixels(source, region).CopyTo(into);

    /// <summary>
    /// Reads of render textures that finish later, for a reader of every frame. Backends whose
    /// reads wait for drawing to finish (a GPU's) override it; by default each read is made at once.
    /// </summary>
    IPixelReadback CreatePixelReadback() => new ImmediatePixelReadback(this);

    /// <summary>
    /// How many joints a mesh's <see cref="Mesh.Skin"/> may have for this backend to move its
    /// vertices by them while drawing; 0 when it draws every mesh as its vertices lie, and
    /// deformers move the vertices themselves first.
    /// </summary>
    int SkinningJoints => 0;

    /// <summary>The frame is complete: draw nothing more and show the screen.</summary>
    void EndFrame();
}
