namespace Torvane.Game.Parts;

/// <summary>
/// The bike's own parts that an accessory category replaces (its stock exhaust, mirrors, screen, wheels): each is
/// shown while nothing is mounted in its category and hidden while an accessory is, so a fitted part never sits
/// inside the stock one. Follows the installer's <see cref="MotorAccessoryInstaller.AccessoryChanged"/>.
/// </summary>
public sealed class MotorAccessoryStockParts : Behaviour
{
    public sealed class Entry
    {
        public string categoryId = "";
        /// <summary>The stock part; never this component's own object or one above it.</summary>
        public SceneObject? target;
    }

    public List<Entry> entries = new();
    /// <summary>The installer to follow; looked up on this object and above when empty.</summary>
    public MotorAccessoryInstaller? installer;

    private MotorAccessoryInstaller? _subscribed;

    protected override void OnEnable()
    {
        if (installer == null) installer = GetComponentInParent<MotorAccessoryInstaller>(includeInactive: true);
        if (installer.IsAlive())
        {
            installer.AccessoryChanged += OnAccessoryChanged;
            _subscribed = installer;
        }
        for (int i = 0; i < entries.Count; i++) Refresh(entries[i]);
    }

    protected override void OnDisable()
    {
        if (_subscribed != null) _subscribed.AccessoryChanged -= OnAccessoryChanged;
        _subscribed = null;
    }

    private void OnAccessoryChanged(string categoryId, MotorAccessoryItem? item, SceneObject? spawned)
    {
        for (int i = 0; i < entries.Count; i++)
            if (string.Equals(entries[i].categoryId, categoryId, StringComparison.Ordinal)) Refresh(entries[i]);
    }

    private void Refresh(Entry entry)
    {
        if (!entry.target.IsAlive()) return;
        bool replaced = _subscribed.IsAlive() && _subscribed.TryGetActiveAccessory(entry.categoryId, out _, out _);
        entry.target.SetActive(!replaced);
    }
}
