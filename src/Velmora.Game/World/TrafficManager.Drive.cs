using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.World;

namespace Velmora.Game.World;

// Spawning and driving: where new cars go, how each car follows its lane, keeps its distance and takes turns.
public sealed partial class TrafficManager
{
    private const float SpawnSpacing = 25f;
    private const float GridCell = 100f;
    private const float Accelerate = 3f;
    private const float Brake = 7f;
    /// <summary>Bumper-to-bumper room a car keeps to the one ahead when it stops.</summary>
    private const float StandingGap = 2.5f;
    private const float LaneHalfWidth = 2.2f;
    /// <summary>Seconds a car waits at a busy junction before it goes anyway (so no junction locks up for good).</summary>
    private const float GiveWayPatience = 5f;
    /// <summary>Seconds a car stuck behind other traffic waits before it squeezes past it.</summary>
    private const float StuckPatience = 8f;

    private readonly List<(int Lane, float Along, Vector3 Position)> _spots = new();
    private readonly Dictionary<(int, int), List<int>> _spotCells = new();
    private readonly List<int> _near = new();
    private readonly List<LaneEdge> _choices = new();
    private int[] _junctionCars = Array.Empty<int>();
    private int[] _junctionSection = Array.Empty<int>();
    private float _spawnWait;
    private SceneObject? _workshop;

    private static bool Drivable(LaneEdge lane) => lane.Surface == RoadSurface.Asphalt;

    private void SetUpRoads()
    {
        _spots.Clear();
        _spotCells.Clear();
        var roads = Roads!;
        foreach (var lane in roads.Lanes)
        {
            if (!Drivable(lane) || lane.Length < 6f) continue;
            var segment = 0;
            for (var along = 3f; along < lane.Length - 3f; along += SpawnSpacing)
            {
                var p = Polyline.At(lane.Points, lane.Cumulative, along, ref segment);
                var key = Cell(p);
                if (!_spotCells.TryGetValue(key, out var list)) _spotCells[key] = list = new List<int>();
                list.Add(_spots.Count);
                _spots.Add((lane.Id, along, p));
            }
        }
        _junctionCars = new int[roads.NodeCount];
        _junctionSection = new int[roads.NodeCount];
    }

