/*
 * Loads a headless scene holding one bike for each catalogue record, then times two local
 * functions that put a bike's saved paint back. Both draw from the same list and advance the same
 * counter, so a run walks round the catalogue instead of repainting one bike. After a shared
 * warm-up the runs go naive, ours, naive, ours, and Min keeps the quicker of each pair for the
 * printed comparison.
 */
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;

namespace Torvane.Bench;

/// <summary>
/// Putting a bike's saved paint back on (every part's colour and finish, as a spawn does): ours against a naive
/// applier that builds every key afresh, collects the parts into a new array, parses through the general colour
/// parser and writes each part through a fresh property block.
/// </summary>
public static class PaintBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("paint", "apply saved colours and finishes to every part of each catalogue bike: us and bytes per apply, ours and naive", Run);

    public static int Run(string[] args)
    {
        const int applies = 20000;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        var bikes = new List<(SceneObject bike, string motorId)>();
        host.Load(scene =>
        {
            var records = BikeCatalogue.Database.bikes;
            for (int i = 0; i < records.Count; i++)
            {
                var bike = scene.Add(records[i]!.template!, new Vector3(i * 3f, 0f, 0f), Quaternion.Identity);
                var id = MotorColorSaveSystem.GetMotorId(records[i], i);
                // The scheme index wraps round: with 3 schemes, the record at index 4 takes scheme
                // 1. The id is kept beside the bike because both appliers look the saved paint up
                // by it.
                BikeLineupScene.PaintIfUnsaved(bike, id, BikeLineupScene.Schemes[i % BikeLineupScene.Schemes.Length]);
                bikes.Add((bike, id));
            }
        });
        // Counts with the same call that Naive loops over, so the printed number of parts is the
        // number it visits.
        int parts = bikes.Sum(b => b.bike.GetComponentsInChildren<MotorColorablePart>(true).Length);

        int n = 0;
        void Ours()
        {
            var (bike, id) = bikes[n++ % bikes.Count];
            MotorColorRuntimeApplier.ApplySavedColors(bike, id, debugLog: false);
            MotorColorablePart.ApplySavedFinishesToMotor(bike, id);
        }
        void Naive()
        {
            var (bike, id) = bikes[n++ % bikes.Count];
            foreach (var part in bike.GetComponentsInChildren<MotorColorablePart>(true))
            {
                string key = "MB_COLOR_" + MotorColorSaveSystem.Sanitize(id) + "_" + part.GetSaveKeySuffix();
                var block = new PropertyBlock();
                var renderer = part.targetRenderer!;
                // Reads the part's present properties into the block first. A colour that doesn't
                // parse, or a finish without a preset, then leaves its property as it was read.
                renderer.GetPropertyBlock(block, part.materialIndex);
                if (Color.TryParseHex(Prefs.GetString(key, ""), out var c)) block.SetColor(part.ResolvedColorPropertyName!, c);
                int finish = Prefs.GetInt(key + "_PaintFinish_v1", 0);
                if (MotorPaintFinishes.TryGetPreset((MotorPaintFinish)finish, out float smoothness, out float metallic))
                {
                    block.SetFloat("_Metallic", metallic);
                    block.SetFloat("_Smoothness", smoothness);
                }
                renderer.SetPropertyBlock(block, part.materialIndex);
            }
        }

        for (int i = 0; i < 5000; i++) { Ours(); Naive(); } // warm up the JIT
        var naive = Measure.Run(applies, Naive);
        var ours = Measure.Run(applies, Ours);
        naive = Min(naive, Measure.Run(applies, Naive));
        ours = Min(ours, Measure.Run(applies, Ours));
        Console.WriteLine($"paint: {bikes.Count} bikes, {parts} paintable parts ({parts / (double)bikes.Count:F1} per bike), {applies} applies, best of two");
        Console.WriteLine($"  ours:  {ours.MicrosecondsEach,7:F2} us per bike, {ours.BytesEach,8:F1} bytes per bike");
        Console.WriteLine($"  naive: {naive.MicrosecondsEach,7:F2} us per bike, {naive.BytesEach,8:F1} bytes per bike");
        Console.WriteLine($"  naive / ours: {naive.MicrosecondsEach / ours.MicrosecondsEach:F2}x time");
        return 0;
    }

    /// <summary>
    /// Chooses by total time and returns the whole measurement, so the bytes printed belong to the
    /// same run as the time. A tie keeps the first.
    /// </summary>
    private static Measured Min(Measured a, Measured b) => a.TotalMilliseconds <= b.TotalMilliseconds ? a : b;
}
