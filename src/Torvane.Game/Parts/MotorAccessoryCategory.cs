using Torvane.Engine.UI;

namespace Torvane.Game.Parts;

/// <summary>One kind of bolt-on part. Anchors, items, stored keys and listeners match on <see cref="categoryId"/> exactly.</summary>
public sealed class MotorAccessoryCategory
{
    /// <summary>The category of exhausts, which the shop and the exhaust sound treat specially.</summary>
    public const string ExhaustCategoryId = "exhaust";

    public string categoryId = "";
    public string displayName = "";
    public Sprite? icon;
}
