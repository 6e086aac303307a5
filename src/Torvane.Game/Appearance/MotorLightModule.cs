namespace Torvane.Game.Appearance;

/// <summary>
/// The lamps of one lamp template (built into a bike or part of an accessory): its channels, and which stock lamps it
/// stands in for when fitted.
/// </summary>
public sealed class MotorLightModule : Behaviour
{
    /// <summary>Unique, stable id within its accessory or bike; part of the save key.</summary>
    public string moduleId = "custom_light";
    /// <summary>Fitted in an accessory, this module replaces the stock headlight.</summary>
    public bool replacesStandardHeadlight;
    public bool replacesStandardFrontIndicators;
    public bool replacesStandardRearIndicators;
    public bool replacesStandardTailAndBrake;
    /// <summary>Built into a bike: hide this lamp while an accessory of this category is fitted (ignored in accessories).</summary>
    public string replacedByAccessoryCategoryId = "";
    public List<MotorLightChannel> channels = new();

    /// <summary>Sets the signal role of the first channel with that id, by the channel's own rule.</summary>
    public bool TrySetSignalRole(string channelId, MotorLightSignalRole role)
    {
        if (string.IsNullOrWhiteSpace(channelId) || channels == null) return false;
        foreach (var c in channels)
            if (c != null && c.channelId == channelId) return c.TrySetSignalRole(role);
        return false;
    }
}
