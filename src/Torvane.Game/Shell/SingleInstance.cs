namespace Torvane.Game.Shell;

/// <summary>
/// The shell's app-wide components each keep one instance per run, kept across scene changes: the first claims the
/// place, a later copy (the first scene loaded again) destroys its own object. The places belong to the running
/// engine, so one engine's instance is never another's.
/// </summary>
internal static class SingleInstance
{
    private sealed class Places { public readonly Dictionary<Type, Behaviour> ByType = new(); }

    private static Places P => Runtime.Current.GetService(static () => new Places());

    /// <summary>The live instance of <typeparamref name="T"/>, or none.</summary>
    public static T? Get<T>() where T : Behaviour => P.ByType.TryGetValue(typeof(T), out var b) && b.IsAlive() ? (T)b : null;

    /// <summary>
    /// Claim the place (when created): true for the one instance, which is then kept across scene changes (unless told
    /// otherwise); false for a later copy, whose object is destroyed.
    /// </summary>
    public static bool Claim<T>(T self, bool keepAcrossLoads = true) where T : Behaviour
    {
        var existing = Get<T>();
        if (existing != null && existing != self)
        {
            EngineObject.Destroy(self.SceneObject);
            return false;
        }
        P.ByType[typeof(T)] = self;
        if (keepAcrossLoads) Scenes.KeepAcrossLoads(self.SceneObject);
        return true;
    }

    /// <summary>Give the place up (when destroyed), if it is this instance's.</summary>
    public static void Release<T>(T self) where T : Behaviour
    {
        var places = P.ByType;
        if (places.TryGetValue(typeof(T), out var b) && b == self) places.Remove(typeof(T));
    }
}
