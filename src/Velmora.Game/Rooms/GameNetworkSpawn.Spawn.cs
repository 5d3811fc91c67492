using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Rooms;

// The own car's spawn step: the car is wired into the scene's HUD and managers in the frame its body
// was created, so that the driver finds everything in place when it starts on the next frame.
public sealed partial class GameNetworkSpawn
{
    /// <summary>Wires the own car body into the scene; all work happens at once, then it waits one frame.</summary>
    public IEnumerator CalculateSpawnThings(SceneObject car)
    {
        WireOwnCar(car);
        yield return null;
    }

    private void WireOwnCar(SceneObject car)
    {
        carObject ??= car;
        carReferences = car.GetComponent<CarReferences>();
        if (gameReferences.IsAlive()) gameReferences!.carReferences = carReferences;
        carTransform = car.Transform.ChildCount > 0 ? car.Transform.GetChild(0) : null;
        carDriver = carTransform?.Object.GetComponent<CarDriver>();
        var refs = carReferences;

        if (carDriver != null)
        {
            carDriver.SpawnPosition = SpawnPosition;
            carDriver.PortPosition = PortPosition;
            carDriver.RaceTrackPosition = RaceTrackPosition;
            carDriver.PetrolPosition = PetrolPosition;
        }
        if (transmission.IsAlive()) transmission!.carDriver = carDriver;
        if (signalButtons.IsAlive() && carDriver != null)
        {
            carDriver.leftTurnUI = signalButtons!.leftTurnUI;
            carDriver.rightTurnUI = signalButtons.rightTurnUI;
            carDriver.emergencyLight = signalButtons.emergencyLight;
            carDriver.cruiseControlImage ??= signalButtons.cruiseControlImage;
        }

        if (speedbarManager.IsAlive() && refs?.shopFuel != null) refs.shopFuel.fuelGauge = speedbarManager!.fuelGauge;
        if (speedbarManager.IsAlive() && carDriver != null)
        {
            var bar = speedbarManager!;
            carDriver.rpmMeter = bar.rpmMeter;
            carDriver.speed = bar.speed;
            carDriver.rpmIndicatorImage = bar.rpmIndicatorImage;
            carDriver.speedText = bar.speedText;
            carDriver.gearText = bar.gearText;
            var tank = carDriver.fc ?? carDriver.GetComponent<FuelConsumption>();
            if (tank != null) tank.fuelGauge = bar.fuelGauge;
        }

        if (handBrakeManager.IsAlive() && refs?.carDriveMode != null)
        {
            handBrakeManager!.carDriveMode = refs.carDriveMode;
            refs.carDriveMode.handBrakeManager = handBrakeManager;
            refs.carDriveMode.handbrakeAnimator = handBrakeManager.handbrakeAnimator;
        }

        if (chatControlManager.IsAlive() && refs?.chatManager != null) refs.chatManager.TakeHud(chatControlManager!);

        if (carDriverControlManager.IsAlive() && refs?.carLightMode != null)
        {
            refs.carLightMode.lightImage = carDriverControlManager!.lightButtonImage;
            refs.carLightMode.offColor = carDriverControlManager.lightOffColor;
            refs.carLightMode.onColor = carDriverControlManager.lightOnColor;
        }

        if (IsLive(pauseMenu))
        {
            pauseMenu!.distanceMeter = refs?.distanceMeter;
            pauseMenu.showAd = refs?.showAd;
            pauseMenu.spawnCar = spawnCar;
            pauseMenu.carEvents = refs?.carEvents;
            pauseMenu.carDriver = carDriver;
            pauseMenu.carTransform = carTransform;
        }
        if (petrolShopManager.IsAlive())
        {
            petrolShopManager!.showAd = refs?.showAd;
            petrolShopManager.shopFuel = refs?.shopFuel;
            refs?.shopFuel?.TakePanel(petrolShopManager);
        }

        if (speedbarManager.IsAlive())
        {
            if (refs?.carData is { isElectric: true }) speedbarManager!.SetElectric();
            if (carDriver is { doesSignalExist: false } && speedbarManager!.indicatorGroup.IsAlive()) speedbarManager.indicatorGroup!.SetActive(false);
        }

        if (MultiplayerOrNot.MultiplayerOr) CheckNicknameDuplicate(car);
        if (dayTimeManager.IsAlive()) dayTimeManager!.Initialize();
        GameParameters.LogFirebaseEvent(GameStartedEvent);
    }

    /// <summary>Makes the own nickname differ from every other player's in the room, then announces it.</summary>
    public void CheckNicknameDuplicate(SceneObject car)
    {
        var client = Velmora.Rooms.Rooms.Client;
        var (nickName, count) = Deduplicate(client.NickName, () => client.OtherPlayers.Select(p => p.NickName).ToList(), changeTime);
        changeTime = count;
        if (client.NickName != nickName) client.NickName = nickName;
        var refs = car.GetComponent<CarReferences>();
        if (refs?.carNetworking != null) refs.carNetworking.nickName = nickName;
        refs?.carEvents?.SetCallNickName();
    }

    /// <summary>
    /// The nickname after de-duplication against the other players' names (read again at each pass): a
    /// clash appends "(1)", later clashes replace the appended number with the next one. Passes repeat
    /// until one changes nothing; the number only rises, so this ends after at most one change per player.
    /// </summary>
    public static (string NickName, int ChangeTime) Deduplicate(string own, Func<IReadOnlyList<string>> others, int changeTime)
    {
        while (true)
        {
            var names = others();
            if (names.Count == 0) return (own, changeTime);
            var changed = false;
            foreach (var name in names)
            {
                if (!string.Equals(name, own, StringComparison.Ordinal)) continue;
                if (changeTime == 0)
                {
                    own += "(1)";
                    changeTime = 1;
                }
                else
                {
                    changeTime++;
                    // The whole appended "(n)" goes, however many digits it has.
                    own = StripCounter(own) + "(" + changeTime.ToString(CultureInfo.InvariantCulture) + ")";
                }
                changed = true;
            }
            if (!changed) return (own, changeTime);
        }
    }

    /// <summary>The name without a trailing "(digits)".</summary>
    public static string StripCounter(string name)
    {
        if (name.Length < 3 || name[^1] != ')') return name;
        var open = name.LastIndexOf('(');
        if (open < 0 || open == name.Length - 2) return name;
        for (var i = open + 1; i < name.Length - 1; i++)
            if (!char.IsAsciiDigit(name[i])) return name;
        return name[..open];
    }
}
