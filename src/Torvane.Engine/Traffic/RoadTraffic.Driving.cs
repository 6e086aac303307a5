using Torvane.Engine.Roads;

namespace Torvane.Engine.Traffic;

/// <summary>
/// Driving: each step every vehicle looks ahead along its route for the nearest vehicle, the player and a junction
/// line it may not cross yet, sets its acceleration by the intelligent-driver rule (free road, time gap, standstill
/// gap) and never moves closer than a hand's breadth to what is ahead. At a junction it asks for the link it wants:
/// it goes when no conflicting link is in use, nobody it must give way to is about to arrive and there is room beyond.
/// </summary>
public sealed partial class RoadTraffic
{
    private const float MaxBraking = 8f, RoomMargin = 2.5f;

    /// <summary>Benchmark baseline: find leaders by scanning every vehicle instead of the lanes' sorted lists.</summary>
    internal bool NaiveLeaderSearch;

    // Who is where at the start of the step: per segment, its vehicles sorted by distance.
    private int[] _occStart = [], _occFill = [];
    private TrafficVehicle[] _occ = [];
    // Junction claims: vehicles holding each link, and room on each lane promised to vehicles on their way into it.
    private int[] _holders = [];
    private float[] _incoming = [];

    private void AllocateStepBuffers()
    {
        int n = _segs.Length;
        _occStart = new int[n + 1];
        _occFill = new int[n];
        _occ = new TrafficVehicle[Math.Max(1, MaxVehicles)];
        _holders = new int[n];
        _incoming = new float[n];
    }

    private void TakeSnapshot()
    {
        var start = _occStart;
        Array.Clear(start);
        for (int i = 0; i < _active.Count; i++)
        {
            var v = _active[i];
            v.SnapSegment = v.Route[0];
            v.SnapS = v.S;
            start[v.Route[0] + 1]++;
            for (int h = 0; h < v.HoldCount; h++)
            {
                ref var hold = ref v.Holds[h];
                int to = _segs[hold.Link].ToLane;
                if (hold.Incoming && v.Route[0] == to)
                {
                    hold.Incoming = false;
                    _incoming[to] -= v.Kind.Length + RoomMargin;
                }
            }
        }
        for (int i = 0; i < _segs.Length; i++) start[i + 1] += start[i];
        Array.Clear(_occFill);
        for (int i = 0; i < _active.Count; i++)
        {
            var v = _active[i];
            int seg = v.Route[0];
            int at = start[seg] + _occFill[seg]++;
            // Insertion by distance within the segment.
            while (at > start[seg] && _occ[at - 1].SnapS > v.SnapS)
            {
                _occ[at] = _occ[at - 1];
                at--;
            }
            _occ[at] = v;
        }
    }

    private void Drive(TrafficVehicle v, float dt)
    {
        var seg0 = _segs[v.Route[0]];
        var kind = v.Kind;
        float half = v.HalfLength;
        float lookahead = MathF.Max(40f, v.V * 4f + 15f);

        // Wanted speed: the lane's, eased down in time for slower stretches ahead (bends through junctions).
        float v0 = MathF.Min(kind.MaxSpeed, seg0.SpeedLimit) * v.SpeedFactor;
        float ahead = seg0.Length - v.S;
        for (int k = 1; k < v.RouteCount && ahead < lookahead; k++)
        {
            var next = _segs[v.Route[k]];
            float lim = MathF.Min(kind.MaxSpeed, next.SpeedLimit) * v.SpeedFactor;
            v0 = MathF.Min(v0, MathF.Sqrt(lim * lim + 2f * kind.Braking * MathF.Max(0f, ahead - half)));
            ahead += next.Length;
        }

        float gap = float.PositiveInfinity, leadSpeed = 0f;
        if (NaiveLeaderSearch) NaiveLeader(v, lookahead, ref gap, ref leadSpeed);
        else Leader(v, lookahead, ref gap, ref leadSpeed);

        v.IsBrakingForPlayer = false;
        if (_hasPlayer)
        {
            float pg = PlayerGap(v, lookahead, out float ps);
            if (pg < gap)
            {
                gap = pg;
                leadSpeed = ps;
                v.IsBrakingForPlayer = true;
            }
        }

        v.IsWaiting = false;
        if (v.RouteCount > 1 && !v.Granted && _segs[v.Route[1]].IsLink)
        {
            var link = _segs[v.Route[1]];
            float toLine = seg0.Length - v.S - half;
            float decide = v.V * v.V / (2f * (kind.Braking + 1f)) + 3f;
            if (toLine <= decide)
            {
                if (v.ArrivalStep < 0) v.ArrivalStep = _step;
                if (link.Rule == JunctionRule.Stop && v.V < 0.3f && toLine < 4f) v.StoppedAtLine = true;
                if (TryGrant(v, link)) Grant(v, link, seg0.Length - v.S);
                else
                {
                    v.IsWaiting = true;
                    // Patience runs only at the head of the queue.
                    if (v.Refusal != Refusal.Ahead) v.WaitTime += dt;
                    float lineGap = MathF.Max(0f, toLine - 0.3f);
                    if (lineGap < gap)
                    {
                        gap = lineGap;
                        leadSpeed = 0f;
                    }
                }
            }
        }

        // Intelligent-driver acceleration.
        float a = kind.Acceleration, b = kind.Braking, speed = v.V;
        float ratio = v0 > 0.05f ? speed / v0 : 2f;
        float acc = a * (1f - ratio * ratio * ratio * ratio);
        if (gap < float.PositiveInfinity)
        {
            float wanted = kind.StandstillGap + MathF.Max(0f, speed * kind.TimeGap + speed * (speed - leadSpeed) / (2f * MathF.Sqrt(a * b)));
            float q = wanted / MathF.Max(gap, 0.05f);
            acc -= a * q * q;
        }
        acc = Math.Clamp(acc, -MaxBraking, a);
        float vNew = MathF.Max(0f, speed + acc * dt);
        float ds = 0.5f * (speed + vNew) * dt;
        float room = MathF.Max(0f, gap - 0.1f);
        if (ds > room)
        {
            ds = room;
            vNew = MathF.Min(vNew, ds / dt);
        }
        v.V = vNew;
        Advance(v, ds);
    }

