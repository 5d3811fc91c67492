using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The own car's jump score. Once all four wheels have been off the ground for 0.51 s the jump is
/// measured along the odometer; landing pays 1.8 money a metre for jumps over 2 m, queues the jump notice,
/// keeps the longest jump and tells listeners (the jump challenges) its length.
/// </summary>
public sealed class JumpCalculator : Component
{
    public const string TopJumpKey = "topJump";
    /// <summary>Seconds in the air before a jump counts.</summary>
    public const float TakeOffDelay = 0.51f;
    /// <summary>How long a teleport or a spawn keeps jumps from starting.</summary>
    public const float JumpBlock = 1f;
    public const float MoneyPerMetre = 1.8f;
    /// <summary>Above its top speed plus this (km/h) a car in the air is being flung, not jumping.</summary>
    public const float OverSpeed = 80f;
    public const float FinishAnimationDelay = 0.8f;

    public delegate void JumpFinishHandler(float jumpMeter);

    /// <summary>Raised on every landing (or stop) with the jump's length, paid or not.</summary>
    public event JumpFinishHandler? OnJumpFinish;

    /// <summary>A jump is being measured.</summary>
    public bool jumping;
    /// <summary>All four wheels are off the ground.</summary>
    public bool isOnAir;
    /// <summary>The car left the ground and the scorer waits to see whether it is a jump.</summary>
    public bool waitForJump;
    public float jumpMeter;
    public float travelledBefore;
    public float flyTime;
    public int bonusValue;
    /// <summary>Everything jumped in this game.</summary>
    public float allJumpValue;
    public bool dontRestartUntilLand;
    public int lastStage;
    public float moneyMultiplier = 1f;
    /// <summary>
    /// Jump starts are blocked after a spawn or teleport. This is a flag of its own: the driver's renew
    /// flag has its own timer, and sharing one flag would let either timer end the other's block early.
    /// </summary>
    public bool jumpBlocked;

    public DriftJumpManager? driftJumpManager;
    public DistanceMeter? distanceMeter;
    public DriftCalculator? driftCalculator;
    public CarDriver? carDriver;
    public GameReferences? gameReferences;

    private bool _scoring;

    protected override void OnStart()
    {
        if (IsMenuOrNot.IsMenu || !CarReferences.IsOwnCar(this)) return;
        BeginScoring();
    }

    /// <summary>Takes the car's links and the payout factor, blocks jumps for a second and starts watching.</summary>
    internal void BeginScoring()
    {
        var refs = GetComponentInParent<CarReferences>(includeInactive: true);
        gameReferences ??= refs?.gameReferences;
        driftJumpManager ??= gameReferences?.driftJumpManager;
        distanceMeter ??= refs?.distanceMeter ?? GetComponent<DistanceMeter>();
        driftCalculator ??= refs?.driftCalculator ?? GetComponent<DriftCalculator>();
        carDriver ??= refs?.carDriver ?? GetComponent<CarDriver>();
        moneyMultiplier = GameParameters.MoneyMultiplier;
        DisableJump();
        _scoring = true;
    }

    private float Odometer => distanceMeter.IsAlive() ? (float)distanceMeter!.distanceTravelled : 0f;

    private bool Drifting => driftCalculator is { drifting: true };

    private static bool DriftRaceOn => RaceManager._instance is { } races && races.IsAlive && races.IsDriftRaceOn();

    /// <summary>Any wheel of the first two axles touches the ground.</summary>
    public bool Grounded()
    {
        if (!carDriver.IsAlive()) return true;
        var axles = carDriver!.axleInfos;
        if (axles.Count == 0) return carDriver.grounded;
        for (var a = 0; a < axles.Count && a < 2; a++)
            if (OnGround(axles[a].leftWheelCollider) || OnGround(axles[a].rightWheelCollider)) return true;
        return false;
    }

    private static bool OnGround(WheelCollider? wheel) => wheel is { IsAlive: true, IsGrounded: true };

