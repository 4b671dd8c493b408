using Handful.Platform.Content;

namespace Handful.Game.Tests;

/// <summary>The shipped content that scene tests run: the repository's content folder, found as the game finds it.</summary>
static class TestContent
{
    public static string Root => ContentFolder.Find() ?? throw new DirectoryNotFoundException("no content folder above the working folder, the build or the source tree");

    /// <summary>A shipped input script by file name.</summary>
    public static string Input(string name) => Path.Combine(Root, "inputs", name);
}
