/*
 * Polls the shop in LateUpdate and rewrites the title only when the view or the category has
 * changed since the last write.
 */
using Torvane.Engine.UI;
using Torvane.Game.Parts;

namespace Torvane.Content.Garage;

/// <summary>The shop sheet's title: "Aksesoris" over the categories, the category's name over its items.</summary>
public sealed class ShopHeading : Behaviour
{
    public const string Categories = "Aksesoris";

    public MotorAccessoryCustomizerUI? shop;
    public Text? title;

    private MotorAccessoryCategory? _shown;
    private bool _items;

    protected override void LateUpdate()
    {
        if (shop == null || title == null || !shop.IsOpen) return;
        bool items = shop.IsItemListOpen;
        // Null while the categories show, so a leftover selection neither reaches the title nor
        // counts as a change.
        var category = items ? shop.SelectedCategory : null;
        if (items == _items && category == _shown) return;
        _items = items;
        _shown = category;
        title.Value = category != null ? category.displayName : Categories;
    }
}
