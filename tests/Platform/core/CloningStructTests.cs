using Handful.Platform;

namespace Handful.Platform.Tests.Core;

public sealed class CloningStructTests
{
    public struct Links
    {
        public Transform? Target;
        public Component?[]? Many;
        public Inner Nested;
        public Vector3 Offset;
    }

    public struct Inner
    {
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Probes cloning of a field named as scene code names it")]
        public GameObject? Object;
    }

    sealed class Holder : Behaviour
    {
        public Links Links;
    }

    [Fact]
    public void ReferencesInsideStructFieldsPointIntoTheCopy()
    {
        using var engine = new Engine();
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        var outside = new GameObject("Outside");
        var holder = root.AddComponent<Holder>();
        holder.Links = new Links { Target = child.transform, Many = new Component?[] { child.transform, outside.transform }, Nested = new Inner { Object = child }, Offset = new Vector3(1f, 2f, 3f) };

        var copy = Object.Instantiate(holder);
        var copiedChild = copy.transform.Find("Child")!;
        Assert.Same(copiedChild, copy.Links.Target);
        Assert.Same(copiedChild, copy.Links.Many![0]);
        Assert.Same(outside.transform, copy.Links.Many[1]);     // outside the copied hierarchy: kept
        Assert.Same(copiedChild.gameObject, copy.Links.Nested.Object);
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.Links.Offset);
        Assert.Same(child.transform, holder.Links.Target);      // the original is untouched
        Assert.Same(child, holder.Links.Nested.Object);
    }
}
