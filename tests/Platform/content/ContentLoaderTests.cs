/*
 * Tests ContentLoader both as a checker and as a loader of scenes. Each test writes JSON scenes
 * into a TempContent folder and then either passes one to Check, which needs no engine and returns
 * located errors, or loads it into a bare GameHost. Loading goes directly through LoadScene, or by
 * name through the engine and SceneManager once Install has connected the loader. ContentProbe, a
 * component with fields of many kinds, receives most of the values. Together the tests require
 * that a faulty file yields precise errors and leaves the current scene alone, and that a good one
 * is complete before its objects wake.
 */
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Content;

public sealed class ContentLoaderTests
{
    [Fact]
    public void CheckReportsUnknownComponentUnknownFieldAndDanglingReferenceWithLocations()
    {
        using var c = new TempContent();
        var file = c.Scene("broken", """
            // comments and trailing commas are fine
            {
              "objects": [
                { "name": "Kitchen", "children": [ { "name": "Stove", "components": [ { "type": "NoSuchThing" } ] } ] },
                { "name": "Lamp", "components": [ { "type": "BoxCollider", "sise": [1, 1, 1] } ] },
                { "name": "Arm", "components": [ { "type": "Rigidbody" }, { "type": "FixedJoint", "connectedBody": "Kitchen/Shelf" } ] },
              ],
            }
            """);
        var errors = new ContentLoader(c.Root).Check(file);

        // Checking goes on after a fault: the three mistakes sit in three separate objects and
        // come back in document order, which the indexed asserts below rely on.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.EndsWith("broken.json", e.File));
        // Location counts positions in the file while ObjectPath joins object names: child 0 of
        // object 0 is Stove under Kitchen, hence Kitchen/Stove.
        Assert.Equal(("$.objects[0].children[0].components[0].type", "Kitchen/Stove"), (errors[0].Location, errors[0].ObjectPath));
        Assert.Contains("unknown component type 'NoSuchThing'", errors[0].Message);
        Assert.Equal(("$.objects[1].components[0].sise", "Lamp"), (errors[1].Location, errors[1].ObjectPath));
        Assert.Contains("unknown field 'sise'", errors[1].Message);
        Assert.Equal(("$.objects[2].components[1].connectedBody", "Arm"), (errors[2].Location, errors[2].ObjectPath));
        // Kitchen exists but has no child called Shelf, so the reference fails on its last step
        // and the message has to give the whole path.
        Assert.Contains("dangling reference", errors[2].Message);
        Assert.Contains("Kitchen/Shelf", errors[2].Message);
        // The printed form puts the file, the location, the object path in brackets and the
        // message on one line.
        Assert.Contains("broken.json: $.objects[1].components[0].sise (Lamp): unknown field", errors[1].ToString());
    }

    [Theory]
    [InlineData("angularYMotion")]
    [InlineData("angularZMotion")]
    public void CheckRefusesJointAxesTheJointAlwaysHolds(string setting)
    {
        // the joint locks angular Y and Z whatever a file says, so a file that sets them is wrong, not quietly ignored
        using var c = new TempContent();
        // With two dollar signs only double braces interpolate, so the single braces of the JSON
        // can stand as they are.
        var file = c.Scene("joint", $$"""
            { "objects": [ { "name": "Arm", "components": [ { "type": "Rigidbody" }, { "type": "ConfigurableJoint", "{{setting}}": "Free" } ] } ] }
            """);
        // The Rigidbody and the rest of the joint are valid, so the one error can come only from
        // the setting.
        var error = Assert.Single(new ContentLoader(c.Root).Check(file));
        Assert.Equal($"$.objects[0].components[1].{setting}", error.Location);
        Assert.Contains($"unknown field '{setting}'", error.Message);
    }

