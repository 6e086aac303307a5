/*
 * Turns a JSON list of exhaust sets into profiles with finished audio clips and keeps them in one
 * shared library. Register must run before bikes are decorated, since BikeTuningRig hands the
 * current library and a default profile to each bike's sound component. Loading goes entry by
 * entry: the fields are read and checked, the profile's ranges are applied, and only then are
 * clips synthesised from the engine voice and deceleration recipe. The small readers at the end
 * either return a value within its limits or throw InvalidDataException with the path of the
 * field, so one bad entry stops the whole load.
 */
using System.Text.Json;
using Torvane.Engine.Audio;
using Torvane.Game.Parts;

namespace Torvane.Content.Bikes;

/// <summary>
/// The exhaust sound sets, read from Data/exhaust_sounds.json: each set's tuning plus an engine voice from which its
/// five clips are synthesised (the loops at the engine speeds of its crossover points, the deceleration as the voice
/// winding down or burbling). Profiles are put into their authored ranges as they load. Bad data stops the game at
/// start with the file, the profile and the field named.
/// </summary>
public static class ExhaustSounds
{
    public const string FileName = "exhaust_sounds.json";
    /// <summary>
    /// Id that DefaultFor falls back on; without a profile of this id in the data, a bike whose own
    /// id is not found gets null.
    /// </summary>
    public const string Standard = "standard";

    /// <summary>Seconds of each engine loop (whole firing cycles, so a little more or less).</summary>
    public const float LoopSeconds = 1.2f;

    /// <summary>
    /// Empty until Register replaces it with a new object, so a reference taken earlier keeps
    /// pointing at the empty library.
    /// </summary>
    public static MotorExhaustSoundLibrary Library { get; private set; } = new();

    /// <summary>
    /// The assignment happens only after Load returns, so a failed load leaves the previous library
    /// in place.
    /// </summary>
    internal static void Register() => Library = Load(DataFile.Read(FileName), FileName);

    /// <summary>The bike's own set: the library's profile of that id, else the standard one.</summary>
    public static MotorExhaustSoundProfile? DefaultFor(string? profileId) => Library.Find(profileId) ?? Library.Find(Standard);

    /// <summary>
    /// Builds a fresh library without touching the shared one; the file name serves only for error
    /// messages.
    /// </summary>
    public static MotorExhaustSoundLibrary Load(string json, string fileName)
    {
        // Ordinal comparison makes ids case-sensitive: "Sport" and "sport" count as two different
        // sets.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var library = new MotorExhaustSoundLibrary();
        library.profiles!.AddRange(DataFile.ReadList(json, fileName, "profiles", (entry, at) =>
        {
            var profile = Profile(entry, at);
            return ids.Add(profile.profileId) ? profile : throw new InvalidDataException($"{at}.profileId: \"{profile.profileId}\" is used twice");
        }));
        return library;
    }

    /// <summary>The recipe for a set's deceleration clip.</summary>
    private sealed record Deceleration(float Seconds, float Pops, float LoopRpm);

