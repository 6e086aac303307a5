using Torvane.Game.Garage;

namespace Torvane.Game.Appearance;

/// <summary>
/// On a bike: puts the bike's saved livery picture on its livery targets (its own and its mounted accessories')
/// before its first frame and after each accessory change, then its saved paint colours and finishes again. Owns the
/// texture it loaded last.
/// </summary>
public sealed class ApplyMotorCustomTextureOnSpawn : Behaviour
{
    public bool reapplyMotorColorAfterLivery = true;
    public bool debugReapplyMotorColor;

    private Texture2D? _applied;
    private readonly List<MotorMaterialTarget> _targets = new();

    /// <summary>The livery texture this component put on the bike, or none.</summary>
    public Texture2D? AppliedTexture => _applied.OrNull();

    protected override void Start() => ApplySavedLivery();

    protected override void OnDestroy() => MotorLiveryTargets.Release(ref _applied);

    public void ApplySavedLivery()
    {
        var tag = SceneObject.GetComponentInChildren<MotorIdTag>(includeInactive: true);
        if (tag == null || string.IsNullOrWhiteSpace(tag.id)) return;
        var id = tag.id;
        MotorLiveryTargets.ApplySaved(SceneObject, id, _targets, "[ApplyMotorCustomTextureOnSpawn]", ref _applied);
        ReapplyPaint(id);
    }

    private void ReapplyPaint(string id)
    {
        if (!reapplyMotorColorAfterLivery || string.IsNullOrWhiteSpace(id)) return;
        MotorColorRuntimeApplier.ApplySavedColors(SceneObject, id, debugReapplyMotorColor);
        MotorColorablePart.ApplySavedFinishesToMotor(SceneObject, id);
    }
}