    /// <summary>
    /// Each row gives a field as JSON text, the tail of the expected location and a part of the
    /// message. The location goes down to the faulty element: in [[0, 1], [1]] the second key is
    /// too short, so it is curve[1]. Some values are well formed but unusable: -1e400 is legal JSON
    /// yet beyond a float, and a quaternion of zeros has no length to normalise by. In "A, D" the
    /// one unknown name is enough to refuse the whole list.
    /// </summary>
    [Theory]
    [InlineData("\"offset\": [1, 2]", "offset", "expected [x, y, z]")]
    [InlineData("\"speed\": \"fast\"", "speed", "expected a number")]
    [InlineData("\"count\": 1.5", "count", "whole number")]
    [InlineData("\"speed\": -1e400", "speed", "out of the range of a float")]
    [InlineData("\"mode\": \"Sideways\"", "mode", "unknown ProbeMode name 'Sideways'")]
    [InlineData("\"flags\": \"A, D\"", "flags", "unknown ProbeFlags name 'D'")]
    [InlineData("\"turn\": [0, 0, 0, 0]", "turn", "zero length")]
    [InlineData("\"tint\": \"#12345\"", "tint", "colour")]
    [InlineData("\"curve\": [[0, 1], [1]]", "curve[1]", "[time, value, inTangent, outTangent]")]
    [InlineData("\"numbers\": [1, \"two\"]", "numbers[1]", "whole number")]
    [InlineData("\"drive\": { \"spring\": 3 }", "drive.spring", "unknown field 'spring'")]
    [InlineData("\"body\": \"Target\"", "body", "has no Rigidbody component")]
    [InlineData("\"other\": \"./Nope\"", "other", "dangling reference")]
    [InlineData("\"prefab\": { \"template\": \"templates/missing.json\" }", "prefab.template", "no file 'templates/missing.json'")]
    [InlineData("\"prefab\": { \"template\": \"../outside.json\" }", "prefab.template", "leaves the content folder")]
    [InlineData("\"onUse\": [ { \"target\": \"Target\", \"component\": \"ContentProbe\", \"method\": \"Missing\" } ]", "onUse[0].method", "no public method 'Missing'")]
    [InlineData("\"onUse\": [ { \"target\": \"Target\", \"component\": \"Rigidbody\", \"method\": \"Use\" } ]", "onUse[0].component", "has no Rigidbody component")]
    [InlineData("\"onValue\": [ { \"target\": \"Gone\", \"component\": \"ContentProbe\", \"method\": \"SetValue\" } ]", "onValue[0].target", "dangling reference")]
    [InlineData("\"NotContent\": 1", "NotContent", "unknown field 'NotContent'")]
    public void WrongValueIsOneErrorAtItsLocation(string field, string location, string message)
    {
        using var c = new TempContent();
        // Target has a ContentProbe but no Rigidbody, so rows that name it get past the object
        // lookup and fail on the component or the method instead.
        var file = c.Scene("s", $$"""
            { "objects": [
                { "name": "Holder", "components": [ { "type": "ContentProbe", {{field}} } ] },
                { "name": "Target", "components": [ { "type": "ContentProbe" } ] }
            ] }
            """);
        var errors = new ContentLoader(c.Root).Check(file);
        // One mistake must give one error, with no follow-up errors from the same field.
        var e = Assert.Single(errors);
        Assert.Equal($"$.objects[0].components[0].{location}", e.Location);
        Assert.Equal("Holder", e.ObjectPath);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void EveryKindOfValueIsSetBeforeAnyAwake()
    {
        using var c = new TempContent();
        // First refers forward to Second/Inner, and Inner refers back to First, so no order of
        // creation could resolve the references object by object; all objects have to exist before
        // they are linked.
        c.Scene("all", """
            {
              "physics": { "gravity": [0, -3, 0] },
              "time": { "fixedDeltaTime": 0.01 },
              "objects": [
                { "name": "First", "components": [ { "type": "ContentProbe", "other": "Second/Inner", "label": "first" } ] },
                { "name": "Second", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2], "tag": "Player",
                  "children": [
                    { "name": "Inner", "active": false, "components": [
                      { "type": "Rigidbody", "mass": 4 },
                      { "type": "ContentProbe",
                        "speed": 1.5, "count": 7, "flag": true, "label": "inner", "size2": [1, 2], "offset": [1, 2, 3],
                        "turn": [0, 0, 0, 2], "tint": "#FF000080", "mode": "ROTATION_DRAG", "flags": "A, C",
                        "curve": [[0, 0, 0, 2], [1, 1, 0, 0]], "numbers": [1, 2, 3], "points": [[1, 0, 0], [0, 1, 0]],
                        "drive": { "positionSpring": 5000 }, "limits": { "low": -10, "high": 20 },
                        "other": "First", "otherTransform": "Second", "body": "./Second/Inner", "hidden": 9, "Weight": 2.5,
                        "enabled": false,
                        "onUse": [ { "target": "First", "component": "ContentProbe", "method": "Use" } ],
                        "onValue": [ { "target": "First", "component": "ContentProbe", "method": "SetValue" },
                                     { "target": "First", "component": "ContentProbe", "method": "SetLabel", "argument": "named" } ] }
                    ] }
                  ] }
              ]
            }
            """);
        using var engine = GameHost.Bare();
        var result = new ContentLoader(c.Root).LoadScene(engine, "all");
        // Shows the loader's own errors if the load fails, which says more than a failed lookup
        // further down.
        Assert.True(result.Loaded, string.Join("\n", result.Errors));
        Assert.Equal("all", engine.ActiveSceneName);
        Assert.Equal(new Vector3(0, -3, 0), engine.Physics.Gravity);
        Assert.Equal(0.01f, engine.TimeState.fixedDeltaTime);

        var first = engine.FindByPath("First")!.GetComponent<ContentProbe>()!;
        var second = engine.FindByPath("Second")!;
        // Inner is inactive, and the lookup by path still has to return it.
        var inner = engine.FindByPath("Second/Inner")!;
        var p = inner.GetComponent<ContentProbe>()!;
        Assert.True(first.awoken);
        Assert.Equal("inner", first.awakeSawOtherLabel); // a later object's fields were set before this Awake
        Assert.False(p.awoken); // inactive objects do not wake
        Assert.False(inner.activeSelf);
        Assert.Equal("Player", second.tag);
        Assert.Equal(new Vector3(1, 2, 3), second.transform.localPosition);
        Assert.Equal(90f, second.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), second.transform.localScale);

        Assert.Equal((1.5f, 7, true, "inner"), (p.speed, p.count, p.flag, p.label));
        Assert.Equal(new Vector2(1, 2), p.size2);
        Assert.Equal(new Vector3(1, 2, 3), p.offset);
        // The file gives w = 2; divided by the length 2 this leaves (0, 0, 0, 1), the identity.
        Assert.Equal(Quaternion.Identity, p.turn); // [x, y, z, w] is normalised
        // The eight-digit form ends with alpha: hex 80 is 128, so alpha is 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal(ProbeMode.ROTATION_DRAG, p.mode);
        Assert.Equal(ProbeFlags.A | ProbeFlags.C, p.flags);
        // Time 1 is exactly the last key, so the result is that key's value whatever the tangents
        // are.
        Assert.Equal(1f, p.curve!.Evaluate(1f));
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Equal(new[] { Vector3.UnitX, Vector3.UnitY }, p.points);
        // Only the spring of 5000 comes from the file; 2 and 3 are what the probe itself starts
        // with.
        Assert.Equal((5000f, 2f, 3f), (p.drive.positionSpring, p.drive.positionDamper, p.drive.maximumForce)); // unnamed fields keep their value
        Assert.Equal((-10f, 20f), (p.limits.low, p.limits.high));
        // The same kind of path string becomes a GameObject, a Transform or a Rigidbody according
        // to the type of the field. The body's "./Second/Inner" is written inside Inner itself and
        // still resolves from the top of the scene.
        Assert.Same(first.gameObject, p.other);
        Assert.Same(second.transform, p.otherTransform);
        Assert.Same(inner.GetComponent<Rigidbody>(), p.body);
        Assert.Equal(4f, p.body!.mass);
        Assert.Equal((9f, 2.5f, false), (p.Hidden, p.Weight, p.enabled));

        // Invoking the events shows that the calls named in the file are bound to First. SetValue
        // receives the 0.75 passed at run time, while SetLabel receives the fixed argument
        // "named", which replaces the label "first".
        p.onUse.Invoke();
        p.onValue.Invoke(0.75f);
        Assert.Equal((1, 0.75f, "named"), (first.uses, first.received, first.label));
        Assert.Equal(2, p.onValue.GetPersistentEventCount());
    }

