namespace Greywall.Engine.Characters;

/// <summary>
/// Names the look a humanoid wears (a content path such as <c>looks/guard.json</c>). The humanoid system reads
/// it on the animator's object or above it; setting <see cref="look"/> at run time (a disguise put on)
/// redresses the character in the same frame. A character without one is plain.
/// </summary>
public sealed class CharacterLook : Component
{
    public HumanoidLook? look;
    /// <summary>Which variant of a look with variants; below 0, one from the object's name and place among its siblings.</summary>
    public int variant = -1;

    [NotCloned] HumanoidLook? cachedFrom;
    [NotCloned] int cachedVariant;
    [NotCloned] HumanoidLook? cached;

    /// <summary>The look as worn, variant chosen; the same instance while nothing changes.</summary>
    public HumanoidLook Current
    {
        get
        {
            var from = look ?? HumanoidLook.Plain;
            if (!ReferenceEquals(from, cachedFrom) || variant != cachedVariant || cached == null)
            {
                cachedFrom = from;
                cachedVariant = variant;
                cached = from.Variant(variant >= 0 ? variant : StableHash(gameObject.Name) ^ transform.GetSiblingIndex());
            }
            return cached;
        }
    }

    static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h & 0x7fffffff;
    }
}
