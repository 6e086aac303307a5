namespace Torvane.Game.FreeRoam;

/// <summary>How a bike's gears work in a drag race.</summary>
public enum DragRaceTransmissionType
{
    /// <summary>No gears for the player: the bike's own automatic gearbox, brake is the hand brake.</summary>
    AutomaticCVT = 0,
    /// <summary>The player shifts, each gear capped in speed and with its own drive.</summary>
    Manual = 1,
}
