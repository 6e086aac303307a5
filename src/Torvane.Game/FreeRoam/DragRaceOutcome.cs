/*
 * Lists the ways a drag race can end and maps each to a fixed headline and explanation through two
 * stateless extension methods.
 */
namespace Torvane.Game.FreeRoam;

/// <summary>How a drag race ended; the reward and the authored events go by this, the screens show its texts.</summary>
public enum DragRaceOutcome { Win, Lose, Draw, NoFinish, FalseStart, Crash }

public static class DragRaceOutcomeText
{
    /// <summary>
    /// NoFinish has no arm of its own: it takes the discard, as would a newly added member, which
    /// would silently read "NO FINISH".
    /// </summary>
    public static string Title(this DragRaceOutcome o) => o switch
    {
        DragRaceOutcome.Win => "YOU WIN!",
        DragRaceOutcome.Lose => "YOU LOSE",
        DragRaceOutcome.Draw => "DRAW",
        DragRaceOutcome.FalseStart => "FALSE START!",
        DragRaceOutcome.Crash => "CRASH / DNF",
        _ => "NO FINISH",
    };

    /// <summary>
    /// Keep its arms in step with Title; an outcome added only there would show its own headline
    /// above the timeout text.
    /// </summary>
    public static string Detail(this DragRaceOutcome o) => o switch
    {
        DragRaceOutcome.Win => "You reached the finish first.",
        DragRaceOutcome.Lose => "Rival reached the finish first.",
        DragRaceOutcome.Draw => "Both crossed together.",
        DragRaceOutcome.FalseStart => "Disqualified: launched before GREEN.",
        DragRaceOutcome.Crash => "Motor crashed during race.",
        _ => "Race timeout; no valid finish.",
    };
}
