using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

// The steps of one drift: its start, the payment every 6 s, the pause after the tyres grip and the close.
public sealed partial class DriftCalculator
{
    /// <summary>Turns the possible drift into a drift; its score so far stays.</summary>
    public void DriftStart()
    {
        if (Jumping || waitDrifting || drifting || driftScore <= MinimumScore) return;
        if (!carDriver.IsAlive() || carDriver!.carSpeed <= MinimumSpeed) return;
        drifting = true;
        possibleDrifting = false;
        waitDrifting2 = false;
        if (driftJumpManager.IsAlive())
        {
            var panel = driftJumpManager!;
            panel.SetMode(0);
            if (!DriftRaceOn)
            {
                if (panel.TimeLeft.IsAlive()) panel.TimeLeft!.Object.SetActive(false);
                if (panel.Meter.IsAlive()) panel.Meter!.Object.SetActive(true);
                if (panel.MeterMultiplier.IsAlive()) panel.MeterMultiplier!.Text = "x1";
                panel.SetAnimation(true);
            }
        }
        bonusValue = removeBonusValue = lastStage = 0;
        driftIncrementScore = 0f;
        scoreMultiplier = 1;
        ScheduleRepeating(nameof(checkpoint), CheckpointPeriod, CheckpointPeriod);
    }

    /// <summary>Pays what the drift earned since the last payment.</summary>
    public void checkpoint()
    {
        var p = bonusValue - removeBonusValue;
        allDriftValue += p;
        MarketManager.AddMoney(true, p, 0, true);
        removeBonusValue = bonusValue;
    }

    /// <summary>0.6 s after the tyres gripped: unless they slip again, the multiplier decays and the drift closes 1 s later.</summary>
    public void LookNotDrifting()
    {
        if (possibleDrifting) return;
        waitDrifting2 = true;
        Schedule(nameof(DriftFinish), FinishDelay);
    }

    /// <summary>Closes the drift: the rest is paid, the notice queued and the best drift kept.</summary>
    public void DriftFinish()
    {
        if (drifting) return;
        CancelScheduled(nameof(checkpoint));
        waitDrifting = waitDrifting2 = false;
        var driftRace = DriftRaceOn;
        if (!Jumping && !driftRace && driftJumpManager.IsAlive()) driftJumpManager!.SetAnimation(false);

        var p = bonusValue - removeBonusValue;
        allDriftValue += p;
        var (xp, money) = MarketManager.AddMoney(true, p, 0, true);
        if (bonusValue != 0 && driftJumpManager.IsAlive()) driftJumpManager!.SetBonus(4, money, 0, "", xp, false);

        if (driftScore > Prefs.GetInt(TopDriftKey)) Prefs.SetInt(TopDriftKey, (int)Maths.RoundHalfToEven(driftScore));
        if (GameParameters.GetBoolean(AutoCloseDriftModeKey) && carDriveMode.IsAlive()) carDriveMode!.SetDriveModeForce(false);
        if (!driftRace) driftScore = driftIncrementScore = 0f;
        bonusValue = removeBonusValue = 0;
    }
}
