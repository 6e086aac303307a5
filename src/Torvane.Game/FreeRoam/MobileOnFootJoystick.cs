using Torvane.Engine.Input;
using Torvane.Engine.UI;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The walking stick: a finger pressed or dragged on the background gives a direction, its length the share of the
/// background's half size (at most 1, nothing inside the dead zone), and the knob follows. On the desktop the four
/// mirrored keys push the stick to its rim the same way (diagonals come out at length 1 like a finger at the rim),
/// only while the stick is shown and interactable and no finger holds it.
/// </summary>
public class MobileOnFootJoystick : Selectable, IDragHandler
{
    public RectTransform? background;
    public RectTransform? handle;
    /// <summary>Knob travel as a share of the half size.</summary>
    public float handleRange = 0.65f;
    public float deadZone = 0.08f;
    public KeyCode upKey = KeyCode.W, downKey = KeyCode.S, leftKey = KeyCode.A, rightKey = KeyCode.D;

    /// <summary>The stick: each part in [-1, 1], length at most 1; (0, 0) at rest.</summary>
    public Vector2 Direction { get; private set; }

    private const int NoPointer = int.MinValue;
    private int _pointer = NoPointer;
    private bool _fromKeys;

    protected override void Awake()
    {
        background ??= GetComponent<RectTransform>();
        ResetStick();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        _pointer = e.PointerId;
        _fromKeys = false;
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId != _pointer || !IsInteractable() || background == null) return;
        if (!background.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var half = HalfSize;
        Push(local / half, half);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (e.PointerId != _pointer) return;
        ResetStick();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ResetStick();
    }

    protected override void Update()
    {
        if (!IsInteractable())
        {
            if (_pointer != NoPointer || _fromKeys) ResetStick();
            return;
        }
        if (_pointer != NoPointer) return;
        var keys = new Vector2(Key(rightKey) - Key(leftKey), Key(upKey) - Key(downKey));
        if (keys != Vector2.Zero)
        {
            _fromKeys = true;
            Push(keys, HalfSize);
        }
        else if (_fromKeys) ResetStick();
    }

    private static float Key(KeyCode key) => key != KeyCode.None && Input.GetKey(key) ? 1f : 0f;

    private Vector2 HalfSize
    {
        get
        {
            if (background == null) return Vector2.One;
            var rect = background.Rect;
            return new Vector2(MathF.Max(rect.Width / 2f, 1f), MathF.Max(rect.Height / 2f, 1f));
        }
    }

    /// <summary>The stick at <paramref name="v"/> (in half sizes): clamped to the rim, zero in the dead zone.</summary>
    private void Push(Vector2 v, Vector2 half)
    {
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        if (v.Length() < deadZone) v = Vector2.Zero;
        Direction = v;
        if (handle != null) handle.AnchoredPosition = half * v * handleRange;
    }

    private void ResetStick()
    {
        _pointer = NoPointer;
        _fromKeys = false;
        Direction = Vector2.Zero;
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
    }
}
