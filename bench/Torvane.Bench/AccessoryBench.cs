/*
 * Times two ways of mounting the same equipped accessories on one parked bike in a headless host.
 * Run first writes the chosen items to MotorAccessoryStore, then Ours asks the installer to apply
 * the saved set while Naive reads it back and mounts it by hand. The local functions share the
 * bike, the host and naiveMounted by capture. Each way is cleared before the other is measured, so
 * neither runs with the other's parts on the bike. The frames alone are measured last, after both
 * clears.
 */
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Bikes;
using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.Parts;

namespace Torvane.Bench;

/// <summary>
/// Mounting a bike's full saved set of accessories (one in every category) as a spawn does, the two frames of delayed
/// appearance passes included: ours (the installer: cached anchors, the delayed passes only for the last mount) against
/// a naive mount that searches the bike for each anchor, looks items up with a query, and runs the livery, colour and
/// part-state passes again for every mounted accessory on both delayed frames.
/// </summary>
public static class AccessoryBench
{
    /// <summary>
    /// The runtime runs this when the module loads, so the benchmark is in Program's list without a
    /// call from elsewhere.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("accessories", "mount a full saved accessory set (every category) on the sport bike, delayed passes included: ms and bytes per set, ours and naive", Run);

    public static int Run(string[] args)
    {
        int sets = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 300;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        SceneObject bike = null!;
        // The last catalogue entry is the bike measured, so reordering the catalogue changes the
        // results.
        var record = BikeCatalogue.Database.bikes[^1]!;
        host.Load(scene => bike = scene.Add(record.template!, Vector3.Zero, Quaternion.Identity));
        BikeLineupScene.Park(bike, keepRider: true);
        var installer = bike.GetComponent<MotorAccessoryInstaller>()!;
        var db = installer.database!;
        var motorId = installer.MotorId;
        // The saved set: the dearest item of every category.
        var set = db.categories.Select(c => db.items.Where(i => i!.motorId == motorId && i.category == c && i.partTemplate != null).MaxBy(i => i!.price)!).ToList();
        // MaxBy gives null for a category with no matching item, so each category needs at least
        // one item with a template for this motor, or this loop throws.
        foreach (var item in set) MotorAccessoryStore.SetEquipped(motorId, item.CategoryId, item.partId);
        host.Step(3);

        void Ours()
        {
            installer.ApplySavedAccessories();
            host.Step(2);
        }

        var naiveMounted = new Dictionary<string, SceneObject>();
        var livery = bike.GetComponent<ApplyMotorCustomTextureOnSpawn>()!;
        // Livery is applied through the bike's component, colours and part states on the one
        // instance. With five accessories mounted this runs 15 times a set: five while mounting
        // and five after each of the two frames.
        void Pass(SceneObject instance)
        {
            livery.ApplySavedLivery();
            MotorColorRuntimeApplier.ApplySavedColors(instance, motorId, debugLog: false);
            MotorPartActiveSaveSystem.ApplySavedStates(instance, motorId);
        }
        void Naive()
        {
            foreach (var category in db.categories)
            {
                var partId = MotorAccessoryStore.GetEquippedPartId(motorId, category!.categoryId);
                // The equipped part wins; a missing or unknown id falls back to the category's
                // default part, and with neither the item is null.
                var item = db.items.FirstOrDefault(i => i!.motorId == motorId && i.CategoryId == category.categoryId && i.partId == partId)
                           ?? db.items.FirstOrDefault(i => i!.motorId == motorId && i.CategoryId == category.categoryId && i.isDefaultPart);
                // The old instance goes before the template check, so a category with nothing to
                // mount ends up empty. Within a run, each set after the first replaces the one
                // before it.
                if (naiveMounted.Remove(category.categoryId, out var old)) EngineObject.Destroy(old);
                if (item?.partTemplate == null) continue;
                var anchor = bike.GetComponentsInChildren<MotorAccessoryAnchor>(true).First(a => a.categoryId == category.categoryId);
                var instance = EngineObject.Instantiate(item.partTemplate, anchor.Transform);
                instance.Transform.LocalPosition = item.localPosition;
                instance.Transform.LocalRotation = Rotations.Euler(item.localEulerAngles);
                instance.Transform.LocalScale = item.localScale;
                naiveMounted[category.categoryId] = instance;
                foreach (var p in instance.GetComponentsInChildren<MotorPartActiveItem>(true)) p.ConfigureAsAccessory(category.categoryId, item.partId);
                foreach (var p in instance.GetComponentsInChildren<MotorColorablePart>(true))
                {
                    p.ConfigureAsAccessory(category.categoryId, item.partId);
                    p.Initialize();
                }
                Pass(instance);
            }
            // The frame is stepped before the passes, and both steps lie inside the timed call,
            // matching Step(2) in Ours.
            for (int frame = 0; frame < 2; frame++)
            {
                host.Step();
                foreach (var instance in naiveMounted.Values) Pass(instance);
            }
        }

        void ClearOurs()
        {
            foreach (var c in db.categories) installer.ClearCategory(c!.categoryId);
            host.Step();
        }
        void ClearNaive()
        {
            foreach (var old in naiveMounted.Values) EngineObject.Destroy(old);
            // Emptied so that the next Naive doesn't find destroyed instances and destroy them
            // again.
            naiveMounted.Clear();
            host.Step();
        }
        for (int i = 0; i < 20; i++) Ours();
        ClearOurs();
        for (int i = 0; i < 20; i++) Naive();
        ClearNaive();
        // Two rounds each, in turn; the better round of each counts.
        Measured ours = default, naive = default;
        for (int round = 0; round < 2; round++)
        {
            var o = Measure.Run(sets, Ours);
            ClearOurs();
            var v = Measure.Run(sets, Naive);
            ClearNaive();
            // Round 0 is taken unconditionally because the default total of zero could not be
            // beaten. The whole result is kept, so time and bytes come from the same round.
            if (round == 0 || o.TotalMilliseconds < ours.TotalMilliseconds) ours = o;
            if (round == 0 || v.TotalMilliseconds < naive.TotalMilliseconds) naive = v;
        }
        // The plain cost of the two frames, to read the mounting apart from the bike's own frame work.
        var frames = Measure.Run(sets, () => host.Step(2));

        int bridges = bike.GetComponentsInChildren<BikeWheelGeometryBridge>(true).Length;
        Console.WriteLine($"accessories: {record.displayName}, {set.Count} categories ({string.Join(", ", set.Select(i => i.partId))}), {sets} sets a round, best of two rounds, bridges left {bridges}");
        Console.WriteLine($"  ours:  {ours.MillisecondsEach,7:F3} ms per set, {ours.BytesEach,10:F0} bytes per set");
        Console.WriteLine($"  naive: {naive.MillisecondsEach,7:F3} ms per set, {naive.BytesEach,10:F0} bytes per set");
        Console.WriteLine($"  two frames alone: {frames.MillisecondsEach,7:F3} ms, {frames.BytesEach,8:F0} bytes");
        // The floor of one byte avoids dividing by zero: 5,000 naive bytes against none of ours
        // prints 5000.00x.
        Console.WriteLine($"  naive / ours: {naive.MillisecondsEach / ours.MillisecondsEach:F2}x time, {naive.BytesEach / Math.Max(1.0, ours.BytesEach):F2}x bytes");
        return 0;
    }
}
