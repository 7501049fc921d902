namespace Medivex.Engine;

/// <summary>
/// A switch for comparing two ways of drawing within one run: the bench tools flip <see cref="UseAlternative"/>
/// every few frames and report the frame times of each side, so load on a shared machine falls on both alike.
/// While a change is being weighed the renderer reads it at that one spot (and names the alternative in
/// <see cref="Description"/>); between trials nothing reads it. False is always the way the game ships.
/// </summary>
public static class RenderTrial
{
    /// <summary>Draw the way under trial instead of the shipped one.</summary>
    public static bool UseAlternative { get; set; }

    /// <summary>What the alternative is, for the tool's report.</summary>
    public static string Description { get; set; } = "";
}
