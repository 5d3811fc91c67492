using System.Globalization;
using System.Text;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The own car's drift score. Sideways tyre slip starts a possible drift whose score counts half a point
/// per metre; after a quarter second (and a score over 5, above 18 km/h) it becomes a drift whose
/// multiplier climbs from 1 to 8 the longer it goes on. Money is paid every 6 s of drifting and the rest
/// when the drift closes, 1.6 s after the tyres last gripped; slip within those 1.6 s resumes it.
/// </summary>
public sealed partial class DriftCalculator : Component
{
    public const string TopDriftKey = "topDrift";
    public const string AutoCloseDriftModeKey = "AutoCloseDriftMode";
    public const float FrontSlip = 0.62f, RearSlip = 0.52f;
    public const float FrontGrip = 0.34f, RearGrip = 0.28f;
    /// <summary>Seconds between two payments while drifting.</summary>
    public const float CheckpointPeriod = 6f;
    /// <summary>Seconds after the tyres grip before the multiplier starts to decay.</summary>
    public const float StopDelay = 0.6f;
    /// <summary>Seconds of decay before the drift closes.</summary>
    public const float FinishDelay = 1f;
    public const float MinimumSpeed = 18f;
    public const float MinimumScore = 5f;
    public const int MaxMultiplier = 8;

    // The front-left, front-right, rear-left and rear-right wheels' skids: their slip is what drifts.
    public SkiddingScript? Left, Right, BackLeft, BackRight;

    /// <summary>The car is drifting.</summary>
    public bool drifting;
    /// <summary>The car slides enough that a drift may be starting.</summary>
    public bool possibleDrifting;
    /// <summary>The drift stopped and may still resume.</summary>
    public bool waitDrifting;
    /// <summary>The multiplier is decaying before the drift closes.</summary>
    public bool waitDrifting2;
    public float driftScore;
    public float driftIncrementScore;
    /// <summary>Everything drifted in this game.</summary>
    public float allDriftValue;
    /// <summary>The odometer on the previous frame.</summary>
    public float travelledBefore;
    public int bonusValue;
    public int removeBonusValue;
    public float possibleDriftTime;
    public float driftTimeThreshold = 0.25f;
    public int lastStage;
    public int[] multiplierIncreaseTargets = { 100, 250, 500, 1000, 2000, 5000, 10000, 20000 };
    public int scoreMultiplier = 1;
    public float scoreMultiplierIncreaseDelta;
    public float decayRate = 0.01f;
    public float moneyMultiplier = 1f;

    public DriftJumpManager? driftJumpManager;
    public CarDriver? carDriver;
    public DistanceMeter? distanceMeter;
    public JumpCalculator? jumpCalculator;
    public CarDriveMode? carDriveMode;
    public GameReferences? gameReferences;
    public readonly StringBuilder sb = new(16);

    private bool _scoring;

    protected override void OnStart()
    {
        // Only the own car in the world scores; copies of other players' cars and the garage car do not.
        if (IsMenuOrNot.IsMenu || !CarReferences.IsOwnCar(this)) return;
        BeginScoring();
    }

    /// <summary>Takes the car's links, the payout factor and the wheels, and starts scoring.</summary>
    internal void BeginScoring()
    {
        var refs = GetComponentInParent<CarReferences>(includeInactive: true);
        gameReferences ??= refs?.gameReferences;
        driftJumpManager ??= gameReferences?.driftJumpManager;
        carDriver ??= refs?.carDriver ?? GetComponent<CarDriver>();
        distanceMeter ??= refs?.distanceMeter ?? GetComponent<DistanceMeter>();
        jumpCalculator ??= refs?.jumpCalculator ?? GetComponent<JumpCalculator>();
        carDriveMode ??= refs?.carDriveMode ?? GetComponent<CarDriveMode>();
        if (refs != null && refs.skiddingScript.Length >= 4)
        {
            Left ??= refs.skiddingScript[0];
            Right ??= refs.skiddingScript[1];
            BackLeft ??= refs.skiddingScript[2];
            BackRight ??= refs.skiddingScript[3];
        }
        decayRate = 0.6f;
        moneyMultiplier = GameParameters.MoneyMultiplier;
        travelledBefore = Odometer;
        _scoring = true;
    }

    private float Odometer => distanceMeter.IsAlive() ? (float)distanceMeter!.distanceTravelled : 0f;

    private static float Slip(SkiddingScript? s) => s.IsAlive() ? s!.currentFrictionValue : 0f;

    /// <summary>The slipping test: a front tyre over 0.62 or a rear tyre over 0.52.</summary>
    public bool checkDrift() =>
        Slip(Left) > FrontSlip || Slip(Right) > FrontSlip || Slip(BackLeft) > RearSlip || Slip(BackRight) > RearSlip;

