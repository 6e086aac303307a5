using System.Globalization;
using Torvane.Engine.UI;

namespace Torvane.Game.Appearance;

/// <summary>
/// The desktop's picture picker for the livery screen: an in-game browser over the player's folders that opens on the
/// Pictures folder, with the home folder and the folder above one press away. It lists folders, then PNG, JPEG and
/// BMP pictures (hidden entries left out), each picture with a thumbnail decoded on a worker thread. It answers one
/// pick at a time with the chosen file, or "" when cancelled.
/// </summary>
public sealed class MotorLiveryFileBrowserUI : Behaviour
{
    public const int MaxEntries = 240, ThumbnailSide = 160, ParallelThumbnails = 4;
    public const string FolderRefused = "Folder ini tidak bisa dibuka.", EmptyFolder = "Tidak ada folder atau gambar di sini.";

    public SceneObject? rootPanel;
    public Text? titleText, pathText, emptyText;
    public RectTransform? listContent;
    public Template? entryTemplate;
    public Button? upButton, homeButton, picturesButton, cancelButton;
    public ScrollRect? scroll;

    private Action<string>? _callback;
    private string _folder = "";
    private string _lastFolder = "";
    private readonly List<MotorLiveryFileEntryUI> _entries = new();
    private readonly List<Texture2D> _thumbnails = new();
    private readonly Queue<MotorLiveryFileEntryUI> _waiting = new();
    private readonly List<(MotorLiveryFileEntryUI Entry, Task<DecodedImage?> Work)> _decoding = new();
    private Action? _up, _home, _pictures, _cancel;

    /// <summary>A pick is open.</summary>
    public bool IsBusy => _callback != null;
    public string CurrentFolder => _folder;
    public IReadOnlyList<MotorLiveryFileEntryUI> Entries => _entries;
    /// <summary>Thumbnails still being decoded or waiting for a worker.</summary>
    public int PendingThumbnails => _waiting.Count + _decoding.Count;

