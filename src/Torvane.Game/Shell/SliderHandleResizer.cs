using Torvane.Engine.UI;

namespace Torvane.Game.Shell;

/// <summary>Sets a slider's handle to a fixed size before its first frame.</summary>
public sealed class SliderHandleResizer : Behaviour
{
    public Slider? slider;
    public Vector2 newSize = new(50f, 50f);

    protected override void Start()
    {
        if (slider != null && slider.HandleRect != null) slider.HandleRect.SizeDelta = newSize;
    }
}
