using Greywall.Engine;

namespace Greywall.Engine.Characters;

public enum HeadWear { Hair, Cap, Bald }

/// <summary>How one kind of character looks: colours of each paint, head wear, badges and build.</summary>
public sealed record HumanoidLook
{
    public string Name { get; init; } = "civilian";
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

    /// <summary>The prisoner the player plays: an orange jumpsuit.</summary>
    public static readonly HumanoidLook Player = new()
    {
        Name = "player", Shirt = new(0.95f, 0.45f, 0.1f), Sleeve = new(0.95f, 0.45f, 0.1f), Pants = new(0.9f, 0.42f, 0.09f),
        Belt = new(0.85f, 0.38f, 0.08f), Hair = new(0.1f, 0.07f, 0.05f), LongSleeves = false,
        Build = new(1f, 1.05f, 1f, 1f, 1f),
    };

    /// <summary>The player in a stolen police uniform.</summary>
    public static readonly HumanoidLook PoliceDisguise = Player with
    {
        Name = "police-disguise", Shirt = new(0.18f, 0.3f, 0.6f), Sleeve = new(0.18f, 0.3f, 0.6f), Pants = new(0.08f, 0.1f, 0.2f),
        Belt = new(0.05f, 0.05f, 0.05f), Cap = new(0.08f, 0.1f, 0.22f), HeadWear = HeadWear.Cap, ChestBadge = true, LongSleeves = true,
    };

    /// <summary>Prison guards: grey-green uniform, cap with a badge.</summary>
    public static readonly HumanoidLook Guard = new()
    {
        Name = "guard", Shirt = new(0.38f, 0.44f, 0.34f), Sleeve = new(0.38f, 0.44f, 0.34f), Pants = new(0.2f, 0.23f, 0.18f),
        Belt = new(0.08f, 0.07f, 0.06f), Cap = new(0.2f, 0.24f, 0.18f), HeadWear = HeadWear.Cap, ChestBadge = true,
        LongSleeves = true, Skin = new(0.76f, 0.57f, 0.43f), Build = new(1.03f, 1.12f, 1f, 1f, 1.05f),
    };

    /// <summary>Street police.</summary>
    public static readonly HumanoidLook Police = PoliceDisguise with { Name = "police", Skin = new(0.62f, 0.45f, 0.32f), Build = new(1.02f, 1.1f, 1f, 1f, 1f) };

    /// <summary>The player's cousin and other scripted characters.</summary>
    public static readonly HumanoidLook Cousin = new()
    {
        Name = "cousin", Shirt = new(0.75f, 0.15f, 0.15f), Sleeve = new(0.75f, 0.15f, 0.15f), Pants = new(0.22f, 0.3f, 0.5f),
        HeadWear = HeadWear.Cap, Cap = new(0.1f, 0.1f, 0.1f), Badge = new(0.1f, 0.1f, 0.1f), Skin = new(0.55f, 0.38f, 0.26f),
    };

    static readonly Color[] shirts =
    [
        new(0.85f, 0.85f, 0.8f), new(0.7f, 0.2f, 0.25f), new(0.2f, 0.55f, 0.35f), new(0.9f, 0.75f, 0.3f),
        new(0.45f, 0.3f, 0.6f), new(0.25f, 0.45f, 0.8f), new(0.15f, 0.15f, 0.15f), new(0.6f, 0.45f, 0.3f),
    ];
    static readonly Color[] skins = [new(0.92f, 0.74f, 0.6f), new(0.8f, 0.6f, 0.45f), new(0.6f, 0.42f, 0.3f), new(0.4f, 0.27f, 0.18f)];
    static readonly Color[] trousers = [new(0.2f, 0.25f, 0.4f), new(0.3f, 0.28f, 0.25f), new(0.12f, 0.12f, 0.14f), new(0.5f, 0.45f, 0.35f)];

    /// <summary>A street pedestrian; the variant number picks colours and build, so a crowd is varied but the same every run.</summary>
    public static HumanoidLook Pedestrian(int variant)
    {
        uint h = (uint)variant * 2654435761u;
        Color shirt = shirts[h % 8], skin = skins[(h >> 3) % 4], pants = trousers[(h >> 5) % 4];
        return new HumanoidLook
        {
            Name = "pedestrian", Shirt = shirt, Sleeve = shirt, Skin = skin, Pants = pants,
            Hair = (h >> 7) % 3 == 0 ? new(0.55f, 0.4f, 0.2f) : new(0.12f, 0.09f, 0.06f),
            HeadWear = (h >> 9) % 5 == 0 ? HeadWear.Bald : HeadWear.Hair, LongSleeves = (h >> 11) % 2 == 0,
            Build = new(0.95f + (h >> 13) % 10 * 0.01f, 0.92f + (h >> 17) % 16 * 0.01f, 1f, 1f, 1f),
        };
    }

    /// <summary>The look by name: player, police-disguise, guard, police, cousin, civilian, pedestrian or pedestrian-N.</summary>
    public static HumanoidLook? ByName(string name)
    {
        switch (name.ToLowerInvariant())
        {
            case "player": return Player;
            case "police-disguise" or "policedisguise": return PoliceDisguise;
            case "guard" or "enemy": return Guard;
            case "police": return Police;
            case "cousin": return Cousin;
            case "civilian" or "npc": return new HumanoidLook();
            case "pedestrian": return Pedestrian(0);
        }
        if (name.StartsWith("pedestrian-", StringComparison.OrdinalIgnoreCase) && int.TryParse(name.AsSpan(11), out int v)) return Pedestrian(v);
        return null;
    }

    /// <summary>
    /// The look a character gets from what it is: the player (disguised while an object below it is named
    /// "PoliceDisguise"), guards, pedestrians, scripted characters named "Cousin", everyone else a civilian.
    /// </summary>
    public static HumanoidLook For(GameObject character)
    {
        string tag = character.Tag, name = character.Name;
        if (tag == "Player") return FindNamed(character.Transform, "PoliceDisguise") ? PoliceDisguise : Player;
        if (name.Contains("Cousin", StringComparison.Ordinal)) return Cousin;
        if (name.Contains("Police", StringComparison.OrdinalIgnoreCase)) return Police;
        if (tag == "Pedestrian") return Pedestrian(StableHash(name) ^ character.Transform.GetSiblingIndex());
        if (tag is "Enemy" or "Human" || name.Contains("Guard", StringComparison.OrdinalIgnoreCase) || name.Contains("Enemy", StringComparison.OrdinalIgnoreCase))
            return Guard;
        // Fellow prisoners wear the jumpsuit too.
        if (name.Contains("Player", StringComparison.Ordinal) || name.Contains("Inmate", StringComparison.Ordinal)) return Player;
        return new HumanoidLook();
    }

    static bool FindNamed(Transform t, string name)
    {
        if (t.gameObject.Name == name) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindNamed(t.GetChild(i), name)) return true;
        return false;
    }

    static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h & 0x7fffffff;
    }
}