    protected override void OnFrame()
    {
        if (!_scoring) return;
        var grounded = Grounded();
        if (jumping)
        {
            if (!Drifting) Measure(grounded);
        }
        else if (!waitForJump)
        {
            isOnAir = !grounded;
            if (grounded) dontRestartUntilLand = false;
            if (isOnAir && !Drifting && !dontRestartUntilLand)
            {
                Schedule(nameof(JumpStart), TakeOffDelay);
                waitForJump = true;
            }
        }
        if (waitForJump && grounded) waitForJump = false;
    }

    private void Measure(bool grounded)
    {
        if (grounded)
        {
            jumping = false;
            JumpFinish();
            return;
        }
        jumpMeter = MathF.Truncate(Odometer - travelledBefore);
        if (jumpMeter != lastStage && jumpMeter > 2f)
        {
            lastStage++;
            bonusValue = (int)Maths.RoundHalfToEven(jumpMeter * MoneyPerMetre);
            if (!DriftRaceOn && driftJumpManager.IsAlive())
            {
                var inv = CultureInfo.InvariantCulture;
                if (driftJumpManager!.Meter.IsAlive()) driftJumpManager.Meter!.Text = ((int)jumpMeter).ToString(inv) + "M";
                if (driftJumpManager.BonusMeter.IsAlive()) driftJumpManager.BonusMeter!.Text = DriftCalculator.BonusText(moneyMultiplier, bonusValue);
            }
        }
        flyTime += Time.Delta;
        if (carDriver.IsAlive() && carDriver!.carSpeed > carDriver.maxSpeed + OverSpeed)
        {
            jumping = false;
            dontRestartUntilLand = true;
            JumpFinish();
        }
    }

    /// <summary>0.51 s after take-off: the jump starts unless the car has landed, drifts or was just moved.</summary>
    public void JumpStart()
    {
        if (Drifting || !waitForJump || jumpBlocked || carDriver is { renewed: true }) return;
        jumping = true;
        travelledBefore = Odometer;
        if (driftJumpManager.IsAlive())
        {
            var panel = driftJumpManager!;
            panel.SetMode(1);
            if (!DriftRaceOn)
            {
                if (panel.Meter.IsAlive())
                {
                    panel.Meter!.Object.SetActive(true);
                    panel.Meter.Text = "0M";
                }
                panel.SetAnimation(true);
            }
        }
        flyTime = 0f;
        bonusValue = 0;
        lastStage = 0;
    }

    /// <summary>Pays the jump, queues its notice unless a jump challenge is open, and raises <see cref="OnJumpFinish"/>.</summary>
    public void JumpFinish()
    {
        if (jumping) return;
        Schedule(nameof(FinishAnimation), FinishAnimationDelay);
        var (xp, money) = MarketManager.AddMoney(true, bonusValue, 0, true);
        var challengeOpen = gameReferences.IsAlive() && gameReferences!.jumpChallengeManager is { } challenges
            && challenges.IsAlive && challenges.HasActiveChallenge();
        if (!challengeOpen && bonusValue != 0 && driftJumpManager.IsAlive()) driftJumpManager!.SetBonus(6, money, 0, "", xp, false);
        allJumpValue += bonusValue;
        if (jumpMeter > Prefs.GetInt(TopJumpKey)) Prefs.SetInt(TopJumpKey, (int)Maths.RoundHalfToEven(jumpMeter));
        OnJumpFinish?.Invoke(jumpMeter);
    }

    /// <summary>Hides the meter unless a drift or another jump has taken it over.</summary>
    public void FinishAnimation()
    {
        if (Drifting || jumping) return;
        if (driftJumpManager.IsAlive()) driftJumpManager!.SetAnimation(false);
    }

    /// <summary>Jumps cannot start for a second: the car was moved, it did not fly.</summary>
    public void DisableJump()
    {
        jumpBlocked = true;
        CancelScheduled(nameof(AllowJump));
        Schedule(nameof(AllowJump), JumpBlock);
    }

    public void AllowJump() => jumpBlocked = false;
}
