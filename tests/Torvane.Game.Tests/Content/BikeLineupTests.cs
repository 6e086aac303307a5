/*
 * Saves one player colour for one part of one bike, then loads the line-up scene headlessly and
 * compares the paint on each bike's renderers with its scheme. The colour must be in Prefs before
 * the scene loads, because the bikes have taken their paint by the time it is checked. Bikes,
 * catalogue entries and schemes are paired by index, so FindAll has to return the bikes in the
 * order of both lists.
 */
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;
using Torvane.Game.Bike;

namespace Torvane.Game.Tests.Content;

public class BikeLineupTests
{
    [Fact]
    public void Every_bike_shows_its_paint_from_the_store_a_players_own_paint_wins_and_the_save_is_left_as_it_was()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var mine = new Color(1f, 0f, 1f);
        // The part made here is thrown away; the save must be found again through the scene bike's
        // own body_front, so the motor id and partId have to match.
        MotorColorSaveSystem.SaveColor("lincah_125", new SceneObject("x").AddComponent(new MotorColorablePart { partId = "body_front" }), mine);
        Prefs.Save();
        host.LoadScene(BikeLineupScene.Name);
        host.Step(3);

        var bikes = EngineObject.FindAll<TorvaneBikeController>();
        Assert.Equal(BikeCatalogue.Database.bikes.Count, bikes.Count);
        for (int i = 0; i < bikes.Count; i++)
        {
            var scheme = BikeLineupScene.Schemes[i];
            var parts = bikes[i].GetComponentsInChildren<MotorColorablePart>(true);
            var body = parts.First(p => p.partId is "fairing" or "tank" or "body_rear");
            var r = body.targetRenderer!;
            Assert.Equal(MotorColorSaveSystem.EncodeColor(scheme.Body), MotorColorSaveSystem.EncodeColor(r.GetEffectiveColor(body.materialIndex, "_BaseColor")));
            Assert.Equal(scheme.BodyFinish, body.CurrentPaintFinish);
        }
        // Matte and chrome bodies really differ.
        float Smoothness(int bike) =>
            bikes[bike].GetComponentsInChildren<MotorColorablePart>(true).First(p => p.partId == "tank") is var t ? t.targetRenderer!.GetEffectiveFloat(t.materialIndex, "_Smoothness") : 0f;
        Assert.Equal(0.08f, Smoothness(2));
        Assert.Equal(0.98f, Smoothness(5));

        var front = bikes[0].GetComponentsInChildren<MotorColorablePart>(true).First(p => p.partId == "body_front");
        Assert.Equal(mine, front.targetRenderer!.GetEffectiveColor(front.materialIndex, "_BaseColor"));
        for (int i = 0; i < bikes.Count; i++)
        {
            var id = MotorColorSaveSystem.GetMotorId(BikeCatalogue.Database.bikes[i], i);
            foreach (var part in bikes[i].GetComponentsInChildren<MotorColorablePart>(true))
            {
                // Only bike 0's body_front may have a saved colour. A hit on another part would
                // mean that showing a scheme had written to the player's save.
                Assert.Equal(part == front, MotorColorSaveSystem.HasSavedColor(id, part));
                Assert.False(Prefs.HasKey(part.GetPaintFinishSaveKey(id)));
            }
        }
        Assert.Empty(log.Errors);
    }
}
