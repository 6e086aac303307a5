/*
 * Checks the button that wipes all stored progress and sets the wallet to a new amount. The first
 * tests call it directly on a bare object, with the scene reload switched off, to cover the
 * amounts and the missing dialog. The last one builds a small settings screen as a registered
 * scene and goes through question, cancel, confirmation and reload with the pointer. SomeProgress
 * fills the stores beforehand, and must run after a host is open.
 */
using Torvane.Content.Ui;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Garage;

public class ResetGameDataTests
{
    /// <summary>Progress of several stores, to see the reset take all of it.</summary>
    private static void SomeProgress()
    {
        Prefs.SetInt("MB_INIT", 1);
        Prefs.SetInt("MB_OWNED_3", 1);
        Prefs.SetInt("MB_SELECTED_BIKE", 3);
        Prefs.SetString("MB_COLOR_rimba_150_Base__tank", "FF0000FF");
        Prefs.SetInt("GRAPHICS_QUALITY_INDEX", 2);
        Prefs.SetString("LIVERY_PATH", "CustomMotorTextures/a.png");
        Wallet.SetMoney(999999);
    }

    /// <summary>
    /// Spaces around a number are accepted, and a negative amount becomes 0 without a warning.
    /// Empty text, letters, the grouped "50.000" and a number too large for an int are refused with
    /// a warning, and the button's own 50000 is used. A null stands for a button with no input
    /// field, which takes the 50000 silently.
    /// </summary>
    [Theory]
    [InlineData("75000", 75000, false)]
    [InlineData(" 120 ", 120, false)]
    [InlineData("-20", 0, false)]
    [InlineData("", 50000, true)]
    [InlineData("abc", 50000, true)]
    [InlineData("50.000", 50000, true)]
    [InlineData("99999999999", 50000, true)]
    [InlineData(null, 50000, false)]
    public void Reset_wipes_every_store_and_sets_the_typed_amount_or_the_authored_one(string? typed, int balance, bool warned)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        ResetGameDataButton reset = null!;
        host.Load(scene =>
        {
            var o = scene.Add(new SceneObject("Reset"));
            InputField? field = null;
            if (typed != null)
            {
                field = new SceneObject("Cash", o.Transform).AddComponent(new InputField());
                field.SetTextWithoutNotify(typed);
            }
            reset = o.AddComponent(new ResetGameDataButton { cashInputField = field, reloadCurrentSceneAfterReset = false });
        });
        SomeProgress();
        var seen = new List<int>();
        Action<int> listen = seen.Add;
        // The event hangs on the Wallet type and not on one object, so the listener is removed in
        // the finally block; otherwise it would stay on after this test.
        Wallet.OnMoneyChanged += listen;
        try
        {
            reset.ResetAllPreferencesAndCash();
        }
        finally
        {
            Wallet.OnMoneyChanged -= listen;
        }

