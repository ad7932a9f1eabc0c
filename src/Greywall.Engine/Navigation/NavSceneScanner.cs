namespace Greywall.Engine.Navigation;

/// <summary>Reads what the bake needs from the loaded scenes: walkable and not-walkable areas, and the profile.</summary>
internal static class NavSceneScanner
{
    /// <summary>Collects the static geometry of every active object; applies the first enabled profile to <paramref name="settings"/>.</summary>
    public static NavBakeInput Collect(World world, NavBakeSettings settings)
    {
        var input = new NavBakeInput();
        var areas = new List<NavArea>();
        NavGridProfile? profile = null;
        world.Walk(go =>
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case NavArea a when a.IsActiveAndEnabled: areas.Add(a); break;
                    case NavGridProfile p when p.IsActiveAndEnabled && profile == null: profile = p; break;
                }
            }
            return true;
        });
        profile?.ApplyTo(settings);
        foreach (var a in areas) a.AddTo(input, settings.MaxSlope);
        return input;
    }
}