    /// <summary>
    /// Reads one entry into a profile with its clips made. Fields may come in any order, so checks
    /// that need more than one of them wait until the loop is over. If a name is repeated in the
    /// JSON, the last value wins.
    /// </summary>
    private static MotorExhaustSoundProfile Profile(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at}: expected a profile");
        var p = new MotorExhaustSoundProfile();
        EngineVoice? voice = null;
        // Used when the entry has no "deceleration". The zero LoopRpm means "not given", which is
        // acceptable only while loopDeceleration is off.
        var decel = new Deceleration(1.4f, 0f, 0f);
        foreach (var f in e.EnumerateObject())
        {
            string field = $"{at}.{f.Name}";
            switch (f.Name)
            {
                case "profileId": p.profileId = DataFile.Text(f.Value, field); break;
                case "displayName": p.displayName = DataFile.Text(f.Value, field); break;
                case "idleRPM": p.idleRPM = DataFile.Number(f.Value, field); break;
                case "maxRPM": p.maxRPM = DataFile.Number(f.Value, field); break;
                case "lowRPMPoint": p.lowRPMPoint = DataFile.Number(f.Value, field); break;
                case "midRPMPoint": p.midRPMPoint = DataFile.Number(f.Value, field); break;
                case "highRPMPoint": p.highRPMPoint = DataFile.Number(f.Value, field); break;
                case "idlePitch": p.idlePitch = DataFile.Number(f.Value, field); break;
                case "lowPitch": p.lowPitch = DataFile.Number(f.Value, field); break;
                case "midPitch": p.midPitch = DataFile.Number(f.Value, field); break;
                case "highPitch": p.highPitch = DataFile.Number(f.Value, field); break;
                case "masterVolume": p.masterVolume = DataFile.Number(f.Value, field); break;
                case "decelerationVolume": p.decelerationVolume = DataFile.Number(f.Value, field); break;
                case "decelerationPitch": p.decelerationPitch = DataFile.Number(f.Value, field); break;
                case "loopDeceleration": p.loopDeceleration = DataFile.Bool(f.Value, field); break;
                case "engine": voice = Voice(f.Value, field); break;
                case "deceleration": decel = DecelerationRecipe(f.Value, field); break;
                // Unknown names are refused, so a misspelt field is reported instead of quietly
                // leaving its default in place.
                default: throw new InvalidDataException($"{field}: unknown field");
            }
        }
        if (string.IsNullOrWhiteSpace(p.profileId)) throw new InvalidDataException($"{at}.profileId: a profile needs an id");
        if (voice == null) throw new InvalidDataException($"{at}: no \"engine\" to make the clips from");
        if (p.loopDeceleration && decel.LoopRpm <= 0f)
            throw new InvalidDataException($"{at}.deceleration.loopRPM: a looping deceleration needs the engine speed of its burble");
        // Must come before MakeClips, which works out engine speeds from the RPM limits and
        // crossover points; clips made earlier could disagree with the adjusted values.
        p.ApplyAuthoredRanges();
        MakeClips(p, voice, decel);
        return p;
    }

    /// <summary>The four loops at the crossover points' engine speeds and the deceleration, seeded by the set's id.</summary>
    private static void MakeClips(MotorExhaustSoundProfile p, EngineVoice voice, Deceleration decel)
    {
        // Each clip adds its own offset to this seed, so the five differ from one another yet come
        // out with the same seeds on every run. Changing a profileId changes them all.
        int seed = StableSeed(p.profileId);
        // Maps a crossover point, as a fraction of the range, to engine speed: with idle 1000 and
        // maximum 9000, a point of 0.25 gives 1000 + 0.25 * 8000 = 3000.
        float Rpm(float point) => p.idleRPM + point * (p.maxRPM - p.idleRPM);
        string name = "Exhaust " + p.profileId;
        p.idle = AudioSynth.EngineLoop(name + " idle", p.idleRPM, voice, LoopSeconds, seed + 1);
        p.lowRPM = AudioSynth.EngineLoop(name + " low", Rpm(p.lowRPMPoint), voice, LoopSeconds, seed + 2);
        p.midRPM = AudioSynth.EngineLoop(name + " mid", Rpm(p.midRPMPoint), voice, LoopSeconds, seed + 3);
        p.highRPM = AudioSynth.EngineLoop(name + " high", Rpm(p.highRPMPoint), voice, LoopSeconds, seed + 4);
        // A looping deceleration holds the recipe's LoopRpm and ignores Seconds; a one-shot falls
        // from the high point's speed to idle over Seconds and ignores LoopRpm.
        p.deceleration = p.loopDeceleration
            ? AudioSynth.OverrunLoop(name + " decel", decel.LoopRpm, voice, decel.Pops, 1.5f, seed + 5)
            : AudioSynth.Overrun(name + " decel", Rpm(p.highRPMPoint), p.idleRPM, decel.Seconds, voice, decel.Pops, seed + 5);
    }

    /// <summary>A seed from the id's characters that is the same in every run (string hashes are not).</summary>
    private static int StableSeed(string id)
    {
        int h = 17;
        // Overflow wraps deliberately for long ids. For "ab": 17 * 31 + 97 = 624, then 624 * 31 +
        // 98 = 19442.
        foreach (char c in id) h = unchecked(h * 31 + c);
        // Clearing the top two bits keeps the seed from 0 to 1073741823, so adding the clip
        // offsets cannot overflow or turn it negative.
        return h & 0x3fffffff;
    }

    /// <summary>
    /// Starts from EngineVoice's own defaults and copies the record with one value changed per
    /// field, so omitted fields keep their defaults. For "strokes", the range check lets 3 through
    /// and the pattern after it refuses it.
    /// </summary>
    private static EngineVoice Voice(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at}: expected an engine voice");
        var v = new EngineVoice();
        foreach (var f in e.EnumerateObject())
        {
            string field = $"{at}.{f.Name}";
            v = f.Name switch
            {
                "cylinders" => v with { Cylinders = Whole(f.Value, field, 1, 12) },
                "strokes" => v with { Strokes = Whole(f.Value, field, 2, 4) is var s && s is 2 or 4 ? s : throw new InvalidDataException($"{field}: 2 or 4") },
                "firingAngles" => v with { FiringAngles = Numbers(f.Value, field) },
                "pipeRing" => v with { PipeRing = Positive(f.Value, field) },
                "pipeDecay" => v with { PipeDecay = Positive(f.Value, field) },
                "bark" => v with { Bark = Share(f.Value, field) },
                "muffler" => v with { Muffler = Positive(f.Value, field) },
                "body" => v with { Body = Share(f.Value, field) },
                "roughness" => v with { Roughness = Share(f.Value, field) },
                "drive" => v with { Drive = Positive(f.Value, field) },
                "noise" => v with { Noise = Share(f.Value, field) },
                "whineOrder" => v with { WhineOrder = DataFile.Number(f.Value, field) },
                "whineLevel" => v with { WhineLevel = Share(f.Value, field) },
                "peak" => v with { Peak = Share(f.Value, field) },
                _ => throw new InvalidDataException($"{field}: unknown field"),
            };
        }
        // Checked after the loop because "firingAngles" may precede "cylinders". An empty list
        // passes for any cylinder count; otherwise there must be one angle per cylinder, counting
        // the default number if none was given.
        if (v.FiringAngles.Length > 0 && v.FiringAngles.Length != v.Cylinders)
            throw new InvalidDataException($"{at}.firingAngles: {v.FiringAngles.Length} angles for {v.Cylinders} cylinders");
        return v;
    }

    private static Deceleration DecelerationRecipe(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at}: expected a deceleration recipe");
        // Same values as the default in Profile, so an empty recipe behaves like an omitted one;
        // change both together. Since "loopRPM" must be above 0 when present, a zero here still
        // means it was left out.
        var d = new Deceleration(1.4f, 0f, 0f);
        foreach (var f in e.EnumerateObject())
        {
            string field = $"{at}.{f.Name}";
            d = f.Name switch
            {
                "seconds" => d with { Seconds = Positive(f.Value, field) },
                "pops" => d with { Pops = Share(f.Value, field) },
                "loopRPM" => d with { LoopRpm = Positive(f.Value, field) },
                _ => throw new InvalidDataException($"{field}: unknown field"),
            };
        }
        return d;
    }

    private static float Positive(JsonElement v, string field) =>
        DataFile.Number(v, field) is var f && f > 0f ? f : throw new InvalidDataException($"{field}: expected a number above 0");

    /// <summary>
    /// Both ends are allowed, so 0 and 1 pass, while 1.01 stops the load.
    /// </summary>
    private static float Share(JsonElement v, string field) =>
        DataFile.Number(v, field) is var f && f is >= 0f and <= 1f ? f : throw new InvalidDataException($"{field}: expected a number from 0 to 1");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number instead of returning
    /// false; a fraction such as 2.5 fails the conversion and gets the same message as a value out
    /// of range.
    /// </summary>
    private static int Whole(JsonElement v, string field, int min, int max) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max
            ? n
            : throw new InvalidDataException($"{field}: expected a whole number from {min} to {max}");

    /// <summary>
    /// Keeps the order of the file and gives an empty array for an empty list; a bad element is
    /// reported with its index, such as firingAngles[1].
    /// </summary>
    private static float[] Numbers(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{field}: expected a list of numbers");
        var list = new float[v.GetArrayLength()];
        for (int i = 0; i < list.Length; i++) list[i] = DataFile.Number(v[i], $"{field}[{i}]");
        return list;
    }
}
