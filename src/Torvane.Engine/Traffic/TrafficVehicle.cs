using Torvane.Engine.Physics;
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Traffic;

/// <summary>
/// A vehicle of the road traffic, on the root of its object (added by the traffic when it builds the vehicle). It is
/// moved by its traffic along its lanes as a kinematic body; these properties say where it is and what it is doing.
/// </summary>
public sealed class TrafficVehicle : Behaviour
{
    public TrafficVehicleKind Kind { get; internal set; } = null!;
    /// <summary>The lane segment it is on (see <see cref="Roads.LaneGraph.Segments"/>) and how far along, metres.</summary>
    public int Segment => Route[0];
    public float Distance => S;
    /// <summary>Metres per second.</summary>
    public float Speed => V;
    /// <summary>Held at a junction's line until it may go.</summary>
    public bool IsWaiting { get; internal set; }
    /// <summary>Braking because the player is in its way.</summary>
    public bool IsBrakingForPlayer { get; internal set; }
    /// <summary>True while the vehicle is on the road (false once removed and put away).</summary>
    public bool IsOnRoad => Owner != null && Slot >= 0;

    internal RoadTraffic? Owner;
    internal RigidBody Body = null!;
    internal Renderer[] Renderers = [];
    internal int KindIndex;
    /// <summary>Place in the traffic's list of vehicles on the road, -1 when put away.</summary>
    internal int Slot = -1;
    /// <summary>Order of arrival on the road: breaks ties at junctions.</summary>
    internal int Serial;

    // Route: the segment it is on, then the ones planned after it.
    internal readonly int[] Route = new int[RoadTraffic.RouteLength];
    internal int RouteCount;
    internal int Previous = -1;
    internal float S, V, SpeedFactor = 1f;
    // Where it was at the start of the step (what the others react to).
    internal int SnapSegment;
    internal float SnapS;

    // Junction state for the link ahead (Route[1]).
    internal bool Granted;
    internal int ArrivalStep = -1;
    internal bool StoppedAtLine;
    internal float WaitTime;

    internal readonly Hold[] Holds = new Hold[RoadTraffic.MaxHolds];
    internal int HoldCount;

    internal Vector3 Position;
    internal Quaternion Rotation = Quaternion.Identity;

    internal struct Hold
    {
        public int Link;
        /// <summary>Distance left to drive until the rear has cleared the link.</summary>
        public float Remaining;
        /// <summary>Still counted as arriving on the link's lane.</summary>
        public bool Incoming;
    }

    internal Refusal Refusal;
    internal float HalfLength => Kind.Length * 0.5f;

    protected internal override void OnDestroy() => Owner?.Forget(this);
}

/// <summary>Why a vehicle was last held at a junction line.</summary>
internal enum Refusal : byte { None, Ahead, Conflict, Yield, Room }
