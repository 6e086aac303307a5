using Torvane.Engine.UI;

namespace Torvane.Game.Parts;

/// <summary>One accessory of one bike in one category, with what is mounted on the category's anchor and its pose there.</summary>
public sealed class MotorAccessoryItem
{
    /// <summary>The item's id within its bike: stored as equipped and the last part of the owned key.</summary>
    public string partId = "";
    /// <summary>The bike it fits: only a bike whose motor id equals it exactly offers and mounts it.</summary>
    public string motorId = "";
    /// <summary>An item without a category is ignored everywhere.</summary>
    public MotorAccessoryCategory? category;
    public string displayName = "";
    public Sprite? icon;
    /// <summary>Game money; 0 or less is free.</summary>
    public int price;
    /// <summary>What is mounted on the anchor; an item without one mounts nothing.</summary>
    public Template? partTemplate;
    public Vector3 localPosition;
    public Vector3 localEulerAngles;
    public Vector3 localScale = Vector3.One;
    /// <summary>Mounted when nothing is saved for the category; always owned.</summary>
    public bool isDefaultPart;
    public bool isFree;

    public string CategoryId => category?.categoryId ?? "";
}
