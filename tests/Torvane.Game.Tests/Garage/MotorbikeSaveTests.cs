/*
 * Pins down how bike ownership, the chosen bike and the first-run mark are kept in Prefs. Key
 * names and stored values are written out literally, because players' existing saves depend on
 * them. The tests cover the key format under several cultures, which stored values count as true,
 * and which keys a reset removes. Those that touch Prefs first open a headless host.
 */
using System.Globalization;
using Torvane.Engine.Hosting;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Garage;

public class MotorbikeSaveTests
{
    [Theory]
    [InlineData(0, "MB_OWNED_0")]
    [InlineData(12, "MB_OWNED_12")]
    [InlineData(1000, "MB_OWNED_1000")]
    [InlineData(-1, "MB_OWNED_-1")]
    public void Ownership_key_is_the_prefix_and_plain_digits_in_any_culture(int index, string key)
    {
        // The culture belongs to the thread, which may go on to run other tests, so it is put back
        // even when a check fails.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Swedish writes minus as U+2212 and groups with spaces; German groups with dots.
            foreach (var name in new[] { "sv-SE", "de-DE", "id-ID" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
                Assert.Equal(key, MotorbikeSave.OwnedKey(index));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Only_a_stored_1_counts_as_owned_or_initialised_and_the_selection_comes_back_unclamped()
    {
        using var host = new HeadlessHost();
        Prefs.SetInt("MB_OWNED_0", 1);
        Prefs.SetInt("MB_OWNED_1", 0);
        Prefs.SetInt("MB_OWNED_2", 2);
        Prefs.SetInt("MB_OWNED_3", -1);
        Prefs.SetString("MB_OWNED_4", "1");
        // Only index 0 holds the integer 1. The others hold 0, 2, -1 and the text "1", and index 5
        // was never stored; none of them counts as owned.
        Assert.Equal([true, false, false, false, false, false], Enumerable.Range(0, 6).Select(MotorbikeSave.IsOwned));

        Assert.False(MotorbikeSave.IsInitialized());
        Prefs.SetInt("MB_INIT", 2);
        Assert.False(MotorbikeSave.IsInitialized());
        MotorbikeSave.MarkInitialized();
        Assert.True(MotorbikeSave.IsInitialized());

        // Nothing is stored yet, so the default passed in comes back. The 7 below is returned as
        // it was stored, with no check against a number of bikes.
        Assert.Equal(0, MotorbikeSave.GetSelectedBikeIndex(0));
        MotorbikeSave.SetSelectedBikeIndex(7);
        Assert.Equal(7, MotorbikeSave.GetSelectedBikeIndex(0));
    }

    [Fact]
    public void Writes_are_saved_at_once_and_ResetAll_removes_exactly_its_keys()
    {
        using var host = new HeadlessHost();
        // Runs one write and checks that it left nothing unsaved in the store.
        void Saved(Action write)
        {
            write();
            Assert.False(Prefs.Store.IsDirty);
        }
        Saved(MotorbikeSave.MarkInitialized);
        Saved(() => MotorbikeSave.SetSelectedBikeIndex(2));
        for (int i = 0; i < 5; i++) Saved(() => MotorbikeSave.SetOwned(i, true));
        Prefs.SetInt("WALLET_MONEY", 9);

        // The argument is a count of bikes: 3 clears indexes 0, 1 and 2 and leaves 3 and 4 owned.
        // The wallet's key belongs to another store and must survive.
        Saved(() => MotorbikeSave.ResetAll(3));
        Assert.False(Prefs.HasKey("MB_INIT"));
        Assert.False(Prefs.HasKey("MB_SELECTED_BIKE"));
        Assert.Equal([false, false, false, true, true], Enumerable.Range(0, 5).Select(MotorbikeSave.IsOwned));
        Assert.Equal(9, Prefs.GetInt("WALLET_MONEY"));

        MotorbikeSave.MarkInitialized();
        MotorbikeSave.SetSelectedBikeIndex(1);
        // A count of zero clears no ownership but still removes the first-run mark and the
        // selection, so bike 3 stays owned.
        MotorbikeSave.ResetAll(0);
        Assert.False(Prefs.HasKey("MB_INIT"));
        Assert.False(Prefs.HasKey("MB_SELECTED_BIKE"));
        Assert.True(MotorbikeSave.IsOwned(3));
    }
}
