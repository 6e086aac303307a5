namespace Torvane.Game.FreeRoam;

/// <summary>
/// Draws the minimap camera only on every n-th frame (its texture keeps the last picture in between), so the map costs
/// a fraction of the frame: the bike moves a few pixels of the map per frame at most, which a lower rate hides.
/// </summary>
public sealed class MinimapRenderRate : Behaviour
{
    public Camera? minimapCamera;
    /// <summary>Draw on one frame in this many (1 draws every frame).</summary>
    public int everyNthFrame = 2;

    private int _frame;

    protected override void Awake() => minimapCamera ??= GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (!minimapCamera.IsAlive()) return;
        int n = Math.Max(1, everyNthFrame);
        bool draw = _frame++ % n == 0;
        if (minimapCamera.Enabled != draw) minimapCamera.Enabled = draw;
    }

    protected override void OnDisable()
    {
        // Switched off, the map is drawn every frame again.
        if (minimapCamera.IsAlive()) minimapCamera.Enabled = true;
    }
}
