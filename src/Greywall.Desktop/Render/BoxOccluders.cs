using System.Numerics;

namespace Greywall.Desktop.Render;

/// <summary>
/// The big opaque boxes of one camera's picture (walls, floors, slabs) and the test whether a box behind them
/// is out of sight: a thing is left out only when the straight line from the eye to every corner of its bounds
/// runs through one and the same occluder, entering it through a face in front of the near clip plane, so none
/// of it can show past that occluder's faces (a face the near plane cuts away hides nothing, and the eye inside
/// a box sees only its culled back faces).
/// </summary>
public sealed class BoxOccluders
{
    /// <summary>At most this many occluders, the ones covering most of the view, are tested per camera.</summary>
    public const int Max = 32;
    /// <summary>Faces smaller than this (metres on both sides) hide too little to be worth a test.</summary>
    public const float MinFace = 1.5f;
    // Corners this close to an occluder's face count as in front of it (things standing against a wall).
    const float Margin = 0.02f;

    struct Occluder
    {
        public Matrix4x4 ToLocal;
        public Vector3 Eye, Half;
        public float Weight;
        public object Owner;
    }

    readonly Occluder[] all = new Occluder[Max];
    int count;
    Vector3 eye, forward;
    float near;

    public int Count => count;

    /// <summary>Starts a perspective camera's list: the eye (world position), its unit view direction and near clip distance.</summary>
    public void Begin(Vector3 eyePosition, Vector3 viewDirection, float nearClip)
    {
        count = 0;
        eye = eyePosition;
        forward = viewDirection;
        // A hair past the plane, for the rounding of the clip.
        near = nearClip * 1.01f + 1e-4f;
    }

    /// <summary>
    /// Offers an opaque unit cube (corners at ±0.5) drawn with <paramref name="model"/> as an occluder;
    /// <paramref name="owner"/> is never hidden by itself.
    /// </summary>
    public void Offer(in Matrix4x4 model, object owner)
    {
        var sx = new Vector3(model.M11, model.M12, model.M13).Length();
        var sy = new Vector3(model.M21, model.M22, model.M23).Length();
        var sz = new Vector3(model.M31, model.M32, model.M33).Length();
        // Two sides at least MinFace long: a wall or a floor, not a post.
        int big = (sx >= MinFace ? 1 : 0) + (sy >= MinFace ? 1 : 0) + (sz >= MinFace ? 1 : 0);
        if (big < 2 || !Matrix4x4.Invert(model, out var inv)) return;
        var local = Vector3.Transform(eye, inv);
        var nearest = Vector3.Transform(Vector3.Clamp(local, new Vector3(-0.5f), new Vector3(0.5f)), model);
        float d2 = Vector3.DistanceSquared(nearest, eye);
        // Wholly within the near plane's distance: nothing of it is drawn in front of anything.
        if (d2 <= near * near) return;
        // Its faces' area over the squared distance stands in for the share of the view it covers.
        float weight = (sx * sy + sy * sz + sx * sz) / d2;
        var half = new Vector3(0.5f) - new Vector3(Margin / sx, Margin / sy, Margin / sz);
        if (half.X <= 0 || half.Y <= 0 || half.Z <= 0) return;
        var o = new Occluder { ToLocal = inv, Eye = local, Half = half, Weight = weight, Owner = owner };
        if (count < Max) { all[count++] = o; return; }
        int least = 0;
        for (int i = 1; i < count; i++) if (all[i].Weight < all[least].Weight) least = i;
        if (weight > all[least].Weight) all[least] = o;
    }

    /// <summary>
    /// True when the box of <paramref name="localBounds"/> (centre, half extents) drawn with <paramref name="model"/>
    /// is hidden behind one occluder from the eye.
    /// </summary>
    public bool Hides(in Matrix4x4 model, Vector3 centre, Vector3 extents, object? self)
    {
        for (int i = 0; i < count; i++)
        {
            ref readonly var o = ref all[i];
            if (ReferenceEquals(o.Owner, self)) continue;
            // The middle first: most things are not behind most occluders.
            if (!Behind(o, Vector3.Transform(centre, model))) continue;
            bool hidden = true;
            for (int k = 0; k < 8 && hidden; k++)
            {
                var c = centre + new Vector3((k & 1) == 0 ? -extents.X : extents.X, (k & 2) == 0 ? -extents.Y : extents.Y, (k & 4) == 0 ? -extents.Z : extents.Z);
                hidden = Behind(o, Vector3.Transform(c, model));
            }
            if (hidden) return true;
        }
        return false;
    }

    /// <summary>True when the box at world <paramref name="centre"/> with world half sizes <paramref name="extents"/> is hidden.</summary>
    public bool Hides(Vector3 centre, Vector3 extents, object? self) => Hides(Matrix4x4.Identity, centre, extents, self);

    /// <summary>
    /// Whether the segment from the eye to world point <paramref name="world"/> enters the occluder before its end,
    /// beyond the near plane.
    /// </summary>
    bool Behind(in Occluder o, Vector3 world)
    {
        float depth = Vector3.Dot(world - eye, forward);
        if (depth <= near) return false;
        var d = Vector3.Transform(world, o.ToLocal) - o.Eye;
        float t0 = 0f, t1 = 1f;
        // The segment's parameter is the same in the occluder's space; depth grows along it from 0 at the eye.
        return Slab(o.Eye.X, d.X, o.Half.X, ref t0, ref t1) && Slab(o.Eye.Y, d.Y, o.Half.Y, ref t0, ref t1)
            && Slab(o.Eye.Z, d.Z, o.Half.Z, ref t0, ref t1) && t0 * depth >= near;
    }

    static bool Slab(float start, float dir, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(dir) < 1e-9f) return start >= -half && start <= half;
        float a = (-half - start) / dir, b = (half - start) / dir;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
