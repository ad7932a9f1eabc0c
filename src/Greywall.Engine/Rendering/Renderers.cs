using Greywall.Engine.Physics;
using System.Numerics;

namespace Greywall.Engine.Rendering;

/// <summary>Where a text's reference point sits in its box.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Something drawn in the 3D scene with a material. The material is the renderer's own: the one content or
/// code gives it is copied when the renderer wakes or its object is copied, unless <see cref="shareMaterial"/>
/// is set (assigning <see cref="sharedMaterial"/> sets it).
/// </summary>
public abstract class Renderer : Behaviour
{
    public Material? material;
    /// <summary>Use <see cref="material"/> as given, shared with everything else that uses it.</summary>
    public bool shareMaterial;
    [NotCloned] bool ownsMaterial;

    public Material? sharedMaterial
    {
        get => material;
        set { material = value; shareMaterial = true; ownsMaterial = false; }
    }

    /// <summary>Whether <see cref="material"/> is a private copy made for this renderer.</summary>
    public bool HasOwnMaterial => ownsMaterial && material != null;

    internal override void EngineAwake() => OwnMaterial();
    protected internal override void OnCloned() => OwnMaterial();

    void OwnMaterial()
    {
        if (material == null || shareMaterial || ownsMaterial) return;
        material = new Material(material);
        ownsMaterial = true;
    }

    internal override void EngineEnable() => Join(RenderWorld.Of(World), true);
    internal override void EngineDisable() => Join(RenderWorld.Of(World), false);
    private protected abstract void Join(RenderWorld rw, bool add);

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }
}

/// <summary>A mesh drawn with a material (one component for both).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
    public bool castShadows = true;

    private protected override void Join(RenderWorld rw, bool add) { if (add) rw.MeshRenderers.Add(this); else rw.MeshRenderers.Remove(this); }

    public override Bounds bounds => mesh == null ? new Bounds(transform.Position, Vector3.Zero) : mesh.bounds.Transformed(transform.LocalToWorld);
}

/// <summary>A sprite in the 3D scene, in the object's XY plane or turned to face the camera.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;
    /// <summary>Turn to face the camera that draws it.</summary>
    public bool billboard;
    /// <summary>Higher draws later among transparent things.</summary>
    public int sortingOrder;

    private protected override void Join(RenderWorld rw, bool add) { if (add) rw.SpriteRenderers.Add(this); else rw.SpriteRenderers.Remove(this); }

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size => sprite?.WorldSize ?? Vector2.One;

    public override Bounds bounds
    {
        get
        {
            var s = Size;
            var b = new Bounds(Vector3.Zero, new Vector3(s.X, s.Y, 0f));
            return billboard ? new Bounds(transform.Position, new Vector3(MathF.Max(s.X, s.Y)) * transform.LossyScale) : b.Transformed(transform.LocalToWorld);
        }
    }
}

/// <summary>Text in the 3D scene: <see cref="characterSize"/> world units per line at font size 10.</summary>
public sealed class TextMesh : Renderer
{
    public string text = "";
    public Color color = Color.White;
    public float characterSize = 1f;
    public int fontSize = 10;
    public TextAnchor anchor = TextAnchor.UpperLeft;
    public TextAlignment alignment = TextAlignment.Left;
    public bool billboard;

    private protected override void Join(RenderWorld rw, bool add) { if (add) rw.TextMeshes.Add(this); else rw.TextMeshes.Remove(this); }

    /// <summary>Height of one line in world units before the object's scale.</summary>
    public float LineHeight => characterSize * (fontSize <= 0 ? 10 : fontSize) / 10f;

    public override Bounds bounds => new(transform.Position, new Vector3(LineHeight * MathF.Max(1, text.Length) * 0.6f, LineHeight, 0f) * transform.LossyScale);
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light: directional lights shine along the object's forward, point and spot lights reach <see cref="range"/>.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle = 30f;

    internal override void EngineEnable() => RenderWorld.Of(World).Lights.Add(this);
    internal override void EngineDisable() => RenderWorld.Of(World).Lights.Remove(this);
}

/// <summary>A translucent cone on the floor showing where a watcher sees: apex at <see cref="origin"/>, opening along its forward.</summary>
public sealed class VisionCone : Behaviour
{
    /// <summary>The apex and direction; the object's own transform when not set.</summary>
    public Transform? origin;
    /// <summary>Full opening angle, degrees.</summary>
    public float angle = 60f;
    public float range = 5f;
    public Color color = new(1f, 0.85f, 0.2f, 0.3f);
    /// <summary>Height above the apex's ground at which the cone is drawn.</summary>
    public float heightOffset = 0.05f;

    public Transform Origin => origin != null && origin.gameObject.IsAlive ? origin : transform;

    internal override void EngineEnable() => RenderWorld.Of(World).VisionCones.Add(this);
    internal override void EngineDisable() => RenderWorld.Of(World).VisionCones.Remove(this);

    /// <summary>Whether a point lies in the cone's sector seen from above (heights ignored).</summary>
    public bool ContainsFlat(Vector3 point)
    {
        var o = Origin;
        var d = point - o.Position; d.Y = 0f;
        float dist = d.Length();
        if (dist > range) return false;
        if (dist < 1e-5f) return true;
        var f = o.Forward; f.Y = 0f;
        return Vec3.Angle(f, d) <= angle * 0.5f;
    }
}
