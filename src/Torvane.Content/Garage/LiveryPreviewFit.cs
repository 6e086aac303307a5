using Torvane.Engine.UI;

namespace Torvane.Content.Garage;

/// <summary>Keeps a picture whole and undistorted inside its frame: centred, as large as the frame allows at its own proportions.</summary>
public sealed class LiveryPreviewFit : Behaviour
{
    public RawImage? Image;
    public RectTransform? Frame;
    public float Inset;

    private Texture? _shown;
    private Vector2 _shownSize, _frameSize;

    protected override void LateUpdate()
    {
        if (Image == null || Frame == null) return;
        var texture = Image.Texture.OrNull();
        var frame = Frame.Rect;
        var room = new Vector2(MathF.Max(frame.Width - 2 * Inset, 1f), MathF.Max(frame.Height - 2 * Inset, 1f));
        var size = texture != null ? new Vector2(texture.Width, texture.Height) : Vector2.One;
        if (ReferenceEquals(texture, _shown) && size == _shownSize && room == _frameSize) return;
        (_shown, _shownSize, _frameSize) = (texture, size, room);
        // Without a picture nothing is drawn, so what lies under the frame (its "no picture" line) shows.
        Image.Color = texture != null ? Color.White : Color.Clear;
        float scale = MathF.Min(room.X / size.X, room.Y / size.Y);
        var rt = Image.RectTransform;
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = texture != null ? size * scale : room;
    }
}