    private static (int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / GridCell), (int)MathF.Floor(p.Z / GridCell));

    // ---- spawning ----

    private void SpawnMissing(Vector3 centre)
    {
        if (_active.Count >= VehicleCount) return;
        if (_spawnWait > 0f)
        {
            _spawnWait -= Time.FrameDelta;
            return;
        }
        // One car a frame at most: copying a model is the dearest thing the traffic does.
        if (!TrySpawn(centre)) _spawnWait = 0.25f;
    }

    private bool TrySpawn(Vector3 centre)
    {
        _near.Clear();
        var reach = (int)MathF.Ceiling(AddDistance / GridCell);
        var (cx, cz) = Cell(centre);
        for (var i = -reach; i <= reach; i++)
            for (var j = -reach; j <= reach; j++)
                if (_spotCells.TryGetValue((cx + i, cz + j), out var list)) _near.AddRange(list);
        if (_near.Count == 0) return false;
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        // A few random tries; the nearest good one wins, so traffic gathers where the player can meet it.
        for (var k = 0; k < 12; k++)
        {
            var index = _near[Random.Range(0, _near.Count)];
            var p = _spots[index].Position;
            var d = Vector3.Distance(p, centre);
            if (d < MinSpawnDistance || d > AddDistance || d >= bestDistance) continue;
            if (InView(p) || Occupied(p, 14f)) continue;
            best = index;
            bestDistance = d;
        }
        if (best < 0) return false;
        var car = TakeCar();
        if (car == null) return false;
        var spot = _spots[best];
        Place(car, Roads!.Lanes[spot.Lane], spot.Along);
        return true;
    }

    /// <summary>Whether any car (traffic or the active car) is within <paramref name="radius"/> of a point.</summary>
    private bool Occupied(Vector3 p, float radius)
    {
        var r2 = radius * radius;
        if (ActiveTransform != null && Vector3.DistanceSquared(ActiveTransform.Position, p) < r2) return true;
        foreach (var car in _active)
            if (Vector3.DistanceSquared(car.Transform.Position, p) < r2) return true;
        return false;
    }

    private TrafficCar? TakeCar()
    {
        if (_idle.Count > 0)
        {
            // A pooled car of a random model keeps the mix of models as cars come and go.
            var i = Random.Range(0, _idle.Count);
            var car = _idle[i];
            _idle.RemoveAt(i);
            return car;
        }
        var template = _loaded!.Draw(Random);
        if (template == null) return null;
        // Copied under an inactive holder, so the model's behaviour never wakes before it is stripped.
        if (_workshop == null || !_workshop.IsAlive)
        {
            _workshop = new SceneObject("TrafficWorkshop");
            _workshop.SetActive(false);
        }
        var copy = Instantiate(template, _workshop.Transform);
        copy.Name = "Traffic_" + template.Name;
        var made = TrafficCar.Prepare(copy, this);
        copy.SetActive(false);
        copy.Transform.SetParent(null, true);
        made.ResetForDriving();
        made.SetLights(LightsOn);
        return made;
    }

    /// <summary>A car from the pool put on a lane at a distance along it, wherever that is (for set pieces and tests).</summary>
    internal TrafficCar? AddCarOn(LaneEdge lane, float along)
    {
        var car = TakeCar();
        if (car != null) Place(car, lane, along);
        return car;
    }

    /// <summary>Puts a car on a lane at a distance along it, moving off at part of the lane's speed.</summary>
    internal void Place(TrafficCar car, LaneEdge lane, float along)
    {
        car.ResetForDriving();
        car.Lane = lane;
        car.Along = along;
        car.Speed = lane.Speed * 0.6f;
        car.Segment = car.SegmentAhead = car.SegmentBehind = 0;
        var root = car.Transform.Root;
        root.Object.SetActive(true);
        Pose(car, snap: true);
        _active.Add(car);
    }

    // ---- driving ----

    private void Drive(float dt)
    {
        foreach (var car in _active)
        {
            if (car.Crashed) continue;
            var target = car.OnConnector ? ConnectorSpeed(car) : car.Lane!.Speed;
            var gap = GapAhead(car, ignoreTraffic: car.Waited > StuckPatience && car.Waited < StuckPatience + 2f);
            // Brakes gently enough to come to rest a standing gap behind whatever is ahead.
            if (gap < float.PositiveInfinity) target = MathF.Min(target, gap < StandingGap + 0.15f ? 0f : MathF.Sqrt(2f * 3.5f * (gap - StandingGap)));

            if (!car.OnConnector)
            {
                var remaining = car.Lane!.Length - car.Along;
                if (car.Next == null && remaining < 40f) car.Next = ChooseNext(car.Lane);
                var node = car.Lane.ToNode;
                var stopping = car.Speed * car.Speed / (2f * Brake) + 3f;
                // Within stopping distance of a junction a car either holds it or waits for it to clear.
                if (Roads!.IsJunction(node) && car.ConnectorNode != node && remaining < stopping + 2f)
                {
                    if (MayEnter(node, car)) Hold(node, car);
                    else target = MathF.Min(target, MathF.Sqrt(2f * Brake * MathF.Max(0f, remaining - 0.5f)));
                }
            }

            car.Speed = target > car.Speed ? MathF.Min(target, car.Speed + Accelerate * dt) : MathF.Max(target, car.Speed - Brake * dt);
            // Close up behind something, stop at once rather than slide into it.
            if (gap < StandingGap) car.Speed = 0f;
            car.Waited = car.Speed < 0.5f ? car.Waited + dt : 0f;
            if (car.Waited > StuckPatience + 2f) car.Waited = 0f;

            car.Along += car.Speed * dt;
            var guard = 0;
            while (car.Along >= car.PathLength && guard++ < 4)
            {
                var over = car.Along - car.PathLength;
                if (!Advance(car))
                {
                    car.Along = car.PathLength;
                    car.Speed = 0f;
                    break;
                }
                car.Along = over;
            }
            Pose(car, snap: false);
        }
    }

    private float ConnectorSpeed(TrafficCar car)
    {
        var pts = car.Curve;
        var a = Flat(pts[1] - pts[0]);
        var b = Flat(pts[^1] - pts[^2]);
        var turn = Vector3.Dot(a, b);
        var cruise = car.Next?.Speed ?? car.Lane!.Speed;
        return turn > 0.95f ? cruise : turn > -0.5f ? MathF.Min(cruise, 6.5f) : 3f;
    }

    /// <summary>Distance from this car's front bumper to the back of the nearest car in its lane ahead; infinity when none.</summary>
    private float GapAhead(TrafficCar car, bool ignoreTraffic)
    {
        var p = car.Transform.Position;
        var h = Flat(car.Heading);
        var look = 8f + car.Speed * 2.2f;
        var best = float.PositiveInfinity;
        void Test(Vector3 other, float half)
        {
            var d = other - p;
            var f = d.X * h.X + d.Z * h.Z;
            if (f <= 0f || f > look + half + car.HalfLength) return;
            var lateral = MathF.Abs(d.X * h.Z - d.Z * h.X);
            if (lateral > LaneHalfWidth || MathF.Abs(d.Y) > 4f) return;
            best = MathF.Min(best, f - car.HalfLength - half);
        }
        // The player's car is never driven through, however long a car has waited.
        if (ActiveTransform != null) Test(ActiveTransform.Position, 2.4f);
        foreach (var other in _active)
        {
            if (other == car || (ignoreTraffic && !other.Crashed)) continue;
            Test(other.Transform.Position, other.HalfLength);
        }
        return best;
    }

    /// <summary>Whether a car may drive into a junction: nobody is crossing it, or only cars from its own lane's road ahead of it.</summary>
    private bool MayEnter(int node, TrafficCar car)
    {
        if (_junctionCars[node] == 0) return true;
        if (_junctionSection[node] == car.Lane!.Section.Index) return true;
        return car.Waited > GiveWayPatience;
    }

    internal void ReleaseJunction(TrafficCar car)
    {
        if (car.ConnectorNode < 0) return;
        var n = car.ConnectorNode;
        if (_junctionCars[n] > 0) _junctionCars[n]--;
        car.ConnectorNode = -1;
    }

    /// <summary>The lane after a node: another road (the same lane where there is one), or back the way it came at a dead end.</summary>
    private LaneEdge? ChooseNext(LaneEdge lane)
    {
        _choices.Clear();
        var node = lane.ToNode;
        var outgoing = Roads!.Graph.Outgoing(node);
        // Index loops: a foreach over the read-only list would box its enumerator every time.
        for (var pass = 0; pass < 3 && _choices.Count == 0; pass++)
            for (var k = 0; k < outgoing.Count; k++)
            {
                var next = Roads.Lanes[Roads.Graph.Edge(outgoing[k]).Tag];
                if (!Drivable(next)) continue;
                var uTurn = next.Section == lane.Section && next.Forward != lane.Forward;
                if (pass < 2 && uTurn) continue;
                if (pass == 0 && next.Lane != lane.Lane) continue;
                if (pass == 2 && !uTurn) continue;
                _choices.Add(next);
            }
        return _choices.Count == 0 ? null : _choices[Random.Range(0, _choices.Count)];
    }

    /// <summary>Moves a car that reached the end of its lane onto the curve through the node, or off that curve onto the next lane.</summary>
    private bool Advance(TrafficCar car)
    {
        if (car.OnConnector)
        {
            ReleaseJunction(car);
            car.Lane = car.Next;
            car.Next = null;
            car.OnConnector = false;
            car.Segment = car.SegmentAhead = car.SegmentBehind = 0;
            return true;
        }
        car.Next ??= ChooseNext(car.Lane!);
        if (car.Next == null) return false;
        var node = car.Lane!.ToNode;
        if (Roads!.IsJunction(node) && car.ConnectorNode != node)
        {
            // Too late to stop gently: it still never drives into a junction someone else holds.
            if (!MayEnter(node, car)) return false;
            Hold(node, car);
        }
        BuildCurve(car, car.Lane!, car.Next);
        car.OnConnector = true;
        car.Segment = car.SegmentAhead = car.SegmentBehind = 0;
        return true;
    }

    private void Hold(int node, TrafficCar car)
    {
        car.ConnectorNode = node;
        _junctionCars[node]++;
        _junctionSection[node] = car.Lane!.Section.Index;
    }

    /// <summary>A curve from the end of one lane to the start of the next: a quadratic through the point where the two lanes' lines meet.</summary>
    private static void BuildCurve(TrafficCar car, LaneEdge from, LaneEdge to)
    {
        var a = from.Points[^1];
        var b = to.Points[0];
        var da = Flat(from.Points[^1] - from.Points[Math.Max(0, from.Points.Length - 2)]);
        var db = Flat(to.Points[Math.Min(1, to.Points.Length - 1)] - to.Points[0]);
        var mid = (a + b) * 0.5f;
        var span = Vector3.Distance(a, b);
        var control = mid;
        var denom = da.X * db.Z - da.Z * db.X;
        if (Vector3.Dot(da, db) < -0.5f) control = mid + da * MathF.Max(3f, span * 0.8f);
        else if (MathF.Abs(denom) > 0.05f)
        {
            // a + da * t meets b - db * u.
            var w = b - a;
            var t = (w.X * db.Z - w.Z * db.X) / denom;
            if (t > 0f && t < span * 2f) control = a + da * t;
        }
        control.Y = mid.Y;
        var curve = car.Curve;
        for (var i = 0; i < curve.Length; i++)
        {
            var s = i / (float)(curve.Length - 1);
            var u = 1f - s;
            curve[i] = u * u * a + 2f * u * s * control + s * s * b;
        }
        car.CurveLength[0] = 0f;
        for (var i = 1; i < curve.Length; i++) car.CurveLength[i] = car.CurveLength[i - 1] + Vector3.Distance(curve[i - 1], curve[i]);
        if (car.CurveLength[^1] < 0.01f) car.CurveLength[^1] = 0.01f;
    }

    /// <summary>Places the car's body at its point on the path, facing along it, on its wheels.</summary>
    private static void Pose(TrafficCar car, bool snap)
    {
        var pts = car.PathPoints;
        var lengths = car.PathLengths;
        var p = Polyline.At(pts, lengths, car.Along, ref car.Segment);
        var front = Polyline.At(pts, lengths, car.Along + 2f, ref car.SegmentAhead);
        var back = Polyline.At(pts, lengths, car.Along - 2f, ref car.SegmentBehind);
        var h = front - back;
        if (h.LengthSquared() > 0.04f)
        {
            h = Vector3.Normalize(h);
            // Turn smoothly from one piece to the next rather than snap.
            car.Heading = snap ? h : Vector3.Normalize(Vector3.Lerp(car.Heading, h, 0.5f));
        }
        var t = car.Transform;
        t.SetPositionAndRotation(p + new Vector3(0f, car.RideHeight, 0f), Velmora.Engine.Rotation.LookRotation(car.Heading));
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        var l = v.Length();
        return l < 1e-5f ? Vector3.UnitZ : v / l;
    }
}