    [Fact]
    public void FailedLoadLeavesTheSceneAsItWas()
    {
        using var c = new TempContent();
        c.Scene("good", """{ "objects": [ { "name": "Keep", "components": [ { "type": "ContentProbe", "label": "kept" } ] } ] }""");
        // A changed time step and a valid object come before the fault, so a loader that applied
        // the file piece by piece would leave one of them behind.
        c.Scene("bad", """{ "time": { "fixedDeltaTime": 0.5 }, "objects": [ { "name": "New" }, { "name": "Broken", "components": [ { "type": "ContentProbe", "speed": [1] } ] } ] }""");
        using var engine = GameHost.Bare();
        var loader = new ContentLoader(c.Root);
        // Connects the loader to the engine, so that LoadSceneNow can find scenes by their names.
        loader.Install(engine);
        Assert.True(engine.LoadSceneNow("good"));
        var kept = engine.FindByPath("Keep")!;
        engine.Tick(0.02f);

        Assert.False(engine.LoadSceneNow("bad"));

        // Compared with != and not with Assert.NotNull, because the engine's operator also treats
        // a destroyed object as null while the C# reference stays set.
        Assert.True(kept != null);
        Assert.Same(kept, Assert.Single(engine.Roots));
        Assert.Equal("good", engine.ActiveSceneName);
        // The good scene sets no time step, so 0.02 is the host's own value, and the 0.5 of the
        // failed file must not show.
        Assert.Equal(0.02f, engine.TimeState.fixedDeltaTime);
        // LoadSceneNow returns only false; the reasons go to the log as content entries, one with
        // the location of the fault and one saying that the scene was not loaded.
        var logged = engine.LogCapture.Snapshot().FindAll(e => e.Kind == LogKind.Content);
        Assert.Contains(logged, e => e.Message.Contains("$.objects[1].components[0].speed (Broken)"));
        Assert.Contains(logged, e => e.Message.Contains("was not loaded"));
    }

