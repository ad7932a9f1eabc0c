/*
 * Guards the rule that a warmed-up frame allocates no managed memory. One busy scene combines a
 * tweened panel of buttons, a filled ring, particles, looping audio, a GUI label and a camera. It
 * runs until its buffers and caches have filled, and the test then compares the thread's
 * allocation counter across 60 frames.
 */
using System.Numerics;
using Greywall.Engine.Audio;
using Greywall.Engine.Hosting;
using Greywall.Engine.Rendering;
using Greywall.Engine.UI;
using static Greywall.Engine.Tests.UI.UiFixture;

namespace Greywall.Engine.Tests.UI;

[Trait("Kind", "Allocation")]
public class SteadyStateTests
{
    public sealed class Label : GuiBehaviour
    {
        protected override void OnGUI() => Gui.Label(new Rect(0, 0, 200, 40), "Objective");
    }

    [Fact]
    public void FramesOfUiParticlesAudioAndGuiAllocateNothingOnceWarm()
    {
        using var stage = new Stage();
        var host = stage.Host;
        var canvas = MakeCanvas(host);
        var panel = Element(canvas.transform, "Panel", new(0, 0), new(600, 400));
        panel.AddComponent<Image>();
        var tween = panel.AddComponent<PanelTween>();
        tween.useRealTime = true;
        for (int i = 0; i < 20; i++) MakeButton(panel.Transform, "B" + i, new(i * 25, 0), new(i * 25 + 20, 20)).bindButton = "Attack";
        var ring = Element(canvas.transform, "Ring", new(700, 0), new(800, 100));
        ring.AddComponent<Image>().type = ImageType.Filled;
        ring.AddComponent<RotationTween>();
        var ps = host.Spawn<ParticleSystem>("Smoke");
        ps.maxParticles = 200;
        var src = host.Spawn<AudioSource>("Loop");
        src.clip = AudioClip.Create("hum", new float[1000], 1, 1000);
        src.loop = true;
        src.Play();
        host.Spawn<Label>("Hint");
        host.Spawn<Camera>("Cam").tag = "MainCamera";
        host.RunFrames(200);
        tween.Toggle();
        // The toggle and the pointer move come before 30 unmeasured frames, so what they allocate
        // on first use is not counted.
        host.Input.MovePointer(new Vector2(30, 710));

        host.RunFrames(30);
        // This counter covers the current thread only and never falls, so garbage that was already
        // collected still counts. Work done on another thread would not show up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