    /// <summary>The nearest vehicle ahead on the route (and on links leaving the same lane while it is still beside their start).</summary>
    private void Leader(TrafficVehicle v, float lookahead, ref float gap, ref float leadSpeed)
    {
        float baseDist = -v.S;
        for (int k = 0; k < v.RouteCount && baseDist < lookahead; k++)
        {
            int seg = v.Route[k];
            bool found = false;
            for (int i = _occStart[seg]; i < _occStart[seg + 1]; i++)
            {
                var o = _occ[i];
                if (o == v || (k == 0 && o.SnapS <= v.SnapS)) continue;
                Consider(baseDist + o.SnapS - o.HalfLength - v.HalfLength, o.V, ref gap, ref leadSpeed);
                found = true;
                break;
            }
            var s = _segs[seg];
            if (s.IsLink)
                foreach (int sib in s.Siblings)
                    for (int i = _occStart[sib]; i < _occStart[sib + 1]; i++)
                    {
                        var o = _occ[i];
                        if (o == v || (k == 0 && o.SnapS <= v.SnapS)) continue;
                        if (o.SnapS < o.HalfLength + v.Kind.Length + 4f) Consider(baseDist + o.SnapS - o.HalfLength - v.HalfLength, o.V, ref gap, ref leadSpeed);
                    }
            if (found) break;
            baseDist += s.Length;
        }
    }

    /// <summary>The same answer as <see cref="Leader"/> by looking at every other vehicle.</summary>
    private void NaiveLeader(TrafficVehicle v, float lookahead, ref float gap, ref float leadSpeed)
    {
        for (int j = 0; j < _active.Count; j++)
        {
            var o = _active[j];
            if (o == v) continue;
            float baseDist = -v.S;
            for (int k = 0; k < v.RouteCount && baseDist < lookahead; k++)
            {
                var s = _segs[v.Route[k]];
                bool onRoute = o.SnapSegment == s.Id;
                bool beside = s.IsLink && Array.IndexOf(s.Siblings, o.SnapSegment) >= 0 && o.SnapS < o.HalfLength + v.Kind.Length + 4f;
                if ((onRoute || beside) && !(k == 0 && o.SnapS <= v.SnapS))
                {
                    Consider(baseDist + o.SnapS - o.HalfLength - v.HalfLength, o.V, ref gap, ref leadSpeed);
                    if (onRoute) break;
                }
                baseDist += s.Length;
            }
        }
    }

    private static void Consider(float g, float speed, ref float gap, ref float leadSpeed)
    {
        if (g < gap)
        {
            gap = g;
            leadSpeed = speed;
        }
    }

