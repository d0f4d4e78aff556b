/*
 * Checks how materials find shaders, read and keep property values, and stay separate when copied.
 * The first tests look shaders up by name; the next ones set values on a material and read them
 * back after a shader change or a copy. The last follows a renderer from a shared material to one
 * of its own, where merely reading the Material property causes the split, so the order of reads
 * in that test matters.
 */
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class MaterialTests
{
    [Theory]
    [InlineData(BuiltInShaders.Video)]
    [InlineData(BuiltInShaders.ChromaKeyGreen)]
    [InlineData(BuiltInShaders.ChromaKeyVideo)]
    [InlineData(BuiltInShaders.Outline)]
    [InlineData(BuiltInShaders.MirrorTexture)]
    [InlineData(BuiltInShaders.ScanEffect)]
    [InlineData(BuiltInShaders.SkyboxPanoramic)]
    [InlineData(BuiltInShaders.Standard)]
    public void The_named_shaders_are_registered(string name) => Assert.Equal(name, Shader.Find(name)?.Name);

    [Fact]
    public void Unknown_shader_names_find_nothing() => Assert.Null(Shader.Find("Nope/Missing"));

    [Fact]
    public void Unset_properties_read_as_the_shaders_defaults_and_survive_a_shader_change()
    {
        _ = new Runtime();
        var m = Material.WithShader(BuiltInShaders.ChromaKeyVideo);
        Assert.True(m.HasProperty("_setmaxG"));
        Assert.Equal(1f, m.GetFloat("_setmaxG"));
        Assert.Equal(Color.White, m.Color);
        // A property the shader doesn't declare reads as 0 instead of throwing, and HasProperty is
        // what tells it apart from a declared one.
        Assert.Equal(0f, m.GetFloat("_undeclared"));
        Assert.False(m.HasProperty("_undeclared"));

        m.SetFloat("_setminR", 0.25f);
        m.EnableKeyword(BuiltInShaders.ChromaKeyword);
        // Values and keywords belong to the material, not the shader, so both must still be there
        // after the switch.
        m.Shader = Shader.Find(BuiltInShaders.Video)!;
        Assert.Equal(0.25f, m.GetFloat("_setminR"));
        Assert.True(m.IsKeywordEnabled(BuiltInShaders.ChromaKeyword));
        Assert.Throws<ArgumentNullException>(() => m.Shader = null!);
    }

    [Fact]
    public void Copies_are_independent_and_keywords_switch_on_and_off()
    {
        _ = new Runtime();
        var texture = new Texture2D(1, 1);
        var original = Material.WithShader(BuiltInShaders.ScanEffect);
        original.SetColor("_ScanColor", Color.Red);
        original.MainTexture = texture;
        original.EnableKeyword("A");

        var copy = new Material(original);
        copy.SetColor("_ScanColor", Color.Blue);
        copy.DisableKeyword("A");
        copy.EnableKeyword("B");
        // The copy's changes to colour and keywords must not reach the original, while texture and
        // shader stay the same instances in both.
        Assert.Equal(Color.Red, original.GetColor("_ScanColor"));
        Assert.Equal(new[] { "A" }, original.ShaderKeywords);
        Assert.Equal(new[] { "B" }, copy.ShaderKeywords);
        Assert.Same(texture, copy.MainTexture);
        Assert.Same(original.Shader, copy.Shader);
    }

    [Fact]
    public void A_renderers_own_material_leaves_the_shared_one_and_template_copies_alone()
    {
        _ = new Runtime();
        var template = Primitives.Create(PrimitiveType.Quad, "Video");
        var shared = template.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var copy = EngineObject.Instantiate(template);
        var copyRenderer = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(shared, copyRenderer.SharedMaterial);

        // Reading Material gives this renderer its own copy, and SharedMaterial returns that copy
        // from then on; the template's material keeps the Standard shader.
        copyRenderer.Material!.Shader = Shader.Find(BuiltInShaders.ChromaKeyGreen)!;
        Assert.Equal(BuiltInShaders.Standard, shared.Shader.Name);
        Assert.Same(copyRenderer.Material, copyRenderer.SharedMaterial);
        Assert.Equal(BuiltInShaders.ChromaKeyGreen, copyRenderer.Material!.Shader.Name);

        // Cloning an object that already has its own material shares that material again, until
        // the clone reads Material in turn. The 0.5 therefore lands in the clone's copy and the
        // first renderer still reads 0.
        var second = EngineObject.Instantiate(copy);
        Assert.Same(copyRenderer.SharedMaterial, second.GetComponent<MeshRenderer>()!.SharedMaterial);
        second.GetComponent<MeshRenderer>()!.Material!.SetFloat("_setminR", 0.5f);
        Assert.Equal(0f, copyRenderer.Material!.GetFloat("_setminR"));
    }
}
