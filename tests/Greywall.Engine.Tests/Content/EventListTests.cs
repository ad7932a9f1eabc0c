/*
 * Drives event lists from content files to the methods they call. The constructor writes one
 * shared scene in which a ProbeTrigger holds calls as JSON; a test loads it, invokes onFire and
 * compares what the ProbeListener components recorded in Heard. Tests that need another layout
 * write a further scene or build objects in code. xUnit creates the class anew for each test, so
 * the temp folder is never shared, and Dispose deletes it after the test's own host has been
 * disposed.
 */
using Greywall.Engine.Events;

namespace Greywall.Engine.Tests.Content;

public sealed class EventListTests : IDisposable
{
    readonly ContentFolder content = new();

    public EventListTests()
    {
        // A target may name its component after '#'; without one, the component is found by the
        // method, which is why Other carries a ProbeLog ahead of its listener. The comma after the
        // last object ends up before the closing bracket that Scene adds, so loading relies on
        // trailing commas being accepted.
        content.Scene("scenes/events.json", """
            { 'name': 'Switch', 'components': [{ 'type': 'ProbeTrigger', 'fields': { 'onFire': [
                { 'target': '/Hub', 'method': 'Ping' },
                { 'target': '/Hub#ProbeListener', 'method': 'SetCount', 'arg': 3 },
                { 'target': '/Other', 'method': 'SetSpeed', 'arg': 2 },
                { 'target': '/Hub', 'method': 'SetSpeed', 'arg': 2.5 },
                { 'target': '/Hub', 'method': 'SetFlag', 'arg': true },
                { 'target': '/Hub', 'method': 'SetLabel', 'arg': 'gate open' },
                { 'target': '/Hub', 'method': 'SetMood', 'arg': 'Alert' },
                { 'target': '/Hub', 'method': 'Touch' },
            ] } }] },
            { 'name': 'Hub', 'components': [{ 'type': 'ProbeListener' }] },
            { 'name': 'Other', 'components': [{ 'type': 'ProbeLog' }, { 'type': 'ProbeListener' }] },
            """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void Calls_run_in_order_with_each_argument_type()
    {
        using var host = content.Load("scenes/events.json");
        var hub = host.Get<ProbeListener>("/Hub");
        var other = host.Get<ProbeListener>("/Other");

        host.Get<ProbeTrigger>("/Switch").onFire.Invoke();

        // Eight calls leave seven entries here because the third goes to Other. Touch shows up as
        // "Secret", the line its private helper writes.
        Assert.Equal(["Ping", "int 3", "float 2.5", "bool True", "string gate open", "mood Alert", "Secret"], hub.Heard);
        // The file gives a whole 2, which is converted because SetSpeed takes a float.
        Assert.Equal(["float 2"], other.Heard);
    }

    [Fact]
    public void Dead_targets_are_skipped_and_listeners_run_after_the_calls()
    {
        using var host = content.Load("scenes/events.json");
        var list = host.Get<ProbeTrigger>("/Switch").onFire;
        var hub = host.Get<ProbeListener>("/Hub");
        var other = host.Get<ProbeListener>("/Other");
        var order = new List<string>();
        // Kept in a variable so that the same delegate can be handed to RemoveListener later.
        Action late = () => order.Add("late");
        list.AddListener(() => order.Add($"listener saw {hub.Heard.Count}"));
        list.AddListener(late);
        // Removes a listener while the list is being invoked. By then "late" has already run once,
        // so it appears after the first Invoke and not after the second.
        list.AddListener(() => list.RemoveListener(late));

        // No frame runs between this and Invoke, so the call to Other must be skipped as soon as
        // it is destroyed. Hub hears 7 of the 8 calls each time, giving 7 and then 14.
        GameObject.Destroy(host.Object("/Other"));
        list.Invoke();
        list.Invoke();

        Assert.Equal(["listener saw 7", "late", "listener saw 14"], order);
        Assert.Empty(other.Heard);
    }

    [Fact]
    public void A_routine_method_is_started_rather_than_called()
    {
        content.Scene("scenes/routine.json", """
            { 'name': 'Switch', 'components': [{ 'type': 'ProbeTrigger', 'fields': { 'onFire': [{ 'target': '/Hub', 'method': 'Countdown', 'arg': 3 }] } }] },
            { 'name': 'Hub', 'components': [{ 'type': 'ProbeListener' }] },
            """);
        using var host = content.Load("scenes/routine.json");
        var hub = host.Get<ProbeListener>("/Hub");

        host.Get<ProbeTrigger>("/Switch").onFire.Invoke();
        // Calling an iterator method only creates its enumerator, so an entry before any frame has
        // run shows that Invoke started the routine and ran it to its first yield.
        Assert.Equal(["countdown 3"], hub.Heard);
        host.RunFrames(2);

        Assert.Equal(["countdown 3", "countdown done"], hub.Heard);
    }

    [Fact]
    public void A_copied_object_calls_its_own_copies_and_keeps_no_listeners()
    {
        using var host = content.Host();
        var original = host.Spawn("Switch", typeof(ProbeTrigger), typeof(ProbeListener));
        var list = original.GetComponent<ProbeTrigger>()!.onFire;
        list.AddCall(original.GetComponent<ProbeListener>()!, "SetCount", 1);
        int heard = 0;
        list.AddListener(() => heard++);

        // The call targets a component on the copied object itself, so the copy's call has to
        // point at the copy's listener instead of the original's.
        var copy = GameObject.Instantiate(original);
        copy.GetComponent<ProbeTrigger>()!.onFire.Invoke();

        Assert.Equal(["int 1"], copy.GetComponent<ProbeListener>()!.Heard);
        Assert.Empty(original.GetComponent<ProbeListener>()!.Heard);
        Assert.Equal(0, heard);
        Assert.Equal(0, copy.GetComponent<ProbeTrigger>()!.onFire.ListenerCount);
    }

    [Fact]
    public void An_object_is_switched_on_and_off_by_a_call_and_a_copy_switches_its_own()
    {
        // Panel starts inactive, so the first call must reach an inactive object.
        content.Scene("scenes/switch.json", """
            { 'name': 'On', 'components': [{ 'type': 'ProbeTrigger', 'fields': { 'onFire': [{ 'target': '/Panel', 'method': 'SetActive', 'arg': true }] } }] },
            { 'name': 'Off', 'components': [{ 'type': 'ProbeTrigger', 'fields': { 'onFire': [{ 'target': '/Panel', 'method': 'SetActive', 'arg': false }] } }] },
            { 'name': 'Panel', 'active': false },
            """);
        using var host = content.Load("scenes/switch.json");
        var panel = host.Object("/Panel");

        host.Get<ProbeTrigger>("/On").onFire.Invoke();
        Assert.True(panel.ActiveSelf);
        host.Get<ProbeTrigger>("/Off").onFire.Invoke();
        Assert.False(panel.ActiveSelf);

        var original = host.Spawn("Door", typeof(ProbeTrigger));
        var leaf = new GameObject("Leaf");
        leaf.Transform.SetParent(original.Transform);
        original.GetComponent<ProbeTrigger>()!.onFire.AddCall(new PersistentCall(leaf, false));
        var copy = GameObject.Instantiate(original);
        copy.GetComponent<ProbeTrigger>()!.onFire.Invoke();
        // Leaf lies inside the copied hierarchy, so the copy's call switches the copied Leaf and
        // leaves this one active.
        Assert.True(leaf.ActiveSelf);
        Assert.False(copy.Transform.Find("Leaf")!.gameObject.ActiveSelf);
    }

    [Fact]
    public void Calls_made_in_code_need_a_method_the_target_has()
    {
        using var host = content.Host();
        var listener = host.Spawn<ProbeListener>("Hub");

        // The unknown name is refused when the call is added, with no Invoke needed.
        Assert.Throws<ArgumentException>(() => new EventList().AddCall(listener, "Pong"));
    }
}
