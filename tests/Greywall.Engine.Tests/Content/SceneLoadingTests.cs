/*
 * Covers scene loading through the host: wake order, refusal of broken files, repeated builds of a
 * blueprint, and the build list. The constructor writes order.json, whose LifecycleProbes all
 * report to one ProbeLog, so the entry order shows the order of the callbacks. Scenes load either
 * at once with LoadNow or on a later frame with LoadScene, and tests compare the active scene and
 * the log afterwards.
 */
using Greywall.Engine.Content;

namespace Greywall.Engine.Tests.Content;

public sealed class SceneLoadingTests : IDisposable
{
    readonly ContentFolder content = new();

    public SceneLoadingTests()
    {
        // Log comes last, so references to it all point forward and must be set before the first
        // Awake, or the early entries would be lost. B2 is disabled and Asleep inactive, to show
        // which callbacks each state holds back.
        content.Scene("scenes/order.json", """
            { 'name': 'A', 'components': [{ 'type': 'LifecycleProbe', 'fields': { 'label': 'A', 'log': '/Log' } }],
              'children': [
                { 'name': 'A1', 'components': [{ 'type': 'LifecycleProbe', 'fields': { 'label': 'A1', 'log': '/Log' } }],
                  'children': [{ 'name': 'A1a', 'components': [{ 'type': 'LifecycleProbe', 'fields': { 'label': 'A1a', 'log': '/Log' } }] }] },
                { 'name': 'A2', 'components': [{ 'type': 'LifecycleProbe', 'fields': { 'label': 'A2', 'log': '/Log' } }] } ] },
            { 'name': 'B', 'components': [
                { 'type': 'LifecycleProbe', 'fields': { 'label': 'B1', 'log': '/Log' } },
                { 'type': 'LifecycleProbe', 'enabled': false, 'fields': { 'label': 'B2', 'log': '/Log' } },
                { 'type': 'LifecycleProbe', 'fields': { 'label': 'B3', 'log': '/Log' } } ] },
            { 'name': 'Asleep', 'active': false, 'components': [{ 'type': 'LifecycleProbe', 'fields': { 'label': 'Asleep', 'log': '/Log' } }] },
            { 'name': 'Log', 'components': [{ 'type': 'ProbeLog' }] },
            """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_loaded_scene_wakes_in_file_order_depth_first_before_any_start()
    {
        using var host = content.Host("scenes/menu.json", "scenes/order.json");
        content.Scene("scenes/menu.json", "{ 'name': 'Menu' }");
        host.World.Scenes.LoadNow(0);

        // Only requests the change; the scene is switched during the next Frame.
        host.World.Scenes.LoadScene(1);
        host.Frame();
        var log = host.Get<ProbeLog>("/Log").Entries;
        // Entries is the live list and grows in the next frame, so the first frame's lines are
        // copied out.
        var woken = log.ToArray();
        host.Frame();

        Assert.Equal(["Awake A", "OnEnable A", "Awake A1", "OnEnable A1", "Awake A1a", "OnEnable A1a", "Awake A2", "OnEnable A2",
                      "Awake B1", "OnEnable B1", "Awake B2", "Awake B3", "OnEnable B3"], woken);
        // The first 13 entries are the wake calls. B2 woke but, being disabled, gets no Start, and
        // Asleep appears in neither list.
        Assert.Equal(["Start A", "Start A1", "Start A1a", "Start A2", "Start B1", "Start B3"], log.Skip(woken.Length));
        Assert.Equal(("order", 1), (host.World.Scenes.ActiveScene.Name, host.World.Scenes.ActiveScene.BuildIndex));
        Assert.Null(host.World.Find("Menu"));
    }

    [Fact]
    public void A_broken_scene_is_refused_and_the_running_scene_goes_on()
    {
        content.Scene("scenes/good.json", "{ 'name': 'Clock', 'components': [{ 'type': 'ProbeTicker' }] }")
            .Scene("scenes/broken.json", """
                { 'name': 'Early', 'components': [{ 'type': 'LifecycleProbe' }] },
                { 'name': 'Late', 'components': [{ 'type': 'FieldProbe', 'fields': { 'target': '/Nobody' } }] },
                """);
        using var host = content.Host("scenes/good.json", "scenes/broken.json");
        var scene = host.World.Scenes.LoadNow(0);
        var ticker = host.Get<ProbeTicker>("/Clock");
        host.RunFrames(3);
        // The counter is static and may hold counts from earlier tests on this thread.
        LifecycleProbe.Woken = 0;

        host.World.Scenes.LoadScene(1);
        // Early is valid and listed first, so a count of 0 shows that nothing wakes before the bad
        // reference in Late is found.
        host.RunFrames(3);

        Assert.Same(scene, host.World.Scenes.ActiveScene);
        Assert.True(ticker.IsAlive);
        // Three frames before the request and three after it make 6, so the refused load costs the
        // running scene no update.
        Assert.Equal(6, ticker.ticks);
        Assert.Equal(0, LifecycleProbe.Woken);
        // LoadNow passes the error to its caller, whereas the requested load above let the frames
        // run on.
        Assert.Throws<ContentException>(() => host.World.Scenes.LoadNow(1));
        Assert.True(ticker.IsAlive);
    }

    [Fact]
    public void A_blueprint_built_twice_reads_its_file_again()
    {
        using var host = content.Host("scenes/order.json");
        var blueprint = host.World.Scenes.Source!.Read(host.World, "scenes/order.json");

        var first = blueprint.Build(host.World);
        var second = blueprint.Build(host.World);

        Assert.Equal(first.Select(r => r.Name), second.Select(r => r.Name));
        Assert.NotSame(first[0], second[0]);
        // The second build's probe must log to the second build's own Log, the last root, and not
        // to the one from the first build.
        Assert.Same(second[^1].GetComponent<ProbeLog>(), second[0].GetComponent<LifecycleProbe>()!.log);
    }

    [Fact]
    public void The_build_list_reads_scene_paths_in_order_and_refuses_missing_files()
    {
        content.Scene("scenes/menu.json", "{ 'name': 'Menu' }")
            .Write("build.json", "{ 'formatVersion': 1, 'scenes': ['scenes/menu.json', 'scenes/order.json'], }");

        Assert.Equal(["scenes/menu.json", "scenes/order.json"], ContentSceneSource.FromContent(content.Root).BuildList);

        // Replaces the earlier build.json. The missing file is the second entry, hence index 1 in
        // the reported field.
        content.Write("build.json", "{ 'formatVersion': 1, 'scenes': ['scenes/menu.json', 'scenes/level99.json'] }");
        var e = Assert.Throws<ContentException>(() => ContentSceneSource.FromContent(content.Root));
        Assert.Equal(("build.json", "scenes[1]"), (e.File, e.Field));
        Assert.Contains("file not found", e.Message);
    }
}
