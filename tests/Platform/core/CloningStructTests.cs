/*
 * Checks that Object.Instantiate redirects references wherever a component holds them: in struct
 * fields, arrays, nested structs and the button objects of on-screen controls. Each test builds a
 * small hierarchy in a bare engine, clones a component on its root, and compares the copy's
 * references with the source's. A reference to something inside the cloned hierarchy must move to
 * the matching copy, while one to something outside it must stay.
 */
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Platform.Tests.Core;

public sealed class CloningStructTests
{
    /// <summary>
    /// Covers the shapes a reference can take inside a struct: directly in a field, as an array
    /// element and in a struct within the struct. Offset is a plain value that must come through
    /// unchanged.
    /// </summary>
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
        using var engine = GameHost.Bare();
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        var outside = new GameObject("Outside");
        var holder = root.AddComponent<Holder>();
        holder.Links = new Links { Target = child.transform, Many = new Component?[] { child.transform, outside.transform }, Nested = new Inner { Object = child }, Offset = new Vector3(1f, 2f, 3f) };

        // Cloning a component copies its whole object with the children and returns the matching
        // component of the copy, which is why Child can be found beneath the result.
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

    [Fact]
    public void OnScreenButtonsOfACopyAreItsOwnAndPressOnTheCopysObjects()
    {
        using var engine = GameHost.Bare();
        var root = new GameObject("Player");
        var hand = new GameObject("Hand");
        hand.transform.SetParent(root.transform, false);
        var rig = root.AddComponent<TouchControls>();
        var grab = new TouchButton { Label = "Grab", Position = new Vector2(0.8f, 0.3f) };
        // Hand lies under Player, so the copied call must target the copied Hand. With a shared
        // target, pressing the copy's button would switch off the first player's hand.
        grab.OnPress.calls.Add(new PersistentCall { target = hand, component = "GameObject", method = "SetActive", argument = false, hasArgument = true });
        rig.Buttons = new[] { grab };
        rig.Sticks = new[] { new TouchStick { Label = "Move" } };

        var copy = Object.Instantiate(rig);
        var button = copy.Buttons[0];
        // The button itself must be duplicated as well; if the array held the same instance,
        // changing one player's button would change the other's.
        Assert.NotSame(grab, button);
        Assert.Equal(("Grab", new Vector2(0.8f, 0.3f)), (button.Label, button.Position));
        Assert.Same(copy.transform.Find("Hand")!.gameObject, button.OnPress.calls[0].target);
        Assert.Same(hand, grab.OnPress.calls[0].target); // the original still presses on its own
        Assert.NotSame(rig.Sticks[0], copy.Sticks[0]);
        Assert.Equal("Move", copy.Sticks[0].Label);
    }
}
