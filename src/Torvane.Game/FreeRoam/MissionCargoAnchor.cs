namespace Torvane.Game.FreeRoam;

/// <summary>A place on a bike (or elsewhere) where mission cargo rides; missions name it by <see cref="AnchorId"/>.</summary>
public sealed class MissionCargoAnchor : Behaviour
{
    public const string DefaultId = "Default";

    public string anchorId = DefaultId;

    /// <summary>"Default" when <see cref="anchorId"/> is blank, else the id trimmed.</summary>
    public string AnchorId => MissionIds.IsBlank(anchorId) ? DefaultId : anchorId.Trim();
}
