using Greywall.Engine.Physics;
using System.Numerics;

namespace Greywall.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view of the scene. Screen points are canvas pixels (1280 × 720, origin top left, Y down) for cameras
/// that draw to the screen, and texture pixels for cameras with a <see cref="targetTexture"/>. The view looks
/// along the object's forward (+Z), with +Y up.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw in ascending depth; a higher one draws over a lower one.</summary>
    public float depth;
    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int cullingMask = -1;
    public RenderTexture? targetTexture;
    /// <summary>Viewport in normalized screen coordinates, origin top left.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public bool orthographic;
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float orthographicSize = 5f;
    /// <summary>A full-screen pass the picture goes through after drawing: a material with an image-effect shader.</summary>
    public Material? imageEffect;

    /// <summary>The first live camera on an object tagged "MainCamera", or null.</summary>
    public static Camera? main => RenderWorld.Of(World.Current).MainCamera;
    /// <summary>Live cameras by ascending depth.</summary>
    public static IReadOnlyList<Camera> allCameras => RenderWorld.Of(World.Current).CamerasByDepth;

    internal override void EngineEnable()
    {
        RenderWorld.Of(World).Cameras.Add(this);
        // Pointer presses reach the scene through the UI system, so a world with a camera needs one even without canvases.
        UI.UISystem.Of(World);
    }
    internal override void EngineDisable() => RenderWorld.Of(World).Cameras.Remove(this);

    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>The pixel area this camera covers: screen pixels, or its texture's pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = targetTexture?.width ?? Screen.Width, h = targetTexture?.height ?? Screen.Height;
            return new Rect(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }

    public float aspect
    {
        get { var r = pixelRect; return r.height <= 0f ? 1f : r.width / r.height; }
    }

    /// <summary>World to camera space (row vectors): +Z ahead, +Y up, +X right.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(transform.Rotation) * Matrix4x4.CreateTranslation(transform.Position);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Where a world point appears: x and y in screen pixels (origin top left), z its distance in front of
    /// the camera along the view direction (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        var r = pixelRect;
        float nx, ny;
        if (orthographic)
        {
            nx = v.X / (orthographicSize * aspect);
            ny = v.Y / orthographicSize;
        }
        else
        {
            float t = Tan();
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            nx = v.X / (z * t * aspect);
            ny = v.Y / (z * t);
        }
        return new Vector3(r.x + (nx * 0.5f + 0.5f) * r.width, r.y + (0.5f - ny * 0.5f) * r.height, v.Z);
    }

    /// <summary>Where a world point appears in normalized viewport coordinates (0..1, origin top left), z as above.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = pixelRect;
        return new Vector3((s.X - r.x) / r.width, (s.Y - r.y) / r.height, s.Z);
    }

    /// <summary>The ray from the near plane through a screen pixel (origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var rot = transform.Rotation;
        var near = ScreenToWorldPoint(new Vector3(screen, nearClipPlane));
        if (orthographic) return new Ray(near, Vector3.Transform(Vector3.UnitZ, rot));
        return new Ray(near, near - transform.Position);
    }

    /// <summary>The world point at a screen pixel and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = pixelRect;
        float nx = (screen.X - r.x) / r.width * 2f - 1f;
        float ny = 1f - (screen.Y - r.y) / r.height * 2f;
        Vector3 local = orthographic
            ? new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, screen.Z)
            : new Vector3(nx * Tan() * aspect, ny * Tan(), 1f) * screen.Z;
        return transform.Position + Vector3.Transform(local, transform.Rotation);
    }

    float Tan() => MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);

    /// <summary>The window calls this just before drawing the camera: OnPreRender of the behaviours on its object.</summary>
    public void CallPreRender() => CallOnObject(pre: true);

    /// <summary>The window calls this just after drawing the camera: OnPostRender of the behaviours on its object.</summary>
    public void CallPostRender() => CallOnObject(pre: false);

    void CallOnObject(bool pre)
    {
        if (!IsAlive) return;
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            if (pre) World.Lifecycle.Guard(b, "OnPreRender", static x => x.OnPreRender());
            else World.Lifecycle.Guard(b, "OnPostRender", static x => x.OnPostRender());
        }
    }
}
