/*
 * Checks how materials are copied, switched and read from JSON, how procedural textures are looked
 * up, and how renderers, lights and bounds reach the render world. Tests that create scene objects
 * first open an engine with GameHost.Bare and hold it in a using, so it is disposed when the test
 * ends. The pure material, JSON and texture tests run with no engine. JSON cases go through
 * Material.TryFromJson, which reports failure by its return value and an error text.
 */
using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Render;

public sealed class MaterialTests
{
    [Fact]
    public void RendererMaterialIsAPrivateCopyMadeOnFirstAccess()
    {
        using var engine = GameHost.Bare();
        var shared = new Material { color = Color.red };
        var a = Primitive.Create(PrimitiveType.Cube, "A").GetComponent<MeshRenderer>()!;
        var b = Primitive.Create(PrimitiveType.Cube, "B").GetComponent<MeshRenderer>()!;
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Assigning sharedMaterial only points the renderer at the common object. This check has
        // to come before the first read of material, because that read makes the copy.
        Assert.False(a.HasInstance());

        var own = a.material;
        Assert.True(a.HasInstance());
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material); // one copy, not one per access
        own.EnableKeyword("_BloodAmount");
        own.SetFloat("_BloodAmount", 0.9f);

        // The write must show on the copy and nowhere else. The shared material was never given
        // the float, so it still reads 0.
        Assert.Equal(0.9f, a.material.GetFloat("_BloodAmount"));
        Assert.Equal(0f, shared.GetFloat("_BloodAmount"));
        Assert.False(shared.IsKeywordEnabled("_BloodAmount"));
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(0.9f, a.material.EffectiveBloodAmount);
        Assert.Equal(0f, b.sharedMaterial!.EffectiveBloodAmount);
    }

    [Fact]
    public void AssigningAMaterialReplacesTheCopy()
    {
        using var engine = GameHost.Bare();
        var r = Primitive.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        // Reading material here forces a copy to exist, so the assignment below has something to
        // replace.
        var first = r.material;
        var cloth = new Material { color = Color.blue, name = "Cloth" };
        r.material = cloth;
        Assert.Same(cloth, r.sharedMaterial);
        Assert.NotSame(first, r.material);
        Assert.Equal(Color.blue, r.material.color);
    }

    [Fact]
    public void BloodNeedsItsKeywordAndAmount()
    {
        var m = new Material();
        m.SetFloat("_BloodAmount", 0.9f);
        Assert.Equal(0f, m.EffectiveBloodAmount);
        m.EnableKeyword("_BloodAmount");
        Assert.Equal(0.9f, m.EffectiveBloodAmount);
        // The stored float outlives the keyword: 0.9 came back above without being set again, and
        // switching the keyword off brings the effective amount to 0.
        m.DisableKeyword("_BloodAmount");
        Assert.False(m.IsKeywordEnabled("_BloodAmount"));
        Assert.Equal(0f, m.EffectiveBloodAmount);
    }

    /// <summary>
    /// The three accepted forms are a hex string, an array of components and an object. In
    /// "#0000ff" the last byte is 255, the full value, which gives blue 1. A null texture means
    /// that none may be set.
    /// </summary>
    [Theory]
    [InlineData("\"#ff0000\"", 1f, 0f, 0f, null)]
    [InlineData("[0, 1, 0]", 0f, 1f, 0f, null)]
    [InlineData("{\"color\": \"#0000ff\", \"texture\": \"checker\", \"floats\": {\"_BloodAmount\": 0.5}, \"keywords\": [\"_BloodAmount\"]}", 0f, 0f, 1f, "checker")]
    public void ContentFormsMakeMaterials(string json, float r, float g, float b, string? texture)
    {
        using var doc = JsonDocument.Parse(json);
        // The parser's error is passed as the assertion message, so a failing row tells why the
        // content was refused.
        Assert.True(Material.TryFromJson(doc.RootElement, ".", out var m, out var error), error);
        Assert.Equal(new Color(r, g, b), m!.color);
        if (texture is null) Assert.True(m.mainTexture == null);
        else Assert.Equal(texture, m.mainTexture!.name);
    }

    /// <summary>
    /// Expected is a fragment of the error, not the whole text. An unknown field such as 'colour'
    /// is refused rather than skipped, so a misspelt name cannot pass unnoticed.
    /// </summary>
    [Theory]
    [InlineData("\"red\"", "not a colour")]
    [InlineData("{\"texture\": \"plaid\"}", "unknown texture 'plaid'")]
    [InlineData("{\"colour\": \"#fff\"}", "unknown material field 'colour'")]
    [InlineData("{\"floats\": {\"_BloodAmount\": \"lots\"}}", "\"_BloodAmount\" must be a number")]
    [InlineData("12", "a material is")]
    public void BadContentNamesWhatIsWrong(string json, string expected)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.False(Material.TryFromJson(doc.RootElement, ".", out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void ProceduralTexturesAreSharedAndDistinct()
    {
        var checker = Texture2D.Procedural("checker")!;
        // The lookup ignores case and hands back the same object, not an equal one.
        Assert.Same(checker, Texture2D.Procedural("Checker"));
        Assert.NotEqual(checker.GetPixel(0, 0), checker.GetPixel(8, 0));
        Assert.True(Texture2D.Procedural("plaid") == null);
        foreach (var name in Texture2D.ProceduralNames) Assert.True(Texture2D.Procedural(name) != null, name);
    }

    [Fact]
    public void RenderListFollowsActiveAndDestroyed()
    {
        using var engine = GameHost.Bare();
        var world = engine.RenderWorld;
        var go = Primitive.Create(PrimitiveType.Cube);
        var r = go.GetComponent<MeshRenderer>()!;
        Assert.Contains(r, world.Renderers);
        go.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        go.SetActive(true);
        Assert.Contains(r, world.Renderers);
        var light = new GameObject("Sun").AddComponent<Light>();
        light.type = LightType.Directional;
        light.shadows = LightShadows.Soft;
        // With directional type and soft shadows set, this light is the one the world picks for
        // shadows.
        Assert.Same(light, world.ShadowLight);
        Object.Destroy(go);
        Object.Destroy(light.gameObject);
        // Removal is checked after a tick, so the test does not demand that Destroy act at once.
        engine.Tick(0.02f);
        Assert.DoesNotContain(r, world.Renderers);
        Assert.Empty(world.Lights);
    }

    [Fact]
    public void ModelBoundsCoverEveryPart()
    {
        using var engine = GameHost.Bare();
        var go = new GameObject("Lamp");
        go.transform.position = new Vector3(10, 0, 0);
        var f = go.AddComponent<MeshFilter>();
        f.parts = new[]
        {
            new MeshPart(PrimitiveType.Cube, new Vector3(0, 0.5f, 0), Vector3.One),
            new MeshPart(PrimitiveType.Sphere, new Vector3(0, 3f, 0), new Vector3(2, 2, 2)),
        };
        var r = go.AddComponent<MeshRenderer>();
        // The cube spans y 0 to 1 (centre 0.5, size 1) and the sphere y 2 to 4 (centre 3, size 2),
        // so the union runs from 0 to 4. The object's position moves the centre to x 10.
        var b = r.bounds;
        Assert.Equal(10f, b.center.X, 3);
        Assert.Equal(0f, b.min.Y, 3);
        Assert.Equal(4f, b.max.Y, 3);
    }
}
