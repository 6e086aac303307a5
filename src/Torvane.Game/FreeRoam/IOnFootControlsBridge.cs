namespace Torvane.Game.FreeRoam;

/// <summary>
/// What the on-foot touch widgets call on the scene's free-roam controls bridge, which passes it to the current bike's
/// rider: the run hold button's run state.
/// </summary>
public interface IOnFootControlsBridge
{
    void SetRunning(bool running);
}