    /// <summary>Distance to the player when it stands in the lanes ahead (with its speed along them), else infinity.</summary>
    private float PlayerGap(TrafficVehicle v, float lookahead, out float playerSpeed)
    {
        playerSpeed = 0f;
        if (Polyline.DistanceXZ(v.Position, _playerPos) > lookahead + v.HalfLength + 10f) return float.PositiveInfinity;
        float baseDist = -v.S;
        for (int k = 0; k < v.RouteCount; k++)
        {
            var seg = _segs[v.Route[k]];
            var pts = seg.Points;
            var d = seg.Distances;
            int first = k == 0 ? Math.Max(0, Polyline.Locate(d, v.S - v.HalfLength, out _)) : 0;
            float reach = seg.Width * 0.5f + PlayerRadius;
            for (int i = first; i + 1 < pts.Length; i++)
            {
                if (baseDist + d[i] > lookahead) return float.PositiveInfinity;
                var q = Polyline.ClosestOnSegmentXZ(pts[i], pts[i + 1], _playerPos, out float t);
                if (Polyline.DistanceXZ(q, _playerPos) >= reach) continue;
                float along = baseDist + d[i] + t * (d[i + 1] - d[i]);
                if (along < -v.HalfLength) continue;
                var dir = Vectors.Normalized(pts[i + 1] - pts[i]);
                playerSpeed = MathF.Max(0f, Vector3.Dot(_playerVel, dir));
                return along - v.HalfLength - PlayerRadius;
            }
            baseDist += seg.Length;
        }
        return float.PositiveInfinity;
    }

    private void Advance(TrafficVehicle v, float ds)
    {
        for (int h = v.HoldCount - 1; h >= 0; h--)
        {
            v.Holds[h].Remaining -= ds;
            if (v.Holds[h].Remaining <= 0f) ReleaseHold(v, h);
        }
        v.S += ds;
        var seg = _segs[v.Route[0]];
        while (v.S > seg.Length)
        {
            if (v.RouteCount < 2)
            {
                // The lanes end here: off the road.
                v.S = seg.Length;
                v.RouteCount = 0;
                return;
            }
            v.S -= seg.Length;
            v.Previous = v.Route[0];
            for (int k = 1; k < v.RouteCount; k++) v.Route[k - 1] = v.Route[k];
            v.RouteCount--;
            PlanRoute(v);
            seg = _segs[v.Route[0]];
            if (!seg.IsLink)
            {
                v.Granted = false;
                v.ArrivalStep = -1;
                v.StoppedAtLine = false;
                v.WaitTime = 0f;
            }
        }
    }

    /// <summary>Plan the route ahead: at each lane's end one of its links, straight on more often than turning.</summary>
    private void PlanRoute(TrafficVehicle v)
    {
        while (v.RouteCount < RouteLength)
        {
            var last = _segs[v.Route[v.RouteCount - 1]];
            var next = last.Next;
            if (next.Length == 0) break;
            int pick = next[0];
            if (next.Length > 1)
            {
                float total = 0f;
                foreach (int n in next) total += TurnWeight(_segs[n].Turn);
                float r = _rng.NextFloat() * total;
                foreach (int n in next)
                {
                    pick = n;
                    r -= TurnWeight(_segs[n].Turn);
                    if (r < 0f) break;
                }
            }
            v.Route[v.RouteCount++] = pick;
        }
    }

    private static float TurnWeight(LaneTurn t) => t switch
    {
        LaneTurn.Straight => 2f,
        LaneTurn.UTurn => 0.25f,
        _ => 1f,
    };

    // ------------------------------------------------------------------ junctions

    private bool TryGrant(TrafficVehicle v, LaneSegment link)
    {
        v.Refusal = Refusal.None;
        if (v.HoldCount >= MaxHolds) return Refuse(v, Refusal.Ahead);
        if (link.Rule == JunctionRule.Stop && !v.StoppedAtLine) return Refuse(v, Refusal.Ahead);
        // Vehicles still ahead on this lane that have not been let through go first.
        int lane = v.Route[0];
        for (int i = _occStart[lane + 1] - 1; i >= _occStart[lane]; i--)
        {
            var o = _occ[i];
            if (o.SnapS <= v.SnapS) break;
            if (!o.Granted && o.Route[0] == lane) return Refuse(v, Refusal.Ahead);
        }
        foreach (int c in link.Conflicts)
        {
            if (_holders[c] > 0) return Refuse(v, Refusal.Conflict);
            // Whoever has waited past their patience for the junction to clear goes next.
            var x = Approaching(c);
            if (x != null && x != v && x.WaitTime >= Patience && x.WaitTime > v.WaitTime && x.Refusal is Refusal.Conflict or Refusal.Yield &&
                _segs[x.Route[0]].Length - x.S - x.HalfLength < 5f)
                return Refuse(v, Refusal.Yield);
        }
        if (v.WaitTime < Patience)
        {
            foreach (int y in link.YieldsTo)
            {
                var x = Approaching(y);
                if (x == null || x == v || HeldUp(x)) continue;
                float toLine = _segs[x.Route[0]].Length - x.S - x.HalfLength;
                if (toLine < 45f && toLine / MathF.Max(x.V, 1.5f) < GapTime) return Refuse(v, Refusal.Yield);
            }
            foreach (int e in link.EqualConflicts)
            {
                var x = Approaching(e);
                if (x == null || x == v || x.ArrivalStep < 0 || HeldUp(x)) continue;
                if (x.ArrivalStep < v.ArrivalStep || (x.ArrivalStep == v.ArrivalStep && x.Serial < v.Serial)) return Refuse(v, Refusal.Yield);
            }
        }
        // Room on the lane beyond, after those already let in; a yielding approach leaves room for one more.
        var to = _segs[link.ToLane];
        float free = to.Length;
        for (int i = _occStart[to.Id]; i < _occStart[to.Id + 1]; i++)
        {
            var o = _occ[i];
            if (o == v) continue;
            free = o.SnapS - o.HalfLength;
            break;
        }
        free -= _incoming[to.Id];
        float need = (v.Kind.Length + RoomMargin) * (link.Rule == JunctionRule.Priority ? 1f : 2f);
        return free >= MathF.Min(need, to.Length - 0.5f) || Refuse(v, Refusal.Room);
    }

