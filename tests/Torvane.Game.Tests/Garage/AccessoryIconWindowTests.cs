using Torvane.Content;
using Torvane.Content.Accessories;
using Torvane.Content.Garage;
using Torvane.Engine.Hosting;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Garage;

/// <summary>The shop's pictures drawn through the GPU: every item of the garage bike shows its part, well framed.</summary>
[Collection("Window")]
public sealed class AccessoryIconWindowTests
{
    [Fact]
    public void Every_item_of_the_garage_bike_gets_a_picture_of_its_part_filling_the_frame_drawn_once()
    {
        if (!WindowCollection.HasDisplay) return;
        GameContent.RegisterAll();
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 180, Hidden = true, VSync = false });
        host.Open();
        foreach (var item in AccessoryCatalogue.Database.items)
            if (item != null) item.icon = null;
        Scenes.Load(GarageScene.Name);
        for (int i = 0; i < 5; i++) host.Runtime.RunFrame(1f / 60f);
        var installer = EngineObject.FindFirst<MotorAccessoryCustomizerUI>(includeInactive: true)!.targetInstaller!;
        var studio = EngineObject.FindFirst<AccessoryIconStudio>()!;

        studio.EnsureIcons(installer);
        int drawn = studio.Drawn;
        var items = AccessoryCatalogue.Database.items.Where(i => i != null && i.motorId == installer.MotorId).ToList();
        Assert.NotEmpty(items);
        foreach (var item in items)
        {
            Assert.True(item!.icon != null, item.partId + " has no picture");
            var pixels = ((Texture2D)item.icon!.Texture).GetPixels32();
            var back = (Color32)AccessoryIconStudio.Backdrop;
            int part = 0, minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
            for (int y = 0; y < AccessoryIconStudio.IconSize; y++)
                for (int x = 0; x < AccessoryIconStudio.IconSize; x++)
                {
                    var p = pixels[y * AccessoryIconStudio.IconSize + x];
                    if (Math.Abs(p.R - back.R) + Math.Abs(p.G - back.G) + Math.Abs(p.B - back.B) < 24) continue;
                    part++;
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            Assert.True(part > 40, $"{item.partId}: only {part} pixels of the part");
            // Framed: the part spans a good share of the picture one way or the other.
            int span = Math.Max(maxX - minX, maxY - minY);
            Assert.True(span > AccessoryIconStudio.IconSize / 3, $"{item.partId}: the part spans {span} px");
        }

        // Asked again (the shop opened a second time), nothing is drawn again.
        studio.EnsureIcons(installer);
        Assert.Equal(drawn, studio.Drawn);

        // A later garage (after a ride, say) draws its own: none of the pictures it finds has lost its texture.
        Scenes.Load(GarageScene.Name);
        for (int i = 0; i < 3; i++) host.Runtime.RunFrame(1f / 60f);
        Assert.All(items, i => Assert.Null(i!.icon));
        var again = EngineObject.FindFirst<AccessoryIconStudio>()!;
        again.EnsureIcons(EngineObject.FindFirst<MotorAccessoryCustomizerUI>(includeInactive: true)!.targetInstaller);
        Assert.All(items, i => Assert.True(i!.icon!.Texture.IsAlive()));
    }
}
