namespace Greywall.Engine.Rendering;

/// <summary>
/// The world's drawable things as the window walks them: live (enabled, on active objects) mesh renderers,
/// sprite renderers, 3D texts, particle systems, lights, cameras and vision cones, plus the ambient light
/// and fog settings. Members join on enable and leave on disable; particles are stepped here after LateUpdate.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    readonly List<Camera> byDepth = new();

    public LiveList<MeshRenderer> MeshRenderers { get; } = new();
    public LiveList<SpriteRenderer> SpriteRenderers { get; } = new();
    public LiveList<TextMesh> TextMeshes { get; } = new();
    public LiveList<ParticleSystem> ParticleSystems { get; } = new();
    public LiveList<Light> Lights { get; } = new();
    /// <summary>Live cameras in the order they were enabled.</summary>
    public LiveList<Camera> Cameras { get; } = new();
    public LiveList<VisionCone> VisionCones { get; } = new();
    public RenderSettingsState Settings { get; } = new();

    public static RenderWorld Of(World world) => world.GetSystem<RenderWorld>();

    /// <summary>Live cameras by ascending depth (ties keep enable order): the order the window draws them.</summary>
    public IReadOnlyList<Camera> CamerasByDepth
    {
        get
        {
            byDepth.Clear();
            foreach (var c in Cameras.Items)
            {
                int i = byDepth.Count;
                while (i > 0 && byDepth[i - 1].depth > c.depth) i--;
                byDepth.Insert(i, c);
            }
            return byDepth;
        }
    }

    /// <summary>The first live camera on an object tagged "MainCamera", in enable order.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras.Items) if (c.gameObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>The first live light of a kind; the window takes one directional light as the sun.</summary>
    public Light? FirstLight(LightType type)
    {
        foreach (var l in Lights.Items) if (l.type == type) return l;
        return null;
    }

    protected internal override void AfterLateUpdate(float dt)
    {
        var items = ParticleSystems.Items;
        float real = World.Time.UnscaledDeltaTime;
        for (int i = 0; i < items.Count; i++)
        {
            var ps = items[i];
            ps.Simulate(ps.useUnscaledTime ? real : dt);
        }
    }
}