    /// <summary>All four tyres hold (fronts under 0.34, rears under 0.28), or the car is in the air.</summary>
    public bool Gripping() =>
        (Slip(Left) < FrontGrip && Slip(Right) < FrontGrip && Slip(BackLeft) < RearGrip && Slip(BackRight) < RearGrip)
        || jumpCalculator is { isOnAir: true };

    private bool Jumping => jumpCalculator is { jumping: true };

    private static bool DriftRaceOn => RaceManager._instance is { } races && races.IsAlive && races.IsDriftRaceOn();

    protected override void OnFrame()
    {
        if (!_scoring) return;
        var d = Odometer;
        var slipping = checkDrift();
        var driftRace = DriftRaceOn;

        if (!waitDrifting && (possibleDrifting || drifting) && slipping) Score(d - travelledBefore, driftRace);
        if (waitDrifting2 && !drifting) Decay();
        travelledBefore = d;

        if (possibleDrifting && !drifting)
        {
            possibleDriftTime += Time.Delta;
            if (driftScore > MinimumScore && possibleDriftTime > driftTimeThreshold) DriftStart();
        }
        else if (slipping)
        {
            if (waitDrifting)
            {
                waitDrifting = waitDrifting2 = false;
                drifting = true;
                CancelScheduled(nameof(DriftFinish));
            }
            else if (!Jumping)
            {
                possibleDrifting = true;
                travelledBefore = d;
            }
        }

        if (Gripping())
        {
            if (drifting)
            {
                drifting = false;
                waitDrifting = true;
                Schedule(nameof(LookNotDrifting), StopDelay);
            }
            if (possibleDrifting) possibleDrifting = false;
            possibleDriftTime = 0f;
        }
    }

    private void Score(float metres, bool driftRace)
    {
        var points = metres * 0.5f;
        if (drifting) driftIncrementScore += points * scoreMultiplier;
        if (driftRace)
        {
            if (RaceManager._instance is not { hasLeftDriftAreaWhileDrifting: true }) driftScore += points * scoreMultiplier;
        }
        else
        {
            var f = BandProgress(scoreMultiplier, driftIncrementScore);
            scoreMultiplierIncreaseDelta = f;
            if (scoreMultiplier < MaxMultiplier && f > 1.05f)
            {
                scoreMultiplier++;
                ShowMultiplier();
            }
            else if (f > 1f && driftJumpManager.IsAlive() && driftJumpManager!.textAnimator.IsAlive())
                driftJumpManager.textAnimator!.SetTrigger(DriftJumpManager.MultiplierUpTrigger);
            SetCircle(f);
            driftScore += points * scoreMultiplier;
        }

        var stage = (int)Maths.RoundHalfToEven(driftScore);
        bonusValue = (int)(stage * 0.8f);
        if (stage >= 1 && stage != lastStage)
        {
            lastStage = stage;
            if (!driftJumpManager.IsAlive()) return;
            var inv = CultureInfo.InvariantCulture;
            sb.Clear().Append(stage.ToString(inv)).Append('m');
            if (driftJumpManager!.Meter.IsAlive()) driftJumpManager.Meter!.Text = sb.ToString();
            if (driftJumpManager.BonusMeter.IsAlive())
                driftJumpManager.BonusMeter!.Text = BonusText(moneyMultiplier, bonusValue);
        }
    }

    private void Decay()
    {
        driftIncrementScore = MathF.Max(driftIncrementScore - decayRate, 0f);
        var f = BandProgress(scoreMultiplier, driftIncrementScore);
        scoreMultiplierIncreaseDelta = f;
        if (f < 0.1f && scoreMultiplier > 1)
        {
            scoreMultiplier--;
            ShowMultiplier();
        }
        SetCircle(f);
    }

    /// <summary>
    /// How far the progress is through multiplier m's band: 0 at its lower target (0 for x1), 1 at its
    /// upper target.
    /// </summary>
    public float BandProgress(int m, float progress)
    {
        var t = multiplierIncreaseTargets;
        var lower = m <= 1 ? 0f : t[Math.Min(m, t.Length) - 2];
        var upper = (float)t[Math.Clamp(m, 1, t.Length) - 1];
        return (progress - lower) / (upper - lower);
    }

    /// <summary>The meter's money text: "+ &lt;sprite=2&gt; " and the payout at the remote factor.</summary>
    public static string BonusText(float multiplier, int value) =>
        "+ <sprite=2> " + ((int)Maths.RoundHalfToEven(multiplier * value)).ToString(CultureInfo.InvariantCulture);

    private void ShowMultiplier()
    {
        if (driftJumpManager.IsAlive() && driftJumpManager!.MeterMultiplier.IsAlive())
            driftJumpManager.MeterMultiplier!.Text = "x" + scoreMultiplier.ToString(CultureInfo.InvariantCulture);
    }

    private void SetCircle(float f)
    {
        if (driftJumpManager.IsAlive() && driftJumpManager!.MultiplierCircle.IsAlive()) driftJumpManager.MultiplierCircle!.FillAmount = f;
    }
}
