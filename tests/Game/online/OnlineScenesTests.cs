using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Online;

/// <summary>The online scenes and the player template offline: they load, the range stands still until hit, and a hit knocks things over.</summary>
public sealed class OnlineScenesTests
{
    [Theory]
    [InlineData("scenes/menu.json")]
    [InlineData("scenes/shooter.json")]
    [InlineData("templates/player.json")]
    public void FilesCheckClean(string file)
    {
        var errors = new ContentLoader(TestContent.Root).Check(Path.Combine(TestContent.Root, file));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    static HeadlessSession Range()
    {
        var s = new HeadlessSession(TestContent.Root) { FrameTime = 0.02f };
        Assert.True(s.Load("shooter").Loaded);
        return s;
    }

    [Fact]
    public void TheRangeStandsStillUntilAThrowKnocksATargetOver()
    {
        using var s = Range();
        var e = s.Engine;
        var targetStart = e.FindByPath("Knockables/Target2")!.transform.rotation;
        var topCan = e.FindByPath("Knockables/Can4")!;
        var topCanStart = topCan.transform.position;
        s.Run(150);
        // stacks, rows and targets stay as they were set
        Assert.True(Vector3.Distance(topCan.transform.position, topCanStart) < 0.01f, $"the top can moved to {topCan.transform.position}");
        var target = e.FindByPath("Knockables/Target2")!;
        Assert.True(Quaternion.Dot(target.transform.rotation, targetStart) > 0.999f);

        // a brick thrown down the lane at the target's face
        e.MakeCurrent();
        var brick = e.FindByPath("Throwables/Brick1")!.GetComponent<Rigidbody>()!;
        var aim = target.transform.position + new Vector3(0, 0.5f, 0);
        brick.position = aim + new Vector3(0, 0.28f, -1.2f);
        brick.velocity = new Vector3(0, 0, 5f);
        s.Run(100);
        var up = Vector3.Transform(Vector3.UnitY, target.transform.rotation);
        Assert.True(up.Y < 0.5f, $"the target still stands (up = {up})");
    }

    [Fact]
    public void APlayerFromTheTemplateOfflineHasItsCameraAndInterfaceOff()
    {
        // nothing networked: PhotonDisabler finds no identity and leaves the template as it is
        // (in a scene without a spawn point, which would build a player of its own)
        using var s = new HeadlessSession(TestContent.Root) { FrameTime = 0.02f };
        Assert.True(s.Load("sandbox").Loaded);
        var prefab = s.Loader.LoadPrefab(s.Engine, "templates/player.json", out var errors);
        Assert.True(prefab != null, string.Join("\n", errors));
        s.Engine.MakeCurrent();
        var player = Object.Instantiate(prefab!);
        s.Run(3);
        Assert.False(player.transform.Find("Camera")!.gameObject.activeSelf);
        Assert.False(player.transform.Find("Interface")!.gameObject.activeSelf);
        Assert.False(player.GetComponentInChildren<NetHandRig>()!.IsRemote);
        Assert.True(s.Engine.FindByPath("Main Camera")!.activeSelf);
    }
}
