namespace Torvane.Game.Appearance;

/// <summary>Puts a bike's saved paint colours back on after it is spawned or changed (colours only; finishes are separate).</summary>
public static class MotorColorRuntimeApplier
{
    /// <summary>Each part under the root with a saved colour shows it; parts without one are left as they are.</summary>
    public static void ApplySavedColors(SceneObject? motorRoot, string? motorId, bool debugLog)
    {
        if (!motorRoot.IsAlive())
        {
            if (debugLog) Log.Warning("[MotorColorRuntimeApplier] motorRoot null.");
            return;
        }
        if (string.IsNullOrWhiteSpace(motorId))
        {
            if (debugLog) Log.Warning("[MotorColorRuntimeApplier] motorId kosong.");
            return;
        }
        var parts = MotorColorablePart.CollectParts(motorRoot);
        try
        {
            if (debugLog) Log.Info("[MotorColorRuntimeApplier] Apply saved colors | motor: " + motorRoot.Name + " | motorId: " + motorId + " | parts: " + parts.Count);
            for (int i = 0; i < parts.Count; i++)
            {
                var part = parts[i];
                if (!part.IsAlive()) continue;
                part.Initialize();
                if (MotorColorSaveSystem.TryLoadColor(motorId, part, out var color))
                {
                    part.ApplyColor(color);
                    if (debugLog)
                        Log.Info("[MotorColorRuntimeApplier] APPLIED | part: " + part.displayName + " | key: " + MotorColorSaveSystem.BuildColorKey(motorId, part)
                                 + " | color: #" + MotorColorSaveSystem.EncodeColor(color));
                }
                else if (debugLog)
                {
                    Log.Info("[MotorColorRuntimeApplier] NO SAVED COLOR | part: " + part.displayName + " | key: " + MotorColorSaveSystem.BuildColorKey(motorId, part));
                }
            }
        }
        finally
        {
            parts.Clear();
        }
    }
}
