using Torvane.Engine.Audio;
using Torvane.Game.FreeRoam;

namespace Torvane.Content.Missions;

/// <summary>One delivery as authored: what the dialog says, the pay, the cargo and the two places it runs between.</summary>
public sealed record DeliveryMission(string Id, string Title, string Message, int Reward, bool Repeatable, string Cargo, string Pickup, string DropOff);

/// <summary>A spot on the pavement in front of a place, and the way from the building out to the road (degrees about y).</summary>
public readonly record struct DeliverySpot(Vector3 Position, float FacingDegrees);

/// <summary>
/// The game's eight deliveries between the town's shops, warung and market and the houses, the mosque and the square,
/// and the one call that puts them into a ride scene: the mission controller with its database, a pickup and a
/// drop-off zone per mission at the scene's spots for those places, and the two dialogs on the HUD.
/// </summary>
public static class DeliveryMissions
{
    public const string ManagerName = "Missions", ZonesName = "Mission zones";

    /// <summary>The places the deliveries run between, by the ids the town names its stops with.</summary>
    public static readonly DeliveryMission[] All =
    [
        new("sayur_bu_ani", "Sayur untuk Bu Ani", "Bu Ani pesan sayur dan bumbu dari Pasar Kota. Antar ke rumahnya?", 8000, true, MissionArt.CargoBox, "pasar", "rumah_bu_ani"),
        new("nasi_bu_sri", "Nasi Bungkus Bu Sri", "Montir Bengkel Jaya belum makan siang. Antar nasi bungkus dari Warung Bu Sri?", 6500, true, MissionArt.CargoFoodBag, "warung_bu_sri", "bengkel_jaya"),
        new("obat_pak_rt", "Obat untuk Pak RT", "Pak RT sedang sakit dan butuh obat dari Apotek Sehat. Bisa antar sekarang?", 12000, false, MissionArt.CargoParcel, "apotek", "rumah_pak_rt"),
        new("roti_pagi", "Roti Pagi", "Warung Kopi Pojok kehabisan roti. Bawa roti segar dari Toko Roti Sari?", 5000, true, MissionArt.CargoBox, "toko_roti", "warung_kopi"),
        new("gula_warung", "Stok Gula Warung", "Warung Bu Sri butuh gula dan teh dari Toko Kelontong Makmur. Mau antar?", 7500, true, MissionArt.CargoBox, "toko_kelontong", "warung_bu_sri"),
        new("rendang_pengajian", "Rendang untuk Pengajian", "Rumah Makan Padang menyiapkan rendang untuk pengajian di Masjid Agung. Antar sebelum dingin?", 15000, false, MissionArt.CargoFoodBag, "rumah_makan", "masjid"),
        new("kopi_alun_alun", "Kopi untuk Alun-Alun", "Pedagang di Alun-Alun pesan kopi bubuk dari Warung Kopi Pojok. Ambil pesanannya?", 4000, true, MissionArt.CargoParcel, "warung_kopi", "alun_alun"),
        new("terpal_pasar", "Terpal untuk Pasar", "Pedagang Pasar Kota butuh terpal dan tali dari Toko Bangunan Sentosa. Jalannya jauh, siap berangkat?", 25000, false, MissionArt.CargoParcel, "toko_bangunan", "pasar"),
    ];

    /// <summary>
    /// Put the deliveries into a scene: the controller, a zone at each end of every mission whose two places the scene
    /// has a spot for, and the dialogs under <paramref name="hudCanvas"/> (built last there, so they draw over the HUD).
    /// </summary>
    public static MissionManager Place(Scene scene, Transform hudCanvas, IReadOnlyDictionary<string, DeliverySpot> spots)
    {
        var database = new MissionDatabase();
        var zones = scene.Add(new SceneObject(ZonesName));
        foreach (var m in All)
        {
            if (!spots.TryGetValue(m.Pickup, out var from) || !spots.TryGetValue(m.DropOff, out var to)) continue;
            database.missions.Add(new MissionData
            {
                missionId = m.Id, missionTitle = m.Title, missionMessage = m.Message, reward = m.Reward, repeatable = m.Repeatable,
                cargoTemplate = Templates.Get(m.Cargo),
            });
            MissionZones.Build(zones.Transform, MissionZones.Kind.Pickup, m.Id, from.Position, from.FacingDegrees);
            MissionZones.Build(zones.Transform, MissionZones.Kind.DropOff, m.Id, to.Position, to.FacingDegrees);
        }
        var (offer, offline) = MissionDialogs.Build(hudCanvas);
        return scene.Add(new SceneObject(ManagerName)).AddComponent(new MissionManager
        {
            missionDatabase = database, dialogUI = offer, offlineDialogUI = offline, missionCompleteClip = CompletionChime, missionCompleteVolume = 0.8f,
        });
    }

    [ThreadStatic] private static AudioClip? _chime;

    /// <summary>Two bright notes rising a fifth, with a soft attack and a bell's decay.</summary>
    public static AudioClip CompletionChime => _chime ??= new AudioClip("MissionComplete", Chime(), 44100);

    private static float[] Chime()
    {
        const int rate = 44100;
        var s = new float[(int)(rate * 0.9f)];
        foreach (var (start, freq) in new[] { (0f, 784f), (0.14f, 1175f) })
            for (int i = (int)(start * rate); i < s.Length; i++)
            {
                float t = i / (float)rate - start;
                float env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 5f);
                s[i] += 0.3f * env * (MathF.Sin(MathF.Tau * freq * t) + 0.3f * MathF.Sin(MathF.Tau * freq * 2f * t));
            }
        return s;
    }
}
