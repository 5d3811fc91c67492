/*
 * Measures the time and allocation of a physics step with fifteen cars being driven. Run builds
 * the world and the cars, starts the engines, then wraps Runtime.PhysicsSimulation in a delegate
 * that takes the readings. StepClock notes the start of each step in its physics hook, and the
 * delegate compares against those notes before and after the real simulation. This relies on
 * StepClock's hook running before the cars' hooks, and on the hooks running before the simulation.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.World;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Bench.Driving;

/// <summary>
/// Fifteen player cars on the world's colliders, each running the whole driving step (driver, physics
/// step, drive modes, air drag) with the engine on, the gas held and the steering swinging: the time and
/// the allocation of one physics step (goal: under 3 ms and nothing allocated).
/// </summary>
public static class DrivingBench
{
    private const int Cars = 15;
    private const float Step = 0.02f;
    /// <summary>
    /// At 0.02 s a step, this is 3 s of driving before measuring and then 12 s measured.
    /// </summary>
    private const int WarmSteps = 150;
    private const int MeasuredSteps = 600;

    /// <summary>Runs first among the physics hooks, so the step's clock starts before any car's step.</summary>
    private sealed class StepClock : Component
    {
        /// <summary>
        /// Started once and left running; the hook stores a reading instead of restarting it, and
        /// the delegate in Run subtracts that reading.
        /// </summary>
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public double Started;
        public long AllocatedAtStart;

        protected override void OnPhysicsStep()
        {
            Started = Clock.Elapsed.TotalMilliseconds;
            AllocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    public static void Run()
    {
        MainThread.BindToCurrentThread();
        Runtime.Reset();
        // Equal to the time passed to Runtime.Step below, so that each call stands for one physics
        // step.
        Time.FixedDelta = Step;
        Game.Composition.GameScenes.RegisterAll();
        // A single-player game in the world.
        Game.Foundation.IsMenuOrNot.IsMenu = false;
        Game.Foundation.MultiplayerOrNot.MultiplayerOr = false;
        // Created before the world and the cars, because its hook has to come ahead of theirs.
        var clock = new SceneObject("StepClock").AddComponent<StepClock>();
        WorldBuilder.Build();

        var drivers = new List<CarDriver>();
        for (var i = 0; i < Cars; i++)
        {
            var root = new SceneObject("Car root " + i);
            root.AddComponent<NetworkView>();
            // Lays out five rows of three cars, 8 apart across and 16 apart along the road. Car 7
            // has column 1 and row 2, so it stands at x = 0, z = -28.
            root.Transform.Position = new Vector3(-8f + 8f * (i % 3), WorldLayout.RoadHeight + 0.6f, -60f + 16f * (i / 3));
            // Takes every second model and wraps round at the end of the catalogue, so the index
            // stays valid for any number of cars.
            var body = SceneObject.Instantiate(CarCatalogue.ModelAddress(i * 2 % CarCatalogue.Count), root.Transform);
            body.Transform.LocalPosition = Vector3.Zero;
            drivers.Add(body.GetComponentInChildren<CarDriver>(includeInactive: true)!);
        }
        // The cars get 1.2 s to settle on the road before the engines are started, and then 2.4 s
        // for the engines to come up.
        for (var i = 0; i < 60; i++) Runtime.Step(Step);
        foreach (var d in drivers) d.EngineStartStop();
        for (var i = 0; i < 120; i++) Runtime.Step(Step);

        var times = new List<double>(MeasuredSteps);
        long allocated = 0;
        var simulation = Runtime.PhysicsSimulation;
        var measuring = false;
        long hookBytes = 0;
        // The hooks' bytes are read before the inner simulation runs and the total after it, so
        // the second figure includes the first. While measuring is false, the simulation runs but
        // nothing is recorded.
        Runtime.PhysicsSimulation = dt =>
        {
            if (measuring) hookBytes += GC.GetAllocatedBytesForCurrentThread() - clock.AllocatedAtStart;
            simulation?.Invoke(dt);
            if (!measuring) return;
            times.Add(clock.Clock.Elapsed.TotalMilliseconds - clock.Started);
            allocated += GC.GetAllocatedBytesForCurrentThread() - clock.AllocatedAtStart;
        };
        var running = drivers.Count(d => d.engineOnOrNot);
        for (var i = 0; i < WarmSteps + MeasuredSteps; i++)
        {
            measuring = i >= WarmSteps;
            var t = (float)Time.Now;
            // The inputs are written again before each step. The steering swings by 0.15 either
            // way and takes about 7.9 s for a full swing.
            foreach (var d in drivers)
            {
                d.clickingGas = true;
                d.gasValue = 0.6f;
                d.turnValue = MathF.Sin(t * 0.8f) * 0.15f;
            }
            Runtime.Step(Step);
        }
        Runtime.PhysicsSimulation = simulation;

        times.Sort();
        // Average throws on an empty list, so at least one measured step must have reached the
        // delegate.
        var mean = times.Average();
        var median = times[times.Count / 2];
        var p95 = times[(int)(times.Count * 0.95)];
        var speed = drivers.Average(d => d.carSpeed);
        Console.WriteLine($"driving: {Cars} cars ({running} engines running, mean speed {speed:0} km/h), physics step of the whole driving " +
                          $"(hooks and simulation): mean {mean:0.00} ms, median {median:0.00} ms, 95th percentile {p95:0.00} ms; " +
                          $"allocated {allocated / (double)times.Count:0} bytes per step, {hookBytes / (double)times.Count:0} of them in the cars' own steps (goal: under 3 ms, 0 bytes)");
        Runtime.Reset();
    }
}
