namespace Torvane.Game.Appearance;

/// <summary>A paint's smoothness/metallic preset. Stored as its number; <see cref="Default"/> is never stored.</summary>
public enum MotorPaintFinish
{
    /// <summary>The material's own smoothness and metallic values.</summary>
    Default = 0,
    Matte = 1,
    Satin = 2,
    Glossy = 3,
    Metallic = 4,
    Pearl = 5,
    Chrome = 6,
}

public static class MotorPaintFinishes
{
    /// <summary>The label each finish has in the colour screen's list, in value order.</summary>
    public static readonly string[] Labels = ["Default", "Matte / Doff", "Satin", "Glossy", "Metallic", "Pearl", "Chrome"];

    public static bool IsDefined(int value) => value is >= 0 and <= 6;

    /// <summary>Smoothness and metallic of a preset; false for <see cref="MotorPaintFinish.Default"/> (the material decides).</summary>
    public static bool TryGetPreset(MotorPaintFinish finish, out float smoothness, out float metallic)
    {
        (smoothness, metallic) = finish switch
        {
            MotorPaintFinish.Matte => (0.08f, 0f),
            MotorPaintFinish.Satin => (0.38f, 0f),
            MotorPaintFinish.Glossy => (0.90f, 0f),
            MotorPaintFinish.Metallic => (0.82f, 0.80f),
            MotorPaintFinish.Pearl => (0.85f, 0.25f),
            MotorPaintFinish.Chrome => (0.98f, 1.0f),
            _ => (0f, 0f),
        };
        return finish is >= MotorPaintFinish.Matte and <= MotorPaintFinish.Chrome;
    }
}
