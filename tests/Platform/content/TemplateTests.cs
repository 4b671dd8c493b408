/*
 * Checks how templates expand into scene objects, how overrides change a single instance, how
 * prefabs are held, and how faults and oversized expansions are reported. Tests write JSON into a
 * temporary content folder through TempContent, then give that folder's root to a ContentLoader,
 * so the files must exist before the call that reads them. Check returns the errors of a file
 * without being given an engine, while LoadScene and LoadPrefab work against a bare engine whose
 * objects are then looked up by path. Several tests share the Arm template, and their expected
 * names, masses and positions follow from it.
 */
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Content;

public sealed class TemplateTests
{
    /// <summary>
    /// Both probes use paths that start at the template's root, not at the component's own object.
    /// That is why the probe on Wrist, two levels down, still writes "./Forearm/Wrist" to reach the
    /// Rigidbody beside it. Forearm's offset of one unit up is what the position assertions add to
    /// the root's position.
    /// </summary>
    const string Arm = """
        { "object": {
            "name": "Arm",
            "components": [ { "type": "ContentProbe", "label": "arm", "other": "./Forearm/Wrist" } ],
            "children": [
              { "name": "Forearm", "position": [0, 1, 0], "children": [
                  { "name": "Wrist", "components": [ { "type": "Rigidbody", "mass": 1 }, { "type": "ContentProbe", "label": "wrist", "body": "./Forearm/Wrist" } ] }
              ] }
            ]
        } }
        """;

    /// <summary>
    /// Left takes the template as it stands and Right changes it, so an override leaking from one
    /// instance into the other shows up as a wrong value on Left.
    /// </summary>
    [Fact]
    public void InstancesGetTheirOwnObjectsOverridesAndAdditions()
    {
        using var c = new TempContent();
        c.Write("templates/arm.json", Arm);
        // An override path is walked from the instance's root, and the empty path means that root
        // itself. An entry either sets fields on a component already there, named by "component",
        // or brings in new ones with "add".
        c.Scene("s", """
            { "objects": [
                { "template": "templates/arm.json", "name": "Left", "position": [-1, 0, 0] },
                { "template": "templates/arm.json", "name": "Right", "position": [1, 0, 0],
                  "overrides": [
                    { "path": "Forearm/Wrist", "component": "Rigidbody", "fields": { "mass": 2 } },
                    { "path": "", "component": "ContentProbe", "fields": { "label": "right" } },
                    { "path": "Forearm", "add": [ { "type": "SphereCollider", "radius": 0.25 } ] }
                  ] }
            ] }
            """);
        using var engine = GameHost.Bare();
        var result = new ContentLoader(c.Root).LoadScene(engine, "s");
        // The joined errors serve as the failure message, so a broken load says what went wrong
        // instead of only "expected true".
        Assert.True(result.Loaded, string.Join("\n", result.Errors));

        var left = engine.FindByPath("Left")!;
        var right = engine.FindByPath("Right")!;
        // Right stands at (1, 0, 0) and Forearm sits one unit above its parent, which gives the
        // world position (1, 1, 0).
        Assert.Equal(new Vector3(1, 1, 0), engine.FindByPath("Right/Forearm")!.transform.position);
        Assert.Equal("arm", left.GetComponent<ContentProbe>()!.label);
        Assert.Equal("right", right.GetComponent<ContentProbe>()!.label);
        Assert.Equal(1f, engine.FindByPath("Left/Forearm/Wrist")!.GetComponent<Rigidbody>()!.mass);
        Assert.Equal(2f, engine.FindByPath("Right/Forearm/Wrist")!.GetComponent<Rigidbody>()!.mass);
        // The collider was added through Right's overrides, so Left's Forearm must not have one.
        Assert.Null(engine.FindByPath("Left/Forearm")!.GetComponent<SphereCollider>());
        Assert.Equal(0.25f, engine.FindByPath("Right/Forearm")!.GetComponent<SphereCollider>()!.radius);
        // "./" starts at each instance's own root
        Assert.Same(engine.FindByPath("Left/Forearm/Wrist"), left.GetComponent<ContentProbe>()!.other);
        Assert.Same(engine.FindByPath("Right/Forearm/Wrist"), right.GetComponent<ContentProbe>()!.other);
        // A path given to a component field yields the component of that type on the object it
        // names, here the Rigidbody of Right's own Wrist and not Left's.
        Assert.Same(engine.FindByPath("Right/Forearm/Wrist")!.GetComponent<Rigidbody>(),
            engine.FindByPath("Right/Forearm/Wrist")!.GetComponent<ContentProbe>()!.body);
    }