    [Fact]
    public void SceneManagerLoadsByNameAtTheEndOfTheFrame()
    {
        using var c = new TempContent();
        c.Scene("one", """{ "objects": [ { "name": "A" } ] }""");
        c.Scene("two", """{ "name": "Second", "objects": [ { "name": "B" } ] }""");
        using var engine = GameHost.Bare();
        new ContentLoader(c.Root).Install(engine);
        engine.LoadSceneNow("one");
        // Only asks for the change: A is still there on the next line, and the swap happens during
        // the Tick.
        SceneManager.LoadScene("two");
        Assert.NotNull(engine.FindByPath("A"));
        engine.Tick(0.02f);
        Assert.Null(engine.FindByPath("A"));
        Assert.NotNull(engine.FindByPath("B"));
        // The name inside the file wins over the file name two; a scene without a name of its own
        // goes by its file name.
        Assert.Equal("Second", SceneManager.activeSceneName);
    }

    [Fact]
    public void InvalidJsonNamesLineAndColumn()
    {
        using var c = new TempContent();
        // The value after "name": is missing on the third line, and lines are counted from 1.
        var file = c.Scene("j", "{\n  \"objects\": [\n    { \"name\": }\n  ]\n}");
        // Broken syntax gives a single error placed by line and column, since there is no parsed
        // document to take a JSON path from.
        var e = Assert.Single(new ContentLoader(c.Root).Check(file));
        Assert.StartsWith("line 3,", e.Location);
        Assert.Contains("not valid JSON", e.Message);
    }
}
