/*
 * Checks how an object's active flag reaches the components on it and below it, by counting the
 * enable and disable calls a Probe receives.
 */
using Engine;
using Xunit;

namespace Tests.EngineLayer;

public class ActiveStateTests
{
    sealed class Probe : Component
    {
        public int enables, disables;
        protected override void onEnable() => enables++;
        protected override void onDisable() => disables++;
    }

    [Fact]
    public void deactivating_an_object_disables_its_own_components_and_those_below()
    {
        TestWorld.fresh();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        var own = parent.addComponent<Probe>();
        var below = child.addComponent<Probe>();

        parent.setActive(false);
        Assert.False(own.isActiveAndEnabled);
        Assert.False(below.isActiveAndEnabled);
        // Each probe was enabled once when added, so switching the parent off gives one disable
        // each, and switching it on makes two enables.
        Assert.Equal((1, 1), (own.disables, below.disables));

        parent.setActive(true);
        Assert.True(own.isActiveAndEnabled);
        Assert.True(below.isActiveAndEnabled);
        Assert.Equal((2, 2), (own.enables, below.enables));

        // a child switched off on its own stays off when its parent comes back
        child.setActive(false);
        parent.setActive(false);
        parent.setActive(true);
        Assert.False(below.isActiveAndEnabled);
        // The second disable came from the child's own switch; the parent going off afterwards
        // adds none, as the probe was already disabled.
        Assert.Equal(2, below.disables);
    }
}