    /// <summary>
    /// Checking carries on past a fault, so one scene reports five of them, in the order of its
    /// objects and of the overrides within an object. The indexed assertions depend on that order.
    /// </summary>
    [Fact]
    public void OverrideErrorsNameTheSceneLocation()
    {
        using var c = new TempContent();
        c.Write("templates/arm.json", Arm);
        // The template lists itself as a child, so expanding it would never end unless the loader
        // notices the cycle.
        c.Write("templates/loop.json", """{ "object": { "name": "Loop", "children": [ { "template": "templates/loop.json" } ] } }""");
        // The path Write returns is kept because the last assertion compares it with the file the
        // error names.
        var bad = c.Write("templates/bad.json", """{ "object": { "name": "Bad", "children": [ { "name": "Part", "components": [ { "type": "Rigidbody", "weight": 1 } ] } ] } }""");
        // The three overrides fail at successive steps: the first names a child that does not
        // exist, the second finds the object but not the component, and the third finds the
        // component but not the field.
        var file = c.Scene("s", """
            { "objects": [
                { "template": "templates/arm.json", "overrides": [
                    { "path": "Forearm/Hand", "component": "Rigidbody", "fields": { "mass": 2 } },
                    { "path": "Forearm", "component": "Rigidbody", "fields": { "mass": 2 } },
                    { "path": "Forearm/Wrist", "component": "Rigidbody", "fields": { "mas": 2 } }
                ] },
                { "template": "templates/loop.json" },
                { "template": "templates/bad.json", "name": "Named" }
            ] }
            """);
        var errors = new ContentLoader(c.Root).Check(file);
        // Three faults from the arm's overrides, one from the loop and one from the bad template:
        // 3 + 1 + 1 = 5.
        Assert.Equal(5, errors.Count);
        Assert.Equal("$.objects[0].overrides[0].path", errors[0].Location);
        Assert.Contains("'Arm/Forearm' has no child 'Hand'", errors[0].Message);
        Assert.Equal("$.objects[0].overrides[1].component", errors[1].Location);
        Assert.Equal("$.objects[0].overrides[2].fields.mas", errors[2].Location);
        // This instance gives no name, so its path begins with the template's own, Arm. The last
        // instance is called Named, and its error path begins with that instead of Bad.
        Assert.Equal("Arm/Forearm/Wrist", errors[2].ObjectPath);
        Assert.Contains("contains itself", errors[3].Message);
        // an error inside a template names the template file and the instance's object
        Assert.Equal((bad, "$.object.children[0].components[0].weight", "Named/Part"), (Path.GetFullPath(errors[4].File), errors[4].Location, errors[4].ObjectPath));
    }

    /// <summary>
    /// Two components ask for the same template as a prefab. The test follows it from loading,
    /// where it stays asleep and outside the engine, to a clone that is awake, in the scene and
    /// wired to its own objects.
    /// </summary>
    [Fact]
    public void PrefabIsHeldOutsideTheSceneAndInstantiatesWithItsReferencesRemapped()
    {
        using var c = new TempContent();
        c.Write("templates/arm.json", Arm);
        c.Scene("s", """
            { "objects": [
                { "name": "Spawner", "components": [ { "type": "ContentProbe", "prefab": { "template": "templates/arm.json" } } ] },
                { "name": "Other", "components": [ { "type": "ContentProbe", "prefab": { "template": "templates/arm.json" } } ] }
            ] }
            """);
        using var engine = GameHost.Bare();
        Assert.True(new ContentLoader(c.Root).LoadScene(engine, "s").Loaded);
        var prefab = engine.FindByPath("Spawner")!.GetComponent<ContentProbe>()!.prefab!;
        Assert.Same(prefab, engine.FindByPath("Other")!.GetComponent<ContentProbe>()!.prefab); // one prefab per template
        // Spawner and Other are the two roots; a third would mean the prefab had been placed in
        // the scene.
        Assert.Equal(2, engine.Roots.Count);
        Assert.DoesNotContain(prefab, engine.Roots);
        // Having no engine goes with staying asleep: the fields are filled in, as the label shows,
        // but Awake has not run.
        Assert.Null(prefab.engine);
        var prefabProbe = prefab.GetComponent<ContentProbe>()!;
        Assert.False(prefabProbe.awoken);
        Assert.Equal("arm", prefabProbe.label);

        var clone = Object.Instantiate(prefab, new Vector3(0, 5, 0));
        Assert.Contains(clone, engine.Roots);
        var probe = clone.GetComponent<ContentProbe>()!;
        Assert.True(probe.awoken);
        Assert.Equal("arm", probe.label);
        // The prefab's reference points at the prefab's own Wrist. The clone must point at its
        // copy of it, or a spawned object would act on the sleeping prefab.
        Assert.Same(clone.transform.Find("Forearm/Wrist")!.gameObject, probe.other);
        // The clone is placed at height 5 and Forearm sits one unit above it, hence 6.
        Assert.Equal(new Vector3(0, 6, 0), clone.transform.Find("Forearm")!.position);
        // Instantiating wakes the copy only, which leaves the prefab fit for further clones.
        Assert.False(prefabProbe.awoken);
    }

