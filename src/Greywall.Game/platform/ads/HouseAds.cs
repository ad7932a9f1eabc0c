namespace Greywall.Game.Platform.Ads;

/// <summary>What the simulated networks show: Greywall's own missions and tips.</summary>
public static class HouseAds
{
    public readonly record struct HouseAd(string Title, string Body);

    public static readonly HouseAd[] All =
    [
        new("THE YARD", "The laundry van leaves at noon. Reach it unseen: the watch towers never sleep."),
        new("THE WORKSHOP", "Fell a tree, build a ladder, load three crates. The patrol passes every minute."),
        new("OVER THE WALL", "A storm, a searchlight and a river. Paddle hard and stay out of the light."),
        new("TIP", "Crouch (C) behind a guard: his rear vision zone cannot see a crouching prisoner."),
        new("TIP", "Carry bodies (E) out of a camera's sight before the next patrol comes by."),
        new("TIP", "A guard uniform fools the eyes behind a guard's back, not the ones in front."),
        new("BACK STREETS", "Pick a lock, steal a car and cross the town before the police find you."),
    ];

    /// <summary>The house ad for the n-th ad of a run; the networks rotate through them.</summary>
    public static HouseAd For(int n) => All[(int)((uint)n % (uint)All.Length)];
}