    private static bool Refuse(TrafficVehicle v, Refusal why)
    {
        v.Refusal = why;
        return false;
    }

    /// <summary>Waiting at its own line for a while: held up by something else, so not about to come through.</summary>
    private static bool HeldUp(TrafficVehicle x) => x.IsWaiting && x.WaitTime > 1.5f && x.V < 0.5f;

    /// <summary>The first vehicle not yet let through on a link's lane, when that link is the one it wants.</summary>
    private TrafficVehicle? Approaching(int linkId)
    {
        int lane = _segs[linkId].FromLane;
        for (int i = _occStart[lane + 1] - 1; i >= _occStart[lane]; i--)
        {
            var o = _occ[i];
            if (o.Granted || o.Route[0] != lane) continue;
            return o.RouteCount > 1 && o.Route[1] == linkId ? o : null;
        }
        return null;
    }

    private void Grant(TrafficVehicle v, LaneSegment link, float toLinkStart)
    {
        v.Granted = true;
        _holders[link.Id]++;
        _incoming[link.ToLane] += v.Kind.Length + RoomMargin;
        v.Holds[v.HoldCount++] = new TrafficVehicle.Hold
        {
            Link = link.Id, Remaining = toLinkStart + link.Length + v.HalfLength + 0.5f, Incoming = true,
        };
    }

    private void ReleaseHold(TrafficVehicle v, int h)
    {
        ref var hold = ref v.Holds[h];
        _holders[hold.Link]--;
        if (hold.Incoming) _incoming[_segs[hold.Link].ToLane] -= v.Kind.Length + RoomMargin;
        v.Holds[h] = v.Holds[--v.HoldCount];
    }

    private void ReleaseHolds(TrafficVehicle v)
    {
        while (v.HoldCount > 0) ReleaseHold(v, v.HoldCount - 1);
        v.Granted = false;
    }

    // ------------------------------------------------------------------ poses

    /// <summary>Body placed between its axles on the route, facing from the rear axle to the front.</summary>
    private void Pose(TrafficVehicle v, bool teleport)
    {
        float axle = MathF.Min(v.Kind.Wheelbase, v.Kind.Length) * 0.5f;
        var front = PointAlong(v, v.S + axle);
        var rear = PointAlong(v, v.S - axle);
        var fwd = front - rear;
        v.Position = (front + rear) * 0.5f;
        if (fwd.LengthSquared() > 1e-8f) v.Rotation = Rotations.LookRotation(Vector3.Normalize(fwd), Vector3.UnitY);
        if (teleport) v.Transform.SetPositionAndRotation(v.Position, v.Rotation);
        else
        {
            v.Body.MovePosition(v.Position);
            v.Body.MoveRotation(v.Rotation);
        }
    }

    private Vector3 PointAlong(TrafficVehicle v, float s)
    {
        var seg = _segs[v.Route[0]];
        if (s < 0f)
        {
            if (v.Previous >= 0)
            {
                var p = _segs[v.Previous];
                return p.PointAt(MathF.Max(0f, p.Length + s));
            }
            return seg.Points[0] + seg.DirectionAt(0f) * s;
        }
        for (int k = 0; k < v.RouteCount; k++)
        {
            seg = _segs[v.Route[k]];
            if (s <= seg.Length) return seg.PointAt(s);
            if (k == v.RouteCount - 1) return seg.Points[^1] + seg.DirectionAt(seg.Length) * (s - seg.Length);
            s -= seg.Length;
        }
        return seg.Points[^1];
    }
}
