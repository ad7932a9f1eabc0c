using Greywall.Engine;
using Greywall.Game.Level;

namespace Greywall.Game.Tests.Level;

public sealed class DisableMeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_object_goes_its_time_after_each_enabling(bool destroy)
    {
        TestContent.Register();
        using var stage = new Stage(frameDelta: TimeState.FixedStep);
        var host = stage.Host;
        // Set up inactive, as a scene file or a template brings it: the fields are in place before it enables.
        var go = new GameObject("Effect");
        go.SetActive(false);
        var me = go.AddComponent<DisableMe>();
        me.destroy = destroy;
        me.time = 1f;
        go.SetActive(true);

        host.RunSeconds(0.9f);
        Assert.True(go.ActiveSelf);
        host.RunSeconds(0.2f);
        if (destroy)
        {
            Assert.False(go.IsAlive);
            return;
        }
        Assert.False(go.ActiveSelf);

        // Enabled again, it counts its time afresh.
        go.SetActive(true);
        host.RunSeconds(0.9f);
        Assert.True(go.ActiveSelf);
        host.RunSeconds(0.2f);
        Assert.False(go.ActiveSelf);
    }
}
