using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>
/// The drift and jump scorers on a bare car whose tyre slip, odometer, speed and ground contact the test
/// scripts frame by frame, with the HUD's meter panel to read what the player sees.
/// </summary>
public abstract class ScoringTest : GameTest
{
    protected const float Dt = 0.02f;

    protected readonly CarDriver Driver;
    protected readonly DistanceMeter Odometer;
    protected readonly DriftCalculator Drift;
    protected readonly JumpCalculator Jump;
    protected readonly DriftJumpManager Panel;
    protected readonly SkiddingScript[] Wheels;

    /// <summary>Times (s) at which the balance rose, with the new balance.</summary>
    protected readonly List<(double Time, int Money)> Payments = new();

    protected ScoringTest()
    {
        IsMenuOrNot.IsMenu = false;
        Panel = DriftJumpManager.BuildPanel(UiFactory.Canvas().Transform);
        var car = new SceneObject("car");
        Driver = car.AddComponent<CarDriver>();
        Driver.grounded = true;
        Driver.maxSpeed = 200f;
        Driver.carSpeed = 60f;
        Odometer = car.AddComponent<DistanceMeter>();
        Drift = car.AddComponent<DriftCalculator>();
        Jump = car.AddComponent<JumpCalculator>();
        Wheels = new SkiddingScript[4];
        for (var i = 0; i < 4; i++) Wheels[i] = new SceneObject("wheel" + i, car.Transform).AddComponent<SkiddingScript>();
        Drift.Left = Wheels[0];
        Drift.Right = Wheels[1];
        Drift.BackLeft = Wheels[2];
        Drift.BackRight = Wheels[3];
        Drift.driftJumpManager = Jump.driftJumpManager = Panel;
        Drift.carDriver = Jump.carDriver = Driver;
        Drift.distanceMeter = Jump.distanceMeter = Odometer;
        Drift.jumpCalculator = Jump;
        Jump.driftCalculator = Drift;
        Runtime.Step(Dt);
        Drift.BeginScoring();
        Jump.BeginScoring();
    }

    protected static int Money => Prefs.GetInt(MarketManager.MoneyKey);

    /// <summary>Rear tyres at this slip, fronts gripping.</summary>
    protected void RearSlip(float slip)
    {
        Wheels[0].currentFrictionValue = Wheels[1].currentFrictionValue = 0.1f;
        Wheels[2].currentFrictionValue = Wheels[3].currentFrictionValue = slip;
    }

    protected void Grip() => RearSlip(0.1f);

    /// <summary>Runs frames for the time, the odometer advancing at the speed (m/s), noting every payment.</summary>
    protected void Run(float seconds, float metresPerSecond = 0f)
    {
        var frames = (int)MathF.Round(seconds / Dt);
        for (var i = 0; i < frames; i++) Frame(metresPerSecond * Dt);
    }

    /// <summary>One frame in which the odometer advances by the metres.</summary>
    protected void Frame(float metres)
    {
        Odometer.distanceTravelled += metres;
        var before = Money;
        Runtime.Step(Dt);
        if (Money != before) Payments.Add((Time.Now, Money));
    }

    /// <summary>The money notices on screen or waiting, kind and amount.</summary>
    protected List<(int Kind, int Value)> MoneyNotices()
    {
        var all = new List<Bonus>();
        if (Panel.currentBonus != null) all.Add(Panel.currentBonus);
        all.AddRange(Panel.bonusQueue);
        return all.Where(b => b.type != DriftJumpManager.ExperienceKind && b.value != 0).Select(b => (b.type, b.value)).ToList();
    }

    protected bool PanelShown => Panel.textAnimator!.GetBool(DriftJumpManager.ShowingParameter);
}
