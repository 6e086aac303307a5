using Torvane.Engine.Physics;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;

namespace Torvane.Game.Common;

/// <summary>
/// Who the player is in a ride scene: the bike the spawner put in (<see cref="GameplayMotorSpawner.CurrentBikeInstance"/>)
/// or the rider walking on foot. Other bikes built from a player template (the drag-race rival) carry the tag "Player"
/// too, so the tag only decides in a scene without a spawner.
/// </summary>
public static class PlayerIdentity
{
    [ThreadStatic] private static List<RiderOnFootController>? _walkers;
    [ThreadStatic] private static List<GameplayMotorSpawner>? _spawners;

    /// <summary>Whether the scene has a ride spawner (or a bike one put in).</summary>
    public static bool HasSpawner
    {
        get
        {
            if (GameplayMotorSpawner.CurrentBikeInstance != null) return true;
            var list = _spawners ??= new List<GameplayMotorSpawner>();
            EngineObject.FindAll(list, includeInactive: true);
            bool any = list.Count > 0;
            list.Clear();
            return any;
        }
    }

    /// <summary>The rider walking on foot (an active, running on-foot controller's object), or none.</summary>
    public static SceneObject? RiderOnFoot
    {
        get
        {
            var list = _walkers ??= new List<RiderOnFootController>();
            EngineObject.FindAll(list);
            SceneObject? found = null;
            foreach (var w in list)
                if (w.IsActiveAndEnabled) { found = w.SceneObject; break; }
            list.Clear();
            return found;
        }
    }

    /// <summary>
    /// The object that is the player now: the rider while walking on foot, else the ride's current bike; without a
    /// spawner, the first object carrying <paramref name="playerTag"/>.
    /// </summary>
    public static SceneObject? Current(string playerTag)
    {
        if (!HasSpawner) return EngineObject.FindWithTag(playerTag);
        return RiderOnFoot ?? GameplayMotorSpawner.CurrentBikeInstance;
    }

    /// <summary>
    /// Whether an object is part of the player: with a spawner, it lies under the current bike or the rider on foot;
    /// without one, it or its root carries <paramref name="playerTag"/>.
    /// </summary>
    public static bool IsPlayer(SceneObject? obj, string playerTag) => Now(playerTag).Matches(obj);

    /// <summary>A collider is the player when its object or the object of its rigid body is (see <see cref="IsPlayer(SceneObject, string)"/>).</summary>
    public static bool IsPlayer(Collider? collider, string playerTag)
    {
        if (!collider.IsAlive()) return false;
        var who = Now(playerTag);
        if (who.Matches(collider.SceneObject)) return true;
        var body = collider.AttachedRigidBody;
        return body.IsAlive() && who.Matches(body.SceneObject);
    }

    /// <summary>Who the player is at this moment, to test many objects against (a scene search) without looking it up each time.</summary>
    public static Matcher Now(string playerTag) =>
        HasSpawner ? new Matcher(GameplayMotorSpawner.CurrentBikeInstance, RiderOnFoot, null) : new Matcher(null, null, playerTag);

    /// <summary>The player as of one moment: the current bike and the rider on foot, or (without a spawner) the tag.</summary>
    public readonly struct Matcher
    {
        private readonly SceneObject? _bike, _rider;
        private readonly string? _tag;

        internal Matcher(SceneObject? bike, SceneObject? rider, string? tag)
        {
            _bike = bike;
            _rider = rider;
            _tag = tag;
        }

        public bool Matches(SceneObject? obj)
        {
            if (!obj.IsAlive()) return false;
            if (_tag != null) return obj.Tag == _tag || obj.Transform.Root.SceneObject.Tag == _tag;
            return (_bike.IsAlive() && obj.Transform.IsChildOf(_bike.Transform)) || (_rider.IsAlive() && obj.Transform.IsChildOf(_rider.Transform));
        }
    }
}
