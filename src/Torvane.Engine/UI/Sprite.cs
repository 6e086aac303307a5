using Torvane.Engine.Rendering;

namespace Torvane.Engine.UI;

/// <summary>A picture for the UI: a rectangle of a texture (pixels, origin at the texture's lower left).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, string name = "Sprite")
    {
        Texture = texture;
        Rect = rect;
        Name = name;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }
    public string Name { get; set; }

    /// <summary>The whole texture, or a part of it.</summary>
    public static Sprite Create(Texture texture, Rect? rect = null, string? name = null) =>
        new(texture, rect ?? new Rect(0, 0, texture.Width, texture.Height), name ?? texture.Name);

    /// <summary>The sprite's rectangle as texture coordinates (0..1).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public override string ToString() => $"Sprite({Name}, {Rect})";
}
