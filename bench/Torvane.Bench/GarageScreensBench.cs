/*
 * Measures what the accessory shop, its exhaust list and the part panel cost on top of the garage.
 * Run does the headless Alloc pass first, then opens one window that Open and Idle share. The
 * passes drive the real interface through Press and Close, which must be paired so that the next
 * screen starts from home. The exhaust list lies inside the shop, so callers press Shop before it.
 * Open and Idle discard round -1 as a warm-up.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Accessories;
using Torvane.Content.Garage;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Parts;

namespace Torvane.Bench;

/// <summary>
/// The accessory shop and the part panel over the garage.
/// <list type="bullet">
/// <item>open (window): the first frame after each screen's button is pressed (the handler and that frame), median over
/// rounds; the shop's first open, which draws the bike's item pictures, apart; against the same open with the pictures
/// drawn again each time (the naive shop, no picture store).</item>
/// <item>idle (window): the garage's frame time standing with each screen open against the home screen, interleaved rounds.</item>
/// <item>alloc (headless): bytes per frame with each screen open.</item>
/// </list>
/// Options: a part name to run only it, --rounds N.
/// </summary>
public static class GarageScreensBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("garage-screens", "accessory shop and part panel: first frame after opening each (window), the garage's idle frame with each open (window), bytes per frame (headless)", Run);

    /// <summary>
    /// ExhaustList is the shop with one category's items showing, which is why it takes two presses
    /// to reach and two steps back to leave.
    /// </summary>
    private enum Screen { Home, Shop, ExhaustList, Parts }

    public static int Run(string[] args)
    {
        var (rounds, only) = BenchArgs.RoundsAndPart(args, 7);
        GameContent.RegisterAll();
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // Runs ahead of the display check because it needs no window.
        if (only is null or "alloc") Alloc();
        if (!display)
        {
            // Printed just when a windowed part was asked for, by name or by naming none. The exit
            // code is 0 either way.
            if (only is null or "open" or "idle") Console.Error.WriteLine("garage-screens: open and idle need a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 0;
        }
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Title = "garage screens bench" });
        host.Open();
        if (only is null or "open") Open(host.Runtime, rounds);
        if (only is null or "idle") Idle(host.Runtime, rounds);
        return 0;
    }

    private static double Median(IEnumerable<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    /// <summary>
    /// Looked up at each use, since Fresh loads the scene again and a kept reference would point at
    /// the old one. Inactive objects are included because a closed screen may be inactive.
    /// </summary>
    private static MotorAccessoryCustomizerUI ShopUi => EngineObject.FindFirst<MotorAccessoryCustomizerUI>(includeInactive: true)!;
    private static MotorPartActiverUI PartsUi => EngineObject.FindFirst<MotorPartActiverUI>(includeInactive: true)!;

    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed button stops the
    /// bench and does not time the wrong thing.
    /// </summary>
    private static Button RailButton(string name) =>
        EngineObject.FindAll<Button>(includeInactive: true).Single(b => b.SceneObject.Name == name);

    /// <summary>Press what opens the screen (as a click would) from the home screen.</summary>
    private static void Press(Screen screen)
    {
        switch (screen)
        {
            case Screen.Shop: RailButton("Aksesoris Button").OnClick.Invoke(); break;
            case Screen.ExhaustList:
                // Clicks the category button in the shop, so the shop has to be open already.
                ShopUi.CategoryButtons.First(b => b.Category!.categoryId == MotorAccessoryCategory.ExhaustCategoryId).Click();
                break;
            case Screen.Parts: RailButton("Bagian Button").OnClick.Invoke(); break;
        }
    }

    private static void Close(Screen screen)
    {
        if (screen == Screen.Parts) PartsUi.ClosePanel();
        else if (screen != Screen.Home)
        {
            // The first Back leaves an open item list for the categories and the second leaves the
            // shop. With no list open, one Back is enough; Home needs nothing.
            if (ShopUi.IsItemListOpen) ShopUi.Back();
            ShopUi.Back();
        }
    }

    /// <summary>The garage, freshly loaded and settled, on the home screen.</summary>
    private static void Fresh(Runtime rt, bool forgetPictures)
    {
        Scenes.Load(GarageScene.Name);
        for (int i = 0; i < 60; i++) rt.RunFrame(1f / 60f);
        if (!forgetPictures) return;
        // The pictures hang on the catalogue's items and not on the scene, so a reload alone would
        // leave them in place and the next open would not be a first one.
        foreach (var item in AccessoryCatalogue.Database.items)
            if (item != null) item.icon = null;
    }

    private static double Timed(Runtime rt, Action press)
    {
        // Starts before the press, so the handler's work and the frame that shows its result are
        // counted as one delay.
        var sw = Stopwatch.StartNew();
        press();
        rt.RunFrame(1f / 60f);
        return sw.Elapsed.TotalMilliseconds;
    }

    private static void Open(Runtime rt, int rounds)
    {
        var first = new List<double>();
        var naive = new List<double>();
        var opens = new Dictionary<Screen, List<double>> { [Screen.Shop] = new(), [Screen.ExhaustList] = new(), [Screen.Parts] = new() };
        for (int round = -1; round < rounds; round++)
        {
            // A new garage (a new studio, no pictures): the first open draws them.
            Fresh(rt, forgetPictures: true);
            // Must come before the loop below: this open draws the pictures that the later opens
            // reuse.
            double f = Timed(rt, () => Press(Screen.Shop));
            Close(Screen.Shop);
            // Ten frames let the closing finish, so its work doesn't fall into the next timed
            // open.
            for (int i = 0; i < 10; i++) rt.RunFrame(1f / 60f);
            foreach (var screen in opens.Keys)
            {
                if (screen == Screen.ExhaustList)
                {
                    // Getting into the shop is left untimed, so the exhaust figure covers just the
                    // step from the categories to the list.
                    Press(Screen.Shop);
                    rt.RunFrame(1f / 60f);
                }
                double ms = Timed(rt, () => Press(screen));
                Close(screen);
                for (int i = 0; i < 10; i++) rt.RunFrame(1f / 60f);
                if (round >= 0) opens[screen].Add(ms);
            }
            // The naive shop: every open draws the pictures again.
            foreach (var item in AccessoryCatalogue.Database.items)
                if (item != null) item.icon = null;
            var studio = EngineObject.FindFirst<AccessoryIconStudio>()!;
            // The added studio has drawn nothing yet and the icons were cleared just above, so
            // EnsureIcons can't fall back on earlier work. It shares the scene object of the
            // garage's own studio.
            var fresh = studio.SceneObject.AddComponent(new AccessoryIconStudio { database = AccessoryCatalogue.Database });
            double n = Timed(rt, () =>
            {
                // The drawing is called by hand inside the timed action, ahead of OpenShop, so its
                // cost lands in the naive figure.
                fresh.EnsureIcons(ShopUi.targetInstaller);
                ShopUi.OpenShop();
            });
            Close(Screen.Shop);
            if (round < 0) continue; // one untimed pass first: shader compiles and uploads
            first.Add(f);
            naive.Add(n);
        }
        Console.WriteLine($"garage screens, first frame after the press (handler + that frame), window 1280x720, {rounds} rounds, medians");
        Console.WriteLine($"  shop, first open of the garage (the bike's pictures drawn): {Median(first):F1} ms; naive shop (pictures drawn at every open): {Median(naive):F1} ms");
        Console.WriteLine($"  shop, later opens: {Median(opens[Screen.Shop]):F1} ms; exhaust list from the categories: {Median(opens[Screen.ExhaustList]):F1} ms; part panel: {Median(opens[Screen.Parts]):F1} ms");
    }

    private static void Idle(Runtime rt, int rounds)
    {
        var screens = new[] { Screen.Home, Screen.Shop, Screen.ExhaustList, Screen.Parts };
        var wall = screens.ToDictionary(s => s, _ => new List<double>());
        var sw = new Stopwatch();
        // Loaded once for the whole pass; after that Press and Close alone move between the
        // screens.
        Fresh(rt, forgetPictures: false);
        for (int round = -1; round < rounds; round++)
            foreach (var screen in screens)
            {
                if (screen == Screen.ExhaustList) Press(Screen.Shop);
                Press(screen);
                // Thirty untimed frames separate the opening from the standing cost that is wanted
                // here.
                for (int i = 0; i < 30; i++) rt.RunFrame(1f / 60f);
                var frames = new List<double>();
                for (int i = 0; i < 120; i++)
                {
                    sw.Restart();
                    rt.RunFrame(1f / 60f);
                    frames.Add(sw.Elapsed.TotalMilliseconds);
                }
                // Runs in the warm-up round too, or the next screen would be pressed on top of
                // this one.
                Close(screen);
                if (round >= 0) wall[screen].Add(Median(frames));
            }
        Console.WriteLine($"garage idle with each screen open, window 1280x720, 120 frames a round, {rounds} interleaved rounds, median ms per frame");
        // The base for the ratios: with home at 8 ms, a screen at 10 ms prints 1.25, and Home
        // itself prints 1.00.
        double home = Median(wall[Screen.Home]);
        foreach (var s in screens)
            Console.WriteLine($"  {s}: {Median(wall[s]):F1} ms ({Median(wall[s]) / home:F2} of home) [{string.Join(", ", wall[s].Select(x => x.ToString("F1", CultureInfo.InvariantCulture)))}]");
    }

    private static void Alloc()
    {
        using var host = new HeadlessHost();
        host.LoadScene(GarageScene.Name);
        host.Step(120);
        Console.WriteLine("garage screens, headless (null renderer), 600 frames with each screen open");
        foreach (var screen in new[] { Screen.Home, Screen.Shop, Screen.ExhaustList, Screen.Parts })
        {
            if (screen == Screen.ExhaustList) Press(Screen.Shop);
            Press(screen);
            // One second's worth of frames passes first, so what opening the screen allocates is
            // not spread over the 600 measured frames.
            host.Step(60);
            var m = Measure.Run(600, () => host.Step());
            Close(screen);
            // Lets the closing play out before the next screen is pressed.
            host.Step(10);
            Console.WriteLine($"  {screen}: {m.MillisecondsEach:F3} ms, {m.BytesEach:F1} bytes per frame");
        }
    }
}
