using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Modes;

/// <summary>
/// Keys hidden around the world. Each spins until the car touches it, then spins fast, rises and is
/// hidden after 2 s; it pays a little premium currency with a "found of total" notice. The last key pays
/// more and unlocks the key car for free. Found flags are kept across games, one character per key.
/// </summary>
public sealed class HiddenKeysManager : Component
{
    public const string StatesKey = "keyStates";
    public const string FoundKey = "keysFound";
    public const int RewardCarIndex = 24;
    public const int KeyReward = 3;
    public const int LastKeyReward = 50;
    public const int OwnedNotice = 12;
    public const int UnlockNotice = 8;
    public const string KeysFoundText = "Keys found!";
    public const string CarUnlockedText = "Car Unlocked!";

    public List<SceneObject> hiddenKeys = new();
    public List<bool> keyStates = new();
    public List<float> foundTimes = new();
    public ObscuredInt keysFound;
    public float initialRotationSpeed = 150f;
    public float foundRotationSpeed = 800f;
    public float riseSpeed = 2f;
    public float removeAfterSeconds = 2f;
    public DriftJumpManager? driftJumpManager;

    private static float Now => (float)Time.Now;

    protected override void OnStart()
    {
        var stored = SecurePrefs.GetString(StatesKey, new string('0', hiddenKeys.Count));
        // Keys added or removed by a content update: the stored flags are padded with "not found" or cut
        // to the list, and the count follows the flags.
        if (stored.Length < hiddenKeys.Count) stored = stored.PadRight(hiddenKeys.Count, '0');
        else if (stored.Length > hiddenKeys.Count) stored = stored[..hiddenKeys.Count];
        keyStates.Clear();
        foundTimes.Clear();
        keysFound = 0;
        for (var i = 0; i < stored.Length; i++)
        {
            var found = stored[i] == '1';
            keyStates.Add(found);
            foundTimes.Add(0f);
            if (!found) continue;
            keysFound = keysFound + 1;
            if (hiddenKeys[i].IsAlive()) hiddenKeys[i].SetActive(false);
        }
        if (!Prefs.HasKey(FoundKey)) Prefs.SetInt(FoundKey, keysFound);
    }

    protected override void OnFrame()
    {
        var dt = Time.Delta;
        var now = Now;
        for (var i = 0; i < hiddenKeys.Count && i < keyStates.Count; i++)
        {
            var key = hiddenKeys[i];
            if (!key.IsAlive() || !key.ActiveSelf) continue;
            if (!keyStates[i])
            {
                key.Transform.Rotate(Vector3.UnitY, initialRotationSpeed * dt, worldSpace: true);
                continue;
            }
            key.Transform.Rotate(Vector3.UnitY, foundRotationSpeed * dt, worldSpace: true);
            key.Transform.Position += new Vector3(0f, riseSpeed * dt, 0f);
            if (now - foundTimes[i] > removeAfterSeconds) key.SetActive(false);
        }
    }

    public string StatesText()
    {
        var chars = new char[keyStates.Count];
        for (var i = 0; i < chars.Length; i++) chars[i] = keyStates[i] ? '1' : '0';
        return new string(chars);
    }

    /// <summary>The car touched the key at <paramref name="keyTransform"/>: counted, saved and paid once.</summary>
    public void OnKeyFound(Transform keyTransform)
    {
        var index = -1;
        for (var i = 0; i < hiddenKeys.Count && i < keyStates.Count; i++)
            if (hiddenKeys[i].IsAlive() && hiddenKeys[i].Transform == keyTransform)
            {
                index = i;
                break;
            }
        if (index < 0 || keyStates[index]) return;
        keyStates[index] = true;
        keysFound = keysFound + 1;
        foundTimes[index] = Now;
        GameNetworkSpawn.keysCollected++;
        SecurePrefs.SetString(StatesKey, StatesText());
        Prefs.SetInt(FoundKey, keysFound);

        var owned = CarShopManager.IsCarPurchased(RewardCarIndex);
        if (keysFound == hiddenKeys.Count)
        {
            var (xp, amount) = MarketManager.AddMoney(true, LastKeyReward, 1, true);
            Notice(owned ? OwnedNotice : UnlockNotice, amount, owned ? KeysFoundText : CarUnlockedText, xp);
            CarShopManager.UnlockCarStatic(RewardCarIndex);
        }
        else
        {
            var (xp, amount) = MarketManager.AddMoney(true, KeyReward, 1, true);
            Notice(owned ? OwnedNotice : UnlockNotice, amount,
                ((int)keysFound).ToString(CultureInfo.InvariantCulture) + "/" + hiddenKeys.Count.ToString(CultureInfo.InvariantCulture), xp);
        }
    }

    private void Notice(int type, int amount, string info, int xp)
    {
        if (driftJumpManager.IsAlive()) driftJumpManager!.SetBonus(type, amount, 1, info, xp, false);
    }
}