    /// <summary>
    /// The path here starts with the root's name, "Cup/Handle", without "./". It has to resolve
    /// inside the prefab although no object called Cup is among the engine's roots.
    /// </summary>
    [Fact]
    public void PrefabLoadedByCodeResolvesPathsFromItsRoot()
    {
        using var c = new TempContent();
        c.Write("templates/cup.json", """{ "object": { "name": "Cup", "components": [ { "type": "ContentProbe", "other": "Cup/Handle" } ], "children": [ { "name": "Handle" } ] } }""");
        using var engine = GameHost.Bare();
        var prefab = new ContentLoader(c.Root).LoadPrefab(engine, "templates/cup.json", out var errors);
        Assert.Empty(errors);
        Assert.NotNull(prefab);
        // This has to be checked before Instantiate, which adds the clone as a root.
        Assert.Empty(engine.Roots);
        var cup = Object.Instantiate(prefab!);
        Assert.Same(cup.transform.Find("Handle")!.gameObject, cup.GetComponent<ContentProbe>()!.other);
    }

    /// <summary>
    /// Check is given a template file instead of a scene, so the "./" paths in Arm must resolve
    /// from the template's root with no instance around it.
    /// </summary>
    [Fact]
    public void TemplateCheckedOnItsOwnResolvesFromItsRoot()
    {
        using var c = new TempContent();
        var file = c.Write("templates/arm.json", Arm);
        Assert.Empty(new ContentLoader(c.Root).Check(file));
    }

    /// <summary>Templates that each list <paramref name="copies"/> of the next, <paramref name="levels"/> deep, under one scene.</summary>
    static string Nest(TempContent c, int levels, int copies)
    {
        // The innermost template is a single object without children, so every count below starts
        // from 1.
        c.Write("templates/t0.json", """{ "object": { "name": "Leaf" } }""");
        // A template makes its own object plus the given number of copies of the one before it, so
        // its count is copies times the previous count, plus 1. With 3 levels of 141 copies that
        // gives 1, then 142, then 141 * 142 + 1 = 20,023.
        for (int i = 1; i < levels; i++)
        {
            // In a string opened with two dollar signs, single braces are plain JSON text and only
            // doubled braces insert a value.
            var children = string.Join(", ", Enumerable.Repeat($$"""{ "template": "templates/t{{i - 1}}.json" }""", copies));
            c.Write($"templates/t{i}.json", $$"""{ "object": { "name": "L{{i}}", "children": [ {{children}} ] } }""");
        }
        // The scene names the outermost template, numbered levels - 1 because numbering starts at
        // 0, and adds no object of its own. Its count therefore equals that template's.
        return c.Scene("nest", $$"""{ "objects": [ { "template": "templates/t{{levels - 1}}.json" } ] }""");
    }

    /// <summary>
    /// The third value is the full object count, copies to the power of 0, 1, 2 and so on, summed
    /// over the levels. The rows lie far above the cap, just above it and just below it.
    /// </summary>
    [Theory]
    [InlineData(4, 200, 200 * 200 * 200 + 200 * 200 + 200 + 1, false)] // 8,040,201: refused before anything is built
    [InlineData(3, 141, 141 * 141 + 141 + 1, true)]                     // 20,023: just over
    [InlineData(3, 140, 140 * 140 + 140 + 1, false)]                    // 19,741: just under, built
    public void ASceneOrTemplateThatExpandsPastTheCapIsRefusedNamingTheFileAndTheCount(int levels, int copies, int objects, bool templateAlsoChecked)
    {
        using var c = new TempContent();
        string scene = Nest(c, levels, copies);
        var loader = new ContentLoader(c.Root);
        var errors = loader.Check(scene);
        // The expected outcome follows from comparing the row's count with the loader's own cap.
        // The row with 19,741 objects ends here, with no errors.
        if (objects <= LoadSession.MaxObjects)
        {
            Assert.Empty(errors);
            return;
        }
        var error = Assert.Single(errors);
        Assert.Contains($"nest.json expands to {objects} objects through its templates; a scene or template may make at most {LoadSession.MaxObjects}", error.Message);

        // Loading must refuse the scene just as checking does, and leave no partly built objects
        // among the roots.
        using var engine = GameHost.Bare();
        var result = loader.LoadScene(engine, "nest");
        Assert.False(result.Loaded);
        Assert.Empty(engine.Roots);
        // The outermost template is also checked on its own. It must report the same count as the
        // scene did, but under its own file name.
        if (templateAlsoChecked)
        {
            var alone = Assert.Single(loader.Check(Path.Combine(c.Root, "templates", $"t{levels - 1}.json")));
            Assert.Contains($"t{levels - 1}.json expands to {objects} objects", alone.Message);
        }
    }
}