        Assert.Equal(2, Prefs.Store.Count); // only the wallet's two keys remain
        Assert.Equal(1, Prefs.GetInt(Wallet.InitKey));
        Assert.Equal(balance, Wallet.GetMoney());
        // Listeners hear of the change once, with the final balance; the wipe must not announce an
        // amount of its own in between.
        Assert.Equal([balance], seen);
        Assert.False(Prefs.Store.IsDirty);
        Assert.Equal(warned, log.Warnings.Contains("Input cash reset tidak valid. Menggunakan nilai dari Inspector."));
        Assert.Contains(log.Infos, m => m.EndsWith("Cash wallet sekarang: " + balance));
    }

    [Fact]
    public void A_negative_authored_amount_gives_zero_and_without_a_dialog_nothing_is_wiped()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        ResetGameDataButton reset = null!;
        host.Load(scene => reset = scene.Add(new SceneObject("Reset")).AddComponent(new ResetGameDataButton { cashAfterReset = -5, reloadCurrentSceneAfterReset = false }));
        SomeProgress();
        // This button has no dialog to ask with, so the request does nothing. The direct call
        // further down wipes without asking, and turns the authored -5 into 0.
        reset.RequestReset();
        Assert.Equal(999999, Wallet.GetMoney());
        Assert.True(Prefs.HasKey("MB_OWNED_3"));
        reset.ResetAllPreferencesAndCash();
        Assert.Equal(0, Wallet.GetMoney());
    }

    private const string Scene = "ResetDataTest";

    /// <summary>
    /// Finds the parts in whichever scene is loaded now. Call it again after a reload, because the
    /// objects it returned earlier are gone by then.
    /// </summary>
    private static (InputField cash, Button reset, ResetConfirmDialog dialog) Screen()
    {
        var canvas = EngineObject.FindFirst<Canvas>()!;
        return (canvas.GetComponentInChildren<InputField>()!, canvas.Transform.FindDeep("ResetData")!.SceneObject.GetComponent<Button>()!,
            canvas.GetComponentInChildren<ResetConfirmDialog>()!);
    }

    /// <summary>
    /// Runs at the first load and again at the reload, so it adds a Wallet each time. The test
    /// expects the first one to remain the instance.
    /// </summary>
    private static void Build(Scene scene)
    {
        scene.Add(new SceneObject("Wallet")).AddComponent(new Wallet());
        var canvas = UiKit.Canvas("Settings");
        scene.Add(canvas);
        var cash = UiKit.InputField(canvas.Transform, "Cash", "Uang", ContentType.IntegerNumber);
        cash.RectTransform.At(new Vector2(0, 0), new Vector2(20, 20), new Vector2(200, 50), Vector2.Zero);
        var button = UiKit.Button(canvas.Transform, "ResetData", "Hapus data", UiKit.ButtonStyle.Danger);
        button.RectTransform.At(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 50), new Vector2(1, 0));
        var dialog = ResetDataDialog.Build(canvas.Transform);
        canvas.AddComponent(new ResetGameDataButton { cashInputField = cash, confirmDialog = dialog, resetButton = button });
    }

    /// <summary>
    /// Presses and releases in separate frames, so that the widget sees the button go down before
    /// it comes up.
    /// </summary>
    private static void Tap(HeadlessHost host, Selectable widget)
    {
        host.Input.PointerPosition = widget.RectTransform.ScreenPointAt(new Vector2(0.5f, 0.5f));
        host.Input.ButtonDown();
        host.Step();
        host.Input.ButtonUp();
        host.Step();
    }

    [Fact]
    public void The_button_asks_first_Batal_keeps_everything_and_Ya_wipes_and_reloads_the_scene()
    {
        // Scene names are registered for the whole process, so the name may already be there when
        // this test runs again.
        if (!Scenes.Names.Contains(Scene)) Scenes.Register(Scene, Build);
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        host.LoadScene(Scene);
        host.Step();
        SomeProgress();
        var (cash, reset, dialog) = Screen();
        // Differs from the default of 50000, so the final balance shows that the typed amount was
        // used.
        cash.SetTextWithoutNotify("1500");
        var wallet = Wallet.Instance;

        Assert.False(dialog.IsOpen);
        Tap(host, reset);
        Assert.True(dialog.IsOpen);
        Assert.Equal("Hapus semua data?", dialog.messageText!.Value);
        Assert.Equal("Ya", dialog.confirmButton!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Batal", dialog.cancelButton!.GetComponentInChildren<Text>()!.Value);
        // While it asks, the backdrop takes the clicks meant for what is under it.
        host.Input.PointerPosition = reset.RectTransform.ScreenPointAt(new Vector2(0.5f, 0.5f));
        host.Input.ButtonDown();
        host.Step();
        // Has to be read while the button is still down, since a release would clear the pressed
        // state in any case.
        Assert.False(reset.IsPressed);
        host.Input.ButtonUp();
        host.Step();
        Tap(host, dialog.cancelButton);
        Assert.False(dialog.IsOpen);
        Assert.True(Prefs.HasKey("MB_OWNED_3"));
        Assert.Equal(999999, Wallet.GetMoney());

        // Asking a second time also shows that cancelling left the button and its dialog in
        // working order.
        Tap(host, reset);
        Tap(host, dialog.confirmButton);
        Assert.False(Prefs.HasKey("MB_OWNED_3"));
        Assert.False(Prefs.HasKey("GRAPHICS_QUALITY_INDEX"));
        Assert.Equal(1500, Wallet.GetMoney());
        // The scene came back fresh, asking nothing, with the same wallet.
        Assert.False(reset.IsAlive());
        var again = Screen();
        Assert.False(again.dialog.IsOpen);
        // The typed 1500 was used for the wallet but must not carry over into the new scene's
        // field.
        Assert.Equal("", again.cash.Text);
        Assert.Same(wallet, Wallet.Instance);
        Assert.Empty(log.Errors);
    }
}
