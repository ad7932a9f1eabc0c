namespace Greywall.Engine.Navigation;

/// <summary>How a navigation grid is baked: one agent profile for the whole scene.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Edge of one square cell in metres.</summary>
    public float CellSize { get; set; } = 0.25f;
    /// <summary>Solids and not-walkable areas are grown by this much, so a cell centre is a place an agent's centre fits.</summary>
    public float AgentRadius { get; set; } = 0.3f;
    /// <summary>Solids between floor + <see cref="ClearanceBottom"/> and floor + this height block a cell.</summary>
    public float AgentHeight { get; set; } = 1.8f;
    /// <summary>Solids lower than this above the floor (kerbs, rugs, the floor's own box) do not block.</summary>
    public float ClearanceBottom { get; set; } = 0.1f;
    /// <summary>Largest height difference between neighbouring cells an agent walks across.</summary>
    public float StepHeight { get; set; } = 0.4f;
    /// <summary>Steepest surface, in degrees from level, that still counts as floor.</summary>
    public float MaxSlope { get; set; } = 40f;
    /// <summary>A larger walkable area gets coarser cells so the grid stays within this many cells.</summary>
    public int MaxCells { get; set; } = 4 * 1024 * 1024;

    public NavBakeSettings Clone() => (NavBakeSettings)MemberwiseClone();
}
