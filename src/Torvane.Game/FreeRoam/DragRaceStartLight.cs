using Torvane.Engine.Audio;

namespace Torvane.Game.FreeRoam;

/// <summary>
/// The start tree: a stage lamp, three ambers, green and a red false-start lamp (a lamp is lit by switching its object
/// on), with a beep for each amber, for green and for a false start. The ambers add up under the stage lamp; green and
/// red each show alone. Every lamp and beep is optional.
/// </summary>
public sealed class DragRaceStartLight : Component
{
    public SceneObject? stageLamp, amber1, amber2, amber3, greenLamp, redFalseStartLamp;
    public AudioSource? amberBeep, greenBeep, falseStartBeep;

    public void ResetLights()
    {
        Light(stageLamp, false);
        Light(amber1, false);
        Light(amber2, false);
        Light(amber3, false);
        Light(greenLamp, false);
        Light(redFalseStartLamp, false);
    }

    public void SetStaging()
    {
        ResetLights();
        Light(stageLamp, true);
    }

    /// <summary>The stage lamp and the first <paramref name="count"/> ambers, with a beep.</summary>
    public void SetAmber(int count)
    {
        ResetLights();
        Light(stageLamp, true);
        if (count > 0) Light(amber1, true);
        if (count > 1) Light(amber2, true);
        if (count > 2) Light(amber3, true);
        Beep(amberBeep);
    }

    public void SetGo()
    {
        ResetLights();
        Light(greenLamp, true);
        Beep(greenBeep);
    }

    public void SetFalseStart()
    {
        ResetLights();
        Light(redFalseStartLamp, true);
        Beep(falseStartBeep);
    }

    private static void Light(SceneObject? lamp, bool on)
    {
        if (lamp.IsAlive() && lamp.ActiveSelf != on) lamp.SetActive(on);
    }

    private static void Beep(AudioSource? beep)
    {
        if (beep.IsAlive()) beep.Play();
    }
}
