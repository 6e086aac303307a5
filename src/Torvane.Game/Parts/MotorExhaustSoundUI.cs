using Torvane.Engine.UI;

namespace Torvane.Game.Parts;

/// <summary>
/// The stand-alone exhaust sound picker: previous and next step through the library's sound sets and the bike plays
/// each one at once; save stores the one heard for this bike and exhaust, cancel goes back to the stored sound, reset
/// forgets the stored choice.
/// </summary>
public sealed class MotorExhaustSoundUI : Behaviour
{
    public const string NoTarget = "[MotorExhaustSoundUI] Target motor belum diassign. Panggil SetTarget saat motor dipilih.";
    public const string EmptyEntryName = "(Empty profile)";
    public const string ExhaustPrefix = "Exhaust: ";

    // Authored settings, in declaration order.
    public MotorExhaustSoundController? target;
    /// <summary>Sets to step through; none means the target's library, taken on opening.</summary>
    public MotorExhaustSoundLibrary? library;
    /// <summary>Hidden when the picker is created.</summary>
    public SceneObject? panel;
    public Button? openButton, previousButton, nextButton, saveButton, cancelButton, resetButton;
    public Text? profileNameText, exhaustNameText;

    // Run-time state.
    private int selectedIndex;
    private bool isOpen;
    private bool _wired;

    public int SelectedIndex => selectedIndex;
    public bool IsOpen => isOpen;
    public MotorExhaustSoundController? Target => target.OrNull();

    /// <summary>Aim the picker at another bike; an open picker is cancelled on the old one first.</summary>
    public void SetTarget(MotorExhaustSoundController? controller)
    {
        if (isOpen) Cancel();
        target = controller;
    }

    public void Open()
    {
        var t = target.OrNull();
        if (t == null)
        {
            Log.Warning(NoTarget);
            return;
        }
        library ??= t.library;
        if (library?.profiles is not { Count: > 0 } profiles) return;
        isOpen = true;
        if (panel.IsAlive()) panel!.SetActive(true);
        var current = t.GetSavedOrDefaultProfile();
        selectedIndex = current != null ? Math.Max(0, profiles.IndexOf(current)) : 0;
        ShowSelection();
    }

    public void Next() => Step(+1);

    public void Previous() => Step(-1);

    /// <summary>Store the set heard and close; on an empty entry there is nothing to store, so it cancels.</summary>
    public void Save()
    {
        if (!isOpen || !target.IsAlive()) return;
        if (Entry(selectedIndex) is not { } profile)
        {
            Cancel();
            return;
        }
        target!.SaveProfile(profile);
        Close();
    }

    public void Cancel()
    {
        if (target.IsAlive()) target!.CancelPreviewProfile();
        Close();
    }

    public void ResetDefault()
    {
        if (!isOpen || !target.IsAlive()) return;
        target!.ResetProfileToDefault();
        Close();
    }

    public void Close()
    {
        isOpen = false;
        if (panel.IsAlive()) panel!.SetActive(false);
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        Wire(true);
        if (panel.IsAlive()) panel!.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (isOpen && target.IsAlive()) target!.CancelPreviewProfile();
        isOpen = false;
    }

    protected override void OnDestroy() => Wire(false);

    // ------------------------------------------------------------------ inner workings

    private MotorExhaustSoundProfile? Entry(int index) =>
        library?.profiles is { } p && index >= 0 && index < p.Count ? p[index] : null;

    private void Step(int by)
    {
        if (!isOpen || library?.profiles is not { Count: > 0 } profiles) return;
        int n = profiles.Count;
        selectedIndex = ((selectedIndex + by) % n + n) % n;
        ShowSelection();
    }

    /// <summary>Play the entry on the bike (an empty entry plays the stored or default sound) and name it.</summary>
    private void ShowSelection()
    {
        var t = target.OrNull();
        if (t == null || library?.profiles == null) return;
        var profile = Entry(selectedIndex);
        if (profile != null) t.SetPreviewProfile(profile);
        else t.CancelPreviewProfile();
        if (profileNameText != null) profileNameText.Value = profile?.displayName ?? EmptyEntryName;
        if (exhaustNameText != null) exhaustNameText.Value = ExhaustPrefix + t.ActivePartId;
    }

    private void Wire(bool on)
    {
        if (on == _wired) return;
        _wired = on;
        Listen(openButton, Open, on);
        Listen(previousButton, Previous, on);
        Listen(nextButton, Next, on);
        Listen(saveButton, Save, on);
        Listen(cancelButton, Cancel, on);
        Listen(resetButton, ResetDefault, on);
    }

    private static void Listen(Button? b, Action a, bool on)
    {
        if (b == null) return;
        if (on) b.OnClick.Add(a);
        else b.OnClick.Remove(a);
    }
}
