/*
 * Holds the toggles that exclude one another. A Toggle turning on calls NotifyOn, which switches
 * the others off through their own setters; one turning off first asks AnyOtherOn when
 * AllowSwitchOff is false.
 */
namespace Torvane.Engine.UI;

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Loops over a copy, because listeners run inside the setter and may add or remove
        // toggles. The caller is already on, so the switch-off rule lets the others go.
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var o in _toggles)
            if (o != t && o.IsOn) return true;
        return false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var o in _toggles)
            if (o.IsOn) return true;
        return false;
    }

    /// <summary>
    /// Evaluated lazily over the live list: registering a toggle while enumerating throws.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    /// <summary>Switch every toggle off, switch-off rule or not.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        // Toggle refuses to turn off the last one on unless this is set, so the rule is lifted for
        // the loop.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }
}
