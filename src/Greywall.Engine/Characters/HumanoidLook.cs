using System.Numerics;
using Greywall.Engine;

namespace Greywall.Engine.Characters;

public enum HeadWear { Hair, Cap, Bald }

/// <summary>
/// How one kind of character looks: colours of each paint, head wear, badges and build. Looks are content
/// files (<c>looks/guard.json</c>); a character names its look with a <see cref="CharacterLook"/>.
/// </summary>
public sealed class HumanoidLook : Asset
{
    public Color Skin { get; init; } = new(0.87f, 0.68f, 0.53f);
    public Color Hair { get; init; } = new(0.2f, 0.13f, 0.08f);
    public Color Shirt { get; init; } = new(0.3f, 0.5f, 0.75f);
    public Color Sleeve { get; init; } = new(0.3f, 0.5f, 0.75f);
    public Color Pants { get; init; } = new(0.25f, 0.25f, 0.3f);
    public Color Shoes { get; init; } = new(0.12f, 0.1f, 0.08f);
    public Color Belt { get; init; } = new(0.15f, 0.12f, 0.1f);
    public Color Cap { get; init; } = new(0.1f, 0.12f, 0.25f);
    public Color Badge { get; init; } = new(0.95f, 0.8f, 0.2f);
    public Color Eyes { get; init; } = new(0.08f, 0.08f, 0.1f);
    public HeadWear HeadWear { get; init; } = HeadWear.Hair;
    public bool LongSleeves { get; init; }
    public bool ChestBadge { get; init; }
    public Proportions Build { get; init; } = Proportions.Default;

    public Color ColorOf(Paint p) => p switch
    {
        Paint.Skin => Skin, Paint.Hair => Hair, Paint.Shirt => Shirt, Paint.Sleeve => Sleeve, Paint.Pants => Pants,
        Paint.Shoes => Shoes, Paint.Belt => Belt, Paint.Cap => Cap, Paint.Badge => Badge, _ => Eyes,
    };

    /// <summary>Colours, head wear, sleeves and build a look with variants picks from, one each per variant number.</summary>
    public LookVariants? Variants { get; init; }

    /// <summary>A plain civilian, for characters whose object names no look.</summary>
    public static readonly HumanoidLook Plain = new() { Name = "plain" };

    /// <summary>
    /// This look with its variants chosen by <paramref name="variant"/>: the same number gives the same
    /// character every run, neighbouring numbers differ. A look without variants is itself.
    /// </summary>
    public HumanoidLook Variant(int variant)
    {
        if (Variants is not { } v) return this;
        uint h = (uint)variant * 2654435761u;
        var shirt = Pick(v.Shirt, h, Shirt);
        return new HumanoidLook
        {
            Name = Name, Skin = Pick(v.Skin, h >> 3, Skin), Hair = Pick(v.Hair, h >> 7, Hair), Shirt = shirt, Sleeve = shirt,
            Pants = Pick(v.Pants, h >> 5, Pants), Shoes = Shoes, Belt = Belt, Cap = Cap, Badge = Badge, Eyes = Eyes,
            HeadWear = Pick(v.HeadWear, h >> 9, HeadWear), LongSleeves = Pick(v.LongSleeves, h >> 11, LongSleeves), ChestBadge = ChestBadge,
            Build = Build with
            {
                Width = Between(v.Width, h >> 13, Build.Width),
                Height = Between(v.Height, h >> 17, Build.Height),
            },
        };
    }

    static T Pick<T>(T[]? choices, uint bits, T fallback) => choices is { Length: > 0 } ? choices[bits % (uint)choices.Length] : fallback;

    static float Between(Vector2? range, uint bits, float fallback) =>
        range is { } r ? r.X + (r.Y - r.X) * (bits % 16u) / 15f : fallback;
}

/// <summary>What a look with variants chooses from: lists to pick one of, and ranges for the build.</summary>
public sealed record LookVariants
{
    /// <summary>Shirt colours (the sleeves match).</summary>
    public Color[]? Shirt { get; init; }
    public Color[]? Skin { get; init; }
    public Color[]? Hair { get; init; }
    public Color[]? Pants { get; init; }
    public HeadWear[]? HeadWear { get; init; }
    public bool[]? LongSleeves { get; init; }
    /// <summary>Smallest and largest height factor of the build (1 is the plain build).</summary>
    public Vector2? Height { get; init; }
    public Vector2? Width { get; init; }
}