    /// <summary>Where the browser opens: the Pictures folder.</summary>
    public static string StartFolder => Paths.PicturesDirectory;
    public static string HomeFolder => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) is { Length: > 0 } home ? home : StartFolder;

    protected override void Awake()
    {
        (_up, _home, _pictures, _cancel) = (GoUp, () => Browse(HomeFolder), () => Browse(StartFolder), Cancel);
        upButton?.OnClick.Add(_up);
        homeButton?.OnClick.Add(_home);
        picturesButton?.OnClick.Add(_pictures);
        cancelButton?.OnClick.Add(_cancel);
        if (rootPanel.IsAlive() && !IsBusy) rootPanel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (upButton.IsAlive()) upButton.OnClick.Remove(_up!);
        if (homeButton.IsAlive()) homeButton.OnClick.Remove(_home!);
        if (picturesButton.IsAlive()) picturesButton.OnClick.Remove(_pictures!);
        if (cancelButton.IsAlive()) cancelButton.OnClick.Remove(_cancel!);
        ClearEntries();
    }

    /// <summary>Open for one pick; false (and nothing happens) while a pick is already open.</summary>
    public bool Pick(string title, string filter, Action<string> callback)
    {
        if (IsBusy) return false;
        _ = filter; // the browser lists the picture kinds the livery screen can read, whatever the filter
        _callback = callback;
        if (titleText != null) titleText.Value = title;
        if (rootPanel.IsAlive()) rootPanel.SetActive(true);
        Browse(_lastFolder.Length > 0 && Directory.Exists(_lastFolder) ? _lastFolder : StartFolder);
        return true;
    }

    public void Cancel() => Finish("");

    /// <summary>A tile was pressed: a folder opens, a picture is the answer.</summary>
    public void Choose(MotorLiveryFileEntryUI entry)
    {
        if (!IsBusy) return;
        if (entry.IsFolder) Browse(entry.FullPath);
        else Finish(entry.FullPath);
    }

    private void Finish(string path)
    {
        var callback = _callback;
        _callback = null;
        ClearEntries();
        if (rootPanel.IsAlive()) rootPanel.SetActive(false);
        callback?.Invoke(path);
    }

    public void GoUp()
    {
        if (Directory.GetParent(_folder) is { } parent) Browse(parent.FullName);
    }

    /// <summary>List a folder: its folders, then its pictures, each group by name; a folder that cannot be read stays unopened.</summary>
    public void Browse(string folder)
    {
        if (!ListFolder(folder, out var folders, out var pictures, out int total))
        {
            ShowEmpty(FolderRefused);
            return;
        }
        ClearEntries();
        _folder = _lastFolder = folder;
        if (pathText != null)
            pathText.Value = total > MaxEntries
                ? folder + "  (" + MaxEntries.ToString(CultureInfo.InvariantCulture) + " dari " + total.ToString(CultureInfo.InvariantCulture) + " ditampilkan)"
                : folder;
        if (upButton != null) upButton.Interactable = Directory.GetParent(folder) != null;
        foreach (var path in folders) Add(path, true);
        foreach (var path in pictures) Add(path, false);
        if (_entries.Count == 0) ShowEmpty(EmptyFolder);
        else if (emptyText.IsAlive()) emptyText.SceneObject.SetActive(false);
        if (scroll.IsAlive()) scroll.VerticalNormalizedPosition = 1f;
        if (listContent.IsAlive()) LayoutRebuilder.ForceRebuildLayoutImmediate(listContent);
    }

    /// <summary>The folder's sub-folders and pictures, at most <see cref="MaxEntries"/> in all, hidden ones left out.</summary>
    public static bool ListFolder(string folder, out List<string> folders, out List<string> pictures, out int total)
    {
        folders = new List<string>();
        pictures = new List<string>();
        total = 0;
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return false;
            foreach (var d in dir.EnumerateDirectories())
                if (!Hidden(d)) folders.Add(d.FullName);
            foreach (var f in dir.EnumerateFiles())
                if (!Hidden(f) && MotorLiveryImage.HasImageExtension(f.Name)) pictures.Add(f.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException)
        {
            return false;
        }
        folders.Sort(ByName);
        pictures.Sort(ByName);
        total = folders.Count + pictures.Count;
        if (folders.Count > MaxEntries) folders.RemoveRange(MaxEntries, folders.Count - MaxEntries);
        int room = MaxEntries - folders.Count;
        if (pictures.Count > room) pictures.RemoveRange(room, pictures.Count - room);
        return true;
    }

    private static bool Hidden(FileSystemInfo info) => info.Name.StartsWith('.') || (info.Attributes & FileAttributes.Hidden) != 0;

    private static int ByName(string a, string b) => string.Compare(Path.GetFileName(a), Path.GetFileName(b), StringComparison.OrdinalIgnoreCase);

    private void ShowEmpty(string message)
    {
        if (!emptyText.IsAlive()) return;
        emptyText.SceneObject.SetActive(true);
        emptyText.Value = message;
    }

    private void Add(string path, bool isFolder)
    {
        if (entryTemplate == null || !listContent.IsAlive()) return;
        var o = Instantiate(entryTemplate, listContent.Transform);
        var entry = o.GetComponent<MotorLiveryFileEntryUI>();
        if (entry == null)
        {
            Destroy(o);
            return;
        }
        entry.Setup(this, path, Path.GetFileName(path), isFolder);
        _entries.Add(entry);
        if (!isFolder) _waiting.Enqueue(entry);
    }

    private void ClearEntries()
    {
        foreach (var e in _entries) if (e.IsAlive()) Destroy(e.SceneObject);
        _entries.Clear();
        _waiting.Clear();
        // Decodes still running finish on their own; their pictures are dropped when they land.
        _decoding.Clear();
        foreach (var t in _thumbnails) Destroy(t);
        _thumbnails.Clear();
    }

    /// <summary>Keeps a few thumbnail decodes running and shows each one that has finished.</summary>
    protected override void Update()
    {
        for (int i = _decoding.Count - 1; i >= 0; i--)
        {
            var (entry, work) = _decoding[i];
            if (!work.IsCompleted) continue;
            _decoding.RemoveAt(i);
            if (work.IsCompletedSuccessfully && work.Result is { } image && entry.IsAlive())
            {
                var texture = image.ToTexture("Thumbnail " + Path.GetFileName(entry.FullPath));
                texture.WrapMode = TextureWrapMode.Clamp;
                _thumbnails.Add(texture);
                entry.ShowThumbnail(texture);
            }
        }
        while (_decoding.Count < ParallelThumbnails && _waiting.Count > 0)
        {
            var entry = _waiting.Dequeue();
            if (!entry.IsAlive()) continue;
            var path = entry.FullPath;
            _decoding.Add((entry, Task.Run(() => DecodeThumbnail(path))));
        }
    }

    /// <summary>A picture brought to fit a thumbnail tile, or none when it is refused or broken.</summary>
    public static DecodedImage? DecodeThumbnail(string path) =>
        MotorLiveryImage.TryLoad(path, ThumbnailSide, out var image) == LiveryImageProblem.None ? image : null;
}
