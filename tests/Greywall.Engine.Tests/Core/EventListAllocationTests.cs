/*
 * Measures that invoking an event list allocates no managed memory once it is warm, with calls
 * that carry different argument types and a plain listener. Counter turns each call into a known
 * addition, so the test also proves that the calls ran.
 */
using Greywall.Engine.Events;
using Greywall.Engine.Hosting;

namespace Greywall.Engine.Tests.Core;

[Trait("Kind", "Allocation")]
public sealed class EventListAllocationTests
{
    public enum Mood { Calm, Alert }

    public sealed class Counter : Behaviour
    {
        public int Total;
        public void Ping() => Total++;
        public void SetCount(int n) => Total += n;
        public void SetSpeed(float f) => Total += (int)f;
        public void SetFlag(bool b) => Total += b ? 1 : 0;
        public void SetLabel(string s) => Total += s.Length;
        public void SetMood(Mood m) => Total += (int)m;
        public void Target(Behaviour b) => Total += b == this ? 1 : 0;
    }

    [Fact]
    public void Invoking_content_calls_with_each_argument_type_and_listeners_allocates_nothing_once_warm()
    {
        using var stage = new Stage();
        var counter = stage.Host.Spawn<Counter>("Hub");
        var list = new EventList();
        list.AddCall(counter, "Ping");
        list.AddCall(counter, "SetCount", 3);
        list.AddCall(counter, "SetSpeed", 2f);
        list.AddCall(counter, "SetFlag", true);
        list.AddCall(counter, "SetLabel", "open");
        list.AddCall(counter, "SetMood", Mood.Alert);
        list.AddCall(counter, "Target", counter);
        list.AddCall(new PersistentCall(counter.gameObject, true));
        int heard = 0;
        list.AddListener(() => heard++);
        // Five rounds pay the one-time costs, such as JIT compilation, before measuring starts.
        for (int i = 0; i < 5; i++) list.Invoke();

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) list.Invoke();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 5 warm-up and 100 measured rounds make 105. One round adds 13, with 4 from the length of
        // "open", giving 1365.
        Assert.Equal(105 * (1 + 3 + 2 + 1 + 4 + 1 + 1), counter.Total);
        Assert.Equal(105, heard);
    }
}
