/*
 * Checks which files the content readers accept and how they refuse the rest. Each test builds its
 * files in a TempContent folder and passes them to ContentLoader for scenes, to InputScript for
 * input scripts or to ContentFile for plain text. Refusals are recognised by their messages, and
 * the device and size cases also check that the scene loaded before stays active. The other tests
 * cover links that lead out of the content folder, the form of scene names, byte order marks,
 * repeated keys and the exact size limit.
 */
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Content;

/// <summary>What the content files the game reads may be: regular files of a bounded size, nothing else.</summary>
public sealed class ContentFileTests
{
    /// <summary>Files that must be refused without reading them whole: what the message says, and that the scene stays.</summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "/dev/zero", "it is a device, not a regular file" },
        { "/dev/null", "it is a device, not a regular file" },
        { "{big}", "the file is 52428800 bytes; content files are read up to 4194304 bytes" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AFileThatIsNoSmallRegularFileIsRefusedAndTheSceneStays(string file, string message)
    {
        using var c = new TempContent();
        c.Scene("keep", """{ "objects": [ { "name": "Kept" } ] }""");
        string big = Path.Combine(c.Root, "scenes", "big.json");
        // 50 * 1024 * 1024 is 52428800, the size the expected message names and far above the
        // limit of 4194304.
        using (var fs = File.Create(big)) fs.SetLength(50L * 1024 * 1024); // sparse: costs the disk nothing
        // A row cannot know the temporary path, so {big} is swapped for it here; the device paths
        // contain no such mark and stay as they are.
        string path = file.Replace("{big}", big);

        using var engine = GameHost.Bare();
        var loader = new ContentLoader(c.Root);
        // A good scene goes in first, so that the refused load has something it could wrongly
        // replace.
        Assert.True(loader.LoadScene(engine, "keep").Loaded);
        var result = loader.LoadScene(engine, path);
        Assert.False(result.Loaded);
        Assert.Contains(result.Errors, e => e.Message.Contains(message, StringComparison.Ordinal));
        Assert.Equal("keep", engine.ActiveSceneName);
        // Check has to give the same refusal as the load, though it is handed no engine.
        Assert.Contains(loader.Check(path), e => e.Message.Contains(message, StringComparison.Ordinal));

        // Input scripts are held to the same rule with the same message, whatever the file would
        // have contained.
        InputScript.Load(path, out var inputErrors);
        Assert.Contains(inputErrors, e => e.Message.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Names where the link sits and where it leads; only TemplateToOneInside stays within the
    /// content folder. It is public because a public test method takes it as a parameter.
    /// </summary>
    public enum Link { TemplateToAFileOutside, FolderToAFolderOutside, SceneToAFileOutside, TemplateToOneInside }

    [Theory]
    [InlineData(Link.TemplateToAFileOutside)]
    [InlineData(Link.FolderToAFolderOutside)]
    [InlineData(Link.SceneToAFileOutside)]
    [InlineData(Link.TemplateToOneInside)]
    public void AFileReachedThroughALinkOutOfTheContentFolderIsRefusedUnread(Link link)
    {
        using var c = new TempContent();
        // outside the content folder: a file whose first character a parse error would show
        string outside = Path.Combine(Path.GetDirectoryName(c.Root)!, "secret");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "box.json"), "s3cret");
        // Written in every case, though only the link that stays inside points to it.
        string inside = c.Write("templates/real/box.json", """{ "object": { "name": "Box" } }""");
        switch (link)
        {
            case Link.TemplateToAFileOutside: File.CreateSymbolicLink(Path.Combine(c.Root, "templates", "box.json"), Path.Combine(outside, "box.json")); break;
            case Link.FolderToAFolderOutside: Directory.CreateSymbolicLink(Path.Combine(c.Root, "templates", "shared"), outside); break;
            case Link.SceneToAFileOutside: File.CreateSymbolicLink(Path.Combine(c.Root, "scenes", "s.json"), Path.Combine(outside, "box.json")); break;
            case Link.TemplateToOneInside: File.CreateSymbolicLink(Path.Combine(c.Root, "templates", "box.json"), inside); break;
        }
        // With the folder link, the link is in the middle of the path and box.json behind it is an
        // ordinary file, so looking at the last path segment alone would miss it.
        string template = link == Link.FolderToAFolderOutside ? "templates/shared/box.json" : "templates/box.json";
        // In the scene case s.json is itself the link, and writing a scene there would go through
        // it to the outside file.
        if (link != Link.SceneToAFileOutside) c.Scene("s", $$"""{ "objects": [ { "template": "{{template}}" } ] }""");

        using var engine = GameHost.Bare();
        var loader = new ContentLoader(c.Root);
        var result = loader.LoadScene(engine, "s");
        if (link == Link.TemplateToOneInside)
        {
            Assert.True(result.Loaded, string.Join("; ", result.Errors));
            return;
        }
        Assert.False(result.Loaded);
        var error = Assert.Single(result.Errors);
        // The message names the final target, also when only a parent folder is the link.
        Assert.Contains($"it is a link to {Path.Combine(outside, "box.json")}, outside the content folder; it is not read", error.Message);
        // The outside text is not JSON, so reading it would have led to a parse error; no mention
        // of JSON shows that the refusal came first.
        Assert.DoesNotContain("JSON", error.Message);
        Assert.Single(loader.Check(Path.Combine(c.Root, "scenes", "s.json")));
    }

    [Fact]
    public void AnInputScriptLinkedInFromOutsideTheContentFolderIsRefusedUnread()
    {
        using var c = new TempContent();
        string outside = Path.Combine(Path.GetDirectoryName(c.Root)!, "events.json");
        File.WriteAllText(outside, """{ "events": [] }""");
        Directory.CreateDirectory(Path.Combine(c.Root, "inputs"));
        string link = Path.Combine(c.Root, "inputs", "linked.json");
        File.CreateSymbolicLink(link, outside);
        // Load is given only a path and no content root, yet it still has to notice that the link
        // leaves the content folder.
        Assert.Null(InputScript.Load(link, out var errors));
        Assert.Contains($"it is a link to {outside}, outside the content folder", Assert.Single(errors).Message);
        Assert.NotNull(InputScript.Load(outside, out _)); // named for what it is, it is read
    }

    [Fact]
    public void ABareNameIsAlwaysASceneOfTheContentFolderNeverAFileOfTheWorkingFolder()
    {
        using var c = new TempContent();
        var loader = new ContentLoader(c.Root);
        // This test writes no zero.json, so the name is resolved by its form and not by what is on
        // the disk.
        Assert.Equal(Path.Combine(c.Root, "scenes", "zero.json"), loader.ResolveScenePath("zero"));
        // names that are no scene names stay paths for the command line
        Assert.Equal("/dev/zero", loader.ResolveScenePath("/dev/zero"));
    }

    /// <summary>
    /// The row with a trailing newline catches a pattern whose end anchor tolerates one, and the ü
    /// row shows that letters means ASCII letters.
    /// </summary>
    [Theory]
    [InlineData("kitchen", true)]
    [InlineData("bench-boxes", true)]
    [InlineData("hand_test2", true)]
    [InlineData("", false)]
    [InlineData("kitchen.json", false)]
    [InlineData("../kitchen", false)]
    [InlineData("/dev/zero", false)]
    [InlineData("scenes/kitchen", false)]
    [InlineData("kit chen", false)]
    [InlineData("kitchen\n", false)]
    [InlineData("küche", false)]
    public void SceneNamesAreLettersDigitsDashesAndUnderscores(string name, bool valid)
    {
        Assert.Equal(valid, SceneName.IsValid(name));
        // Does not depend on the row: every character is allowed, so only the length can make this
        // name invalid.
        Assert.False(SceneName.IsValid(new string('a', SceneName.MaxLength + 1)));
    }

    [Fact]
    public void AByteOrderMarkIsAccepted()
    {
        using var c = new TempContent();
        var path = c.Scene("bom", "\uFEFF" + """{ "objects": [ { "name": "A" } ] }""");
        // Makes sure the file really starts with the mark, whose first UTF-8 byte is 0xEF; if the
        // helper dropped it, the rest would pass without testing anything.
        Assert.Equal(0xEF, File.ReadAllBytes(path)[0]);
        Assert.Empty(new ContentLoader(c.Root).Check(path));
        var script = c.Write("input.json", "\uFEFF" + """{ "events": [] }""");
        Assert.NotNull(InputScript.Load(script, out var errors));
        Assert.Empty(errors);
    }

    [Fact]
    public void AKeyWrittenTwiceIsAnErrorNamingTheKey()
    {
        using var c = new TempContent();
        // The two positions differ, so a parser that lets the last one win would quietly place the
        // object at height 9.
        var scene = c.Scene("dup", """{ "objects": [ { "name": "A", "position": [0, 0, 0], "position": [0, 9, 0] } ] }""");
        Assert.Contains(new ContentLoader(c.Root).Check(scene), e => e.Message.Contains("Duplicate property 'position'", StringComparison.Ordinal));
        var script = c.Write("dup-input.json", """{ "events": [], "events": [] }""");
        Assert.Null(InputScript.Load(script, out var errors));
        Assert.Contains(errors, e => e.Message.Contains("Duplicate property 'events'", StringComparison.Ordinal));
    }

    [Fact]
    public void ReadingStopsAtTheLimit()
    {
        using var c = new TempContent();
        var path = c.Write("x.json", new string(' ', 1000));
        // The limit is inclusive: 1000 one-byte spaces pass at 1000 and fail at 999. Spaces alone
        // are not JSON, so Read evidently returns text without parsing it.
        Assert.NotNull(ContentFile.Read(path, out _, maxBytes: 1000));
        Assert.Null(ContentFile.Read(path, out var problem, maxBytes: 999));
        Assert.Equal("the file is 1000 bytes; content files are read up to 999 bytes", problem);
    }
}
