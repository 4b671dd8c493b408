/*
 * Checks who receives pointer input when several overlays want it. Overlays take and give back the
 * pointer with a priority, and the highest one present is the Holder. BeginFrame then settles the
 * owner of a press when it starts and keeps that owner until after the release, so its calls must
 * follow one another as real frames would. Area is a simple overlay that claims everything up to a
 * given x.
 */
namespace Handful.Platform.Tests.Core;

public sealed class PointerArbiterTests
{
    sealed class Area(string name, float maxX) : IPointerOverlay
    {
        public bool ClaimsPointer(Vector2 position) => position.X <= maxX;
        public override string ToString() => name;
    }

    [Fact]
    public void TheHighestAskerHoldsThePointerAndGivingItBackHandsItDown()
    {
        var arbiter = new PointerArbiter();
        var controls = new Area("controls", 100);
        var ad = new Area("ad", 1000);
        var panel = new Area("panel", 1000);

        // The overlays ask in neither rising nor falling priority, so the ad can only stay on top
        // by its priority and not by being first or last.
        arbiter.Take(ad, PointerArbiter.AdPriority);
        arbiter.Take(controls, PointerArbiter.ControlsPriority); // shown after the ad, still beneath it
        arbiter.Take(panel, PointerArbiter.PanelPriority);
        Assert.Same(ad, arbiter.Holder);

        arbiter.Give(ad);
        Assert.Same(panel, arbiter.Holder);
        arbiter.Give(controls); // gone from beneath: the panel's giving back leaves no one
        arbiter.Give(panel);
        Assert.Null(arbiter.Holder);
    }

    [Fact]
    public void APressGoesToTheHolderThenTheWidgetsThenTheSceneAndStaysThroughItsRelease()
    {
        var arbiter = new PointerArbiter();
        var controls = new Area("controls", 100);
        var widgets = new Area("widgets", 500);
        arbiter.Take(controls, PointerArbiter.ControlsPriority);
        arbiter.Widgets = widgets;

        // At x = 50 the press lies inside the controls' 100, so the holder gets it.
        arbiter.BeginFrame(new Vector2(50, 0), pressedNow: true, heldBefore: false, heldNow: true);
        Assert.Same(controls, arbiter.PressOwner);
        arbiter.BeginFrame(new Vector2(800, 0), pressedNow: false, heldBefore: true, heldNow: true); // dragged off: still the controls'
        Assert.Same(controls, arbiter.PressOwner);
        arbiter.BeginFrame(new Vector2(800, 0), pressedNow: false, heldBefore: true, heldNow: false); // the release frame
        Assert.True(arbiter.OverlayOwnsPress);
        // Ownership lasts through the release frame, so that the owner sees the release, and ends
        // with the frame after it.
        arbiter.BeginFrame(new Vector2(800, 0), pressedNow: false, heldBefore: false, heldNow: false);
        Assert.False(arbiter.OverlayOwnsPress);

        // At x = 300 the press is beyond the controls' 100 but within the widgets' 500, so it
        // falls through to the widgets.
        arbiter.BeginFrame(new Vector2(300, 0), pressedNow: true, heldBefore: false, heldNow: true);
        Assert.Same(widgets, arbiter.PressOwner);
        arbiter.BeginFrame(new Vector2(300, 0), pressedNow: false, heldBefore: true, heldNow: false);
        // At x = 800 neither the controls nor the widgets claim the press, and no owner means that
        // it belongs to the scene.
        arbiter.BeginFrame(new Vector2(800, 0), pressedNow: true, heldBefore: false, heldNow: true);
        Assert.Null(arbiter.PressOwner); // the scene's
    }

    [Fact]
    public void AnOverlayDestroyedWithoutGivingThePointerBackNoLongerHoldsIt()
    {
        using var engine = Handful.Platform.Host.GameHost.Bare();
        var go = new GameObject("panel");
        var panel = go.AddComponent<TouchControls>();
        var arbiter = engine.InputState.pointerArbiter;
        var below = new Area("below", 100);
        arbiter.Take(below, PointerArbiter.ControlsPriority);
        arbiter.Take(panel, PointerArbiter.PanelPriority);

        // Give is never called for the panel, so the arbiter has to notice by itself that its top
        // holder is dead and fall back to the one below.
        Object.DestroyImmediate(go);

        Assert.Same(below, arbiter.Holder);
    }
}
