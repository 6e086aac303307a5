using Torvane.Game.Parts;

namespace Torvane.Content;

/// <summary>Previews the lowest ride height on its bike once the bike is up (nothing is stored).</summary>
internal sealed class RideHeightTestLowering : Behaviour
{
    protected override void Start() => GetComponent<BikeSuspensionHeightProfile>()?.PreviewHeights(0f, 0f);
}
