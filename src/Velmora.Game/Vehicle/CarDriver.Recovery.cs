using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

// Getting the car out of trouble: stuck against an obstacle, overturned, fallen out of the world, or
// set back on its wheels from the HUD; and remembering which zone it is in, as that zone's spawn
// point is where it goes back to.
public sealed partial class CarDriver
{
    public const string StuckResetToast = "Car has been reset due to being stuck!";
    /// <summary>Frames between two stuck checks.</summary>
    public const int StuckCheckPeriod = 27;
    public const int StuckStrikes = 3;
    public const int ResetStrikes = 15;
    /// <summary>Below this speed (km/h) a car pushing on counts as held by something.</summary>
    public const float StuckSpeed = 0.6f;
    /// <summary>Above this speed (km/h) a stuck car has freed itself.</summary>
    public const float FreedSpeed = 5f;
    public const float RespawnDelay = 2f;
    public const float RenewHold = 0.9f;
    public const float WorldFloor = -18f;
    public const float WorldCeiling = 300f;

    /// <summary>Inside a respawn trigger (touching world geometry with it).</summary>
    public bool collide;
    public bool respawnTry;
    public bool waitforrenew;
    /// <summary>The car was just set back on its wheels: the jump scoring ignores this jump.</summary>
    public bool renewed;
    public int stuckCount;
    public bool isStuck;

    // After the ground check: an airborne car inside a respawn trigger gets a respawn in 2 s; landing or
    // leaving the trigger calls it off.
    private void ScheduleRespawn()
    {
        if (!grounded && collide)
        {
            if (respawnTry) return;
            respawnTry = true;
            Schedule(nameof(Respawn), RespawnDelay);
        }
        else if (respawnTry)
        {
            CancelScheduled(nameof(Respawn));
            respawnTry = false;
        }
    }

    /// <summary>The delayed respawn: only a car still upside down in the trigger goes back to its zone.</summary>
    public void Respawn()
    {
        if (!collide || !respawnTry || Vector3.Dot(Transform.Up, -Vector3.UnitY) <= 0f) return;
        TeleportSpawn(carTeleportLocation);
        collide = false;
    }

    /// <summary>The HUD's renew button: the car stands up on its wheels, 2 m higher, keeping its forward speed.</summary>
    public void renewCar()
    {
        if (waitforrenew) return;
        waitforrenew = renewed = true;
        Schedule(nameof(renewedFalse), RenewHold);
        if (carRigidbody.IsAlive())
        {
            var local = Vector3.Transform(carRigidbody!.Velocity, Quaternion.Inverse(Transform.Rotation));
            carRigidbody.Velocity = Transform.TransformDirection(new Vector3(0f, 0f, local.Z));
            var spin = Vector3.Transform(carRigidbody.AngularVelocity, Quaternion.Inverse(Transform.Rotation));
            carRigidbody.AngularVelocity = Transform.TransformDirection(new Vector3(spin.X, spin.Y, 0f));
        }
        var yaw = Velmora.Engine.Rotation.ToEuler(Transform.LocalRotation).Y;
        Transform.LocalRotation = Velmora.Engine.Rotation.Euler(new Vector3(0f, yaw, 0f));
        Transform.Position += new Vector3(0f, 2f, 0f);
    }

    public void renewedFalse() => waitforrenew = renewed = false;

    private bool DrivingMode => compareChars(gearValue, 'D') || compareChars(gearValue, 'M');

    /// <summary>
    /// One stuck check. A car pushing on at walking pace gets a strike each check; at the third it counts
    /// as stuck (and then keeps striking while slow in a forward mode, gas or not); at the fifteenth it is
    /// reset. Returns true when the car was reset.
    /// </summary>
    public bool CheckStuck()
    {
        var wasStuck = isStuck;
        var pushing = engineOnOrNot && DrivingMode && (clickingGas || cruiseControl) && !clickingBrake && driveMode != 1
            && !blockMovement && carSpeed < StuckSpeed;
        var stillStuck = isStuck && carSpeed < StuckSpeed && DrivingMode;
        if (pushing || stillStuck)
        {
            stuckCount++;
            if (stuckCount == StuckStrikes)
            {
                isStuck = true;
                GameNetworkSpawn.isStuck = true;
            }
            if (stuckCount >= ResetStrikes)
            {
                // Before the car has entered any zone, the nearest spawn point is the way out.
                if (!TeleportSpawn(carTeleportLocation)) TeleportSpawnWithTransform(NearestSpawnPoint(), 0f);
                stuckCount = 0;
                ClearStuck();
                ShowToast.showToastOnUiThread(StuckResetToast);
                return true;
            }
        }
        else stuckCount = 0;
        if (!wasStuck && isStuck && carDriverControlManager.IsAlive()) carDriverControlManager!.ShowStuckBubble();
        if (isStuck && (compareChars(gearValue, 'R') || carSpeed > FreedSpeed))
        {
            stuckCount = 0;
            ClearStuck();
        }
        return false;
    }

    private void ClearStuck()
    {
        isStuck = false;
        GameNetworkSpawn.isStuck = false;
        if (carDriverControlManager.IsAlive()) carDriverControlManager!.CloseStuckBubble();
    }

    /// <summary>A car below the world's floor or above its ceiling goes back where it belongs.</summary>
    private void CatchOutOfWorld()
    {
        var y = Transform.Position.Y;
        if (y >= WorldFloor && y <= WorldCeiling) return;
        if (EventManager.Instance is { isEventActive: true } events)
            TeleportSpawnWithTransform(events.GetLastCheckpointTransform(), 0f);
        // Before the first zone, the city spawn point.
        else if (!TeleportSpawn(carTeleportLocation)) TeleportSpawnWithTransform(SpawnPosition, 0f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(SceneTags.City) || other.CompareTag(SceneTags.Port) || other.CompareTag(SceneTags.Track))
            carTeleportLocation = other.Object.Tag;
        else if (other.CompareTag(SceneTags.FinishLine) && RaceManager._instance is { raceStarted: true } race)
            race.PlayerFinishedRace();
    }
}
