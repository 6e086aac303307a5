/*
 * Tests three small shell components in a headless engine: a panel that stays closed for the rest
 * of the run, a link opener and an exit confirmation. Each test builds its objects in the active
 * scene, and the two panel tests step a frame so that start-up has run before they judge the
 * result. Nothing leaves the test: processes are recorded through a delegate instead of being
 * started, and quitting is read from QuitRequested.
 */
using System.Diagnostics;
using Torvane.Engine.Input;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.Shell;

namespace Torvane.Game.Tests.Shell;

public sealed class ShellWidgetTests
{
    /// <summary>
    /// Creates the panel and the button first, since the component is given both before it is
    /// added. They are siblings under the owner, so hiding the panel leaves the component and its
    /// button active.
    /// </summary>
    private static (SessionOncePanel, SceneObject, Button) OncePanel(string name)
    {
        var o = SceneObject.Create(name);
        var panel = new SceneObject(name + " Panel", o.Transform);
        var close = new SceneObject(name + " Close", o.Transform);
        close.AddComponent(new RectTransform());
        var button = close.AddComponent(new Button());
        return (o.AddComponent(new SessionOncePanel { panel = panel, closeButton = button }), panel, button);
    }

    [Fact]
    public void A_session_panel_closed_once_stays_closed_for_every_later_one_this_run()
    {
        using var f = new ShellFixture();
        var (_, panelA, closeA) = OncePanel("A");
        var (_, panelB, _) = OncePanel("B");
        f.Step(1);
        Assert.True(panelA.ActiveSelf);
        Assert.True(panelB.ActiveSelf);

        closeA.OnClick.Invoke();
        Assert.False(panelA.ActiveSelf);
        Assert.True(panelB.ActiveSelf); // read only before its first frame

        // The closed state must outlast the scene, so the next panel is made after a scene change
        // and without closing it.
        f.Host.Load(_ => { }, "Next Scene");
        var (_, panelC, _) = OncePanel("C");
        f.Step(1);
        Assert.False(panelC.ActiveSelf);

        // The state is static and shared by all panels; after this reset a new one shows again.
        SessionOncePanel.ResetSessionState();
        var (_, panelD, _) = OncePanel("D");
        f.Step(1);
        Assert.True(panelD.ActiveSelf);
    }

    /// <summary>
    /// The second address has spaces and a semicolon, which a shell would split into several words
    /// or commands; the refused ones include other schemes, an option and an empty string.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/torvane", true)]
    [InlineData("http://example.org/a b?x=1;rm -rf ~", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void The_link_opener_hands_only_http_and_https_to_the_system_as_one_argument_without_a_shell(string url, bool opened)
    {
        using var f = new ShellFixture();
        var started = new List<ProcessStartInfo>();
        // The delegate takes the place of the process start and reports success, so the test sees
        // exactly what would have been launched.
        f.Host.Runtime.SetService<IUrlOpener>(new DesktopUrlOpener(info => { started.Add(info); return true; }));
        var link = f.Add(new OpenLink { url = url });
        link.Open();
        Assert.Equal(opened ? 1 : 0, started.Count);
        if (!opened) return;
        var info = started[0];
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // The argument is the escaped form of the address: "a b" becomes "a%20b", so no space
        // remains in it. A single list entry means that the system gets it as one argument.
        Assert.Equal([new Uri(url).AbsoluteUri], info.ArgumentList);
    }

    [Fact]
    public void The_exit_panel_opens_from_its_button_Escape_and_the_window_close_button_and_only_confirm_quits()
    {
        using var f = new ShellFixture();
        var keys = f.Host.Input;
        var panel = SceneObject.Create("Exit Panel");
        var exit = f.Add(new ExitGameUI { exitConfirmPanel = panel });
        f.Step(1);
        Assert.False(panel.ActiveSelf); // hidden before its first frame
        var app = Platform.App;

        // This second screen is destroyed before the close button is tried, so the answer below
        // can only come from the first one.
        var other = f.Add(new ExitGameUI { exitConfirmPanel = SceneObject.Create("Other Panel") });
        EngineObject.Destroy(other.SceneObject);
        f.Step(1); // a screen that is gone no longer answers the close button

        // True means that a screen has taken the request and the window must stay open.
        Assert.True(app.OfferClose()); // the window's close button asks instead of quitting
        Assert.True(panel.ActiveSelf);
        exit.OnCancelExit();
        Assert.False(panel.ActiveSelf);
        Assert.False(app.QuitRequested);

        // Escape works as a toggle: the first tap opens the question and the second withdraws it.
        // Each tap needs a frame of its own to be seen.
        keys.Tap(KeyCode.Escape);
        f.Step(1);
        Assert.True(exit.IsAsking);
        keys.Tap(KeyCode.Escape);
        f.Step(1);
        Assert.False(exit.IsAsking);

        exit.OnExitButtonPressed();
        exit.OnConfirmExit();
        Assert.True(app.QuitRequested);
        Assert.False(app.OfferClose()); // quitting already: the close button closes
    }
}
