namespace Torvane.Game.Bike;

/// <summary>A 32-bit colour, one byte a channel: the skidmark ribbon keeps its per-mark alpha this way.</summary>
public record struct Color32(byte R, byte G, byte B, byte A);
