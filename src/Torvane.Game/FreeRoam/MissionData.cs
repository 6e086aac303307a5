namespace Torvane.Game.FreeRoam;

/// <summary>
/// One delivery mission as authored in a <see cref="MissionDatabase"/>: its id, the dialog's words, the pay, whether it
/// can be taken again, and the cargo riding on the bike while it runs.
/// </summary>
public sealed class MissionData
{
    /// <summary>Identity; compared trimmed and ignoring case.</summary>
    public string missionId = "mission_01";
    public string missionTitle = "Misi Paket";
    public string missionMessage = "Apakah kamu ingin mengambil misi ini?";
    /// <summary>Rupiah paid on completion; 0 or less pays nothing.</summary>
    public int reward = 5000;
    /// <summary>When false the mission can be taken only until it has been completed once in this scene.</summary>
    public bool repeatable = true;
    /// <summary>The <see cref="MissionCargoAnchor"/> that carries the cargo.</summary>
    public string cargoAnchorId = MissionCargoAnchor.DefaultId;
    /// <summary>Instantiated under the anchor as the cargo; none means a mission without cargo.</summary>
    public Template? cargoTemplate;
    public Vector3 cargoLocalPosition = Vector3.Zero;
    /// <summary>Degrees.</summary>
    public Vector3 cargoLocalEulerAngles = Vector3.Zero;
    /// <summary>A zero vector counts as (1, 1, 1).</summary>
    public Vector3 cargoLocalScale = Vector3.One;
}
