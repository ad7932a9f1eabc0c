using Greywall.Engine.Input;

namespace Greywall.Engine.Hosting;

/// <summary>
/// Runs a world without a window: fixed frame delta, scripted input, and steps that read like a test
/// ("run until the guard sees the player, at most 10 s").
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    public ScriptedInput Input { get; } = new();
    /// <summary>Real seconds per frame; 1/60 by default.</summary>
    public float FrameDelta { get; set; }

    /// <param name="poseCharacters">Gives characters their bones and procedural poses, as the window does; tests
    /// that set bone rotations by hand turn it off.</param>
    public HeadlessHost(WorldOptions? options = null, float frameDelta = 1f / 60f, bool poseCharacters = true)
    {
        EngineModules.RegisterAll();
        World = new World(options);
        World.Input.Source = Input;
        FrameDelta = frameDelta;
        // Characters get their bones and poses here as in the window, so strikes land the same headless.
        if (poseCharacters)
        {
            var humanoids = World.GetSystem<Characters.HumanoidSystem>();
            World.PollInput = _ => humanoids.Discover();
        }
    }

    public TimeState Time => World.Time;

    /// <summary>Creates an object in the active scene with components of the given types added in order.</summary>
    public GameObject Spawn(string name, params Type[] components)
    {
        World.MakeCurrent();
        var go = new GameObject(name);
        foreach (var t in components) go.AddComponent(t);
        return go;
    }

    /// <summary>Creates an object carrying one behaviour and returns the behaviour.</summary>
    public T Spawn<T>(string name) where T : Component, new()
    {
        World.MakeCurrent();
        return new GameObject(name).AddComponent<T>();
    }

    public void Frame() => World.Frame(FrameDelta);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs until this much game time has passed; at time scale 0 it stops after <paramref name="maxFrames"/>.</summary>
    public void RunSeconds(float gameSeconds, int maxFrames = 100_000)
    {
        double end = World.Time.GameTimeExact + gameSeconds - 1e-9;
        for (int i = 0; i < maxFrames && World.Time.GameTimeExact < end; i++) Frame();
    }

    /// <summary>Runs this much real time, whatever the time scale.</summary>
    public void RunRealSeconds(float seconds)
    {
        double end = World.Time.RealTimeExact + seconds - 1e-9;
        while (World.Time.RealTimeExact < end) Frame();
    }

    /// <summary>Runs until the condition holds; fails when more than <paramref name="maxRealSeconds"/> pass first.</summary>
    public void RunUntil(Func<bool> condition, float maxRealSeconds = 30f, string? what = null)
    {
        double end = World.Time.RealTimeExact + maxRealSeconds;
        while (!condition())
        {
            if (World.Time.RealTimeExact >= end)
                throw new TimeoutException($"{what ?? "condition"} not met within {maxRealSeconds} s (game time {World.Time.GameTimeExact:0.###} s)");
            Frame();
        }
    }

    /// <summary>Holds a key for a number of frames, then lets go.</summary>
    public void Hold(Key key, int frames)
    {
        Input.Press(key);
        RunFrames(frames);
        Input.Release(key);
    }

    /// <summary>Taps a key: down one frame, up the next.</summary>
    public void Tap(Key key)
    {
        Input.Tap(key);
        Frame();
    }

    public void Dispose()
    {
        World.Quit();
        World.Dispose();
    }
}
