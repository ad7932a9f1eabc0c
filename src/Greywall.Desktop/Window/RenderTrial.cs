namespace Greywall.Desktop.Window;

/// <summary>
/// Measures one renderer change against its absence in the same run: with GREYWALL_TRIAL set to the change's
/// name, the change is left out in every odd frame and the frame statistics report both halves, so both see
/// the same load on a shared machine. Without the variable every change is always on.
/// </summary>
public static class RenderTrial
{
    public static readonly string? Name = Environment.GetEnvironmentVariable("GREYWALL_TRIAL") is { Length: > 0 } n ? n : null;

    /// <summary>Frames begun so far; its parity picks the half.</summary>
    public static long Frame;

    /// <summary>True in the frames where the change <paramref name="name"/> is left out ("all" leaves out every one).</summary>
    public static bool Off(string name) => (Frame & 1) == 1 && (Name == name || Name == "all");

    /// <summary>True in the frames of the half without the change.</summary>
    public static bool OddFrame => (Frame & 1) == 1;
}
