using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Modes;

// The finish, the result table and the payout, shared by drag and drift races. A racer writes its own
// result once; every racer ranks what the room holds and pays itself once per race.
public sealed partial class RaceManager
{
    /// <summary>Stands for a time that could not be read; shown as "-".</summary>
    public const float UnreadableTime = 427.59f;
    /// <summary>A result at or below this many seconds is no real run (a start that was never recorded).</summary>
    public const double MinimumValidTime = 3;
    public const string DragWinsKey = "Race1Win";
    public const string DriftWinsKey = "Race2Win";
    public const string LosingStreakKey = "LosingStreak";
    public const string SpeedUnitKey = "unit";
    /// <summary>The race table's km/h to mph factor (the HUD's and the garage's).</summary>
    public const float MphFactor = 1.6f;

    public static readonly Color OwnRowColor = Color.FromRgba32(0x007BD6FF);

    public List<Label> raceZoneNicknameTexts = new();
    public List<Label> raceZoneTimeTexts = new();
    public List<Label> raceZone0100Texts = new();
    public List<Label> raceZoneMaxSpeedTexts = new();
    public List<Image> raceZoneResultObjects = new();
    public Image? raceZoneMedalImage;
    public List<Sprite> raceZoneMedalSprites = new();
    public Label? raceZoneResultText;
    public Label? raceZoneAwardText;

    /// <summary>Who wrote each result key now in the room: a result counts only when its own racer wrote it.</summary>
    private readonly Dictionary<string, int> _resultWriters = new();

    private void NoteResultWriters(IReadOnlyDictionary<string, object?> changed, int writer)
    {
        foreach (var (key, value) in changed)
        {
            if (!IsResultKey(key)) continue;
            if (value == null) _resultWriters.Remove(key);
            else _resultWriters[key] = writer;
        }
    }

    private static bool IsResultKey(string key) =>
        key.Contains("_ft_", StringComparison.Ordinal) || key.Contains("_at_", StringComparison.Ordinal) || key.Contains("_ms_", StringComparison.Ordinal);

    /// <summary>True when the actor a result key names is the one who wrote it.</summary>
    private bool IsOwnResult(string key) =>
        ResultActor(key) is { } actor && _resultWriters.TryGetValue(key, out var writer) && writer == actor;

    private static int? ResultActor(string key)
    {
        var cut = key.LastIndexOf('_');
        return cut >= 0 && int.TryParse(key.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var a) ? a : null;
    }

    /// <summary>The local player's race is over: a drag racer writes its result, a drift racer ranks the scores.</summary>
    public void PlayerFinishedRace()
    {
        joinedRace = false;
        raceStarted = false;
        SetShown(raceHolograms, true);
        var car = gameReferences?.carReferences;
        if (currentRaceType == 1)
        {
            StartRoutine(RetrieveDriftRaceResults(1f), nameof(RetrieveDriftRaceResults));
            if (OwnDriver is { isHandBrake: true } && car?.carDriveMode is { } mode && mode.IsAlive()) mode.SetDriveMode();
            return;
        }
        if (obscuredRaceStartTime == 0) obscuredRaceStartTime = RoomTime;
        var n = currentRaceId;
        var a = LocalActor;
        var driver = OwnDriver;
        var ftKey = GenerateFinishTimePrefix(n) + a;
        var write = new Dictionary<string, object?>
        {
            [ftKey] = Math.Round(RoomTime - obscuredRaceStartTime, 5, MidpointRounding.ToEven),
            [GenerateAccelTimePrefix(n) + a] = driver is { hasReachedTargetSpeed: true } ? driver.acceleration0100timer : "-",
            [GenerateMaxSpeedPrefix(n) + a] = driver?.maxReachedSpeed ?? 0f,
        };
        // Written once: a second finish of the same race changes nothing.
        WriteChecked(write, new Dictionary<string, object?> { [ftKey] = null }, applied: null, refused: () => { }, abandoned: null);
        if (driver != null) driver.driveMode = 0;
        SetShown(raceExitButton, false);
        SetShown(nonRaceButtons, true);
    }

    /// <summary>Reads the drag race's results from the room after <paramref name="delay"/> seconds; pays once.</summary>
    public IEnumerator RetrieveDragRaceResults(float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        var (places, valid) = CalculateDragRaceResults();
        if (hasResultShown) yield break;
        if (places.Count > 0 && places.TryGetValue(Client.LocalPlayer.ActorNumber, out var place) && valid)
        {
            ShowPlaceAndPay(place, racePlayersCount, DragWinsKey);
            hasResultShown = true;
        }
    }

    private readonly record struct DragResult(int Actor, double Time, double Time0100, double MaxSpeed);

    /// <summary>
    /// Ranks the current race's finish times (equal times share a place: 1, 1, 3), fills the table and tells
    /// each racer's place by actor number, and whether the local player has a real time.
    /// </summary>
    public (Dictionary<int, int> Places, bool LocalValid) CalculateDragRaceResults()
    {
        var n = currentRaceId;
        var ftPrefix = GenerateFinishTimePrefix(n);
        var results = new List<DragResult>();
        if (RoomProps is { } props)
        {
            foreach (var (key, value) in props)
            {
                if (!key.StartsWith(ftPrefix, StringComparison.Ordinal) || value == null || !IsOwnResult(key)) continue;
                var actor = ResultActor(key)!.Value;
                var suffix = actor.ToString(CultureInfo.InvariantCulture);
                var time = ReadNumber(value) ?? UnreadableTime;
                var atKey = GenerateAccelTimePrefix(n) + suffix;
                var at = IsOwnResult(atKey) && ReadNumber(Prop(atKey)) is { } t ? (double)(float)t : UnreadableTime;
                var msKey = GenerateMaxSpeedPrefix(n) + suffix;
                var ms = IsOwnResult(msKey) && Prop(msKey) is { } speed ? AsDouble(speed) : 0;
                results.Add(new DragResult(actor, time, at, double.IsNaN(ms) ? 0 : ms));
            }
        }
        var places = new Dictionary<int, int>();
        if (results.Count == 0) return (places, false);
        var sorted = results.OrderBy(r => r.Time).ThenBy(r => r.Actor).ToList();
        double last = 0;
        var place = 1;
        for (var i = 0; i < sorted.Count; i++)
        {
            if (sorted[i].Time > last)
            {
                place = i + 1;
                last = sorted[i].Time;
            }
            places[sorted[i].Actor] = place;
        }
        var own = sorted.FindIndex(r => r.Actor == Client.LocalPlayer.ActorNumber);
        var valid = own >= 0 && sorted[own].Time > MinimumValidTime;
        UpdateRaceZoneFinishPanel(sorted.Select(r => NickNameOf(r.Actor)).ToList(), sorted.Select(r => r.Time).ToList(),
            sorted.Select(r => r.Time0100).ToList(), sorted.Select(r => r.MaxSpeed).ToList(), own);
        return (places, valid);
    }

    /// <summary>A value's text read as a number (invariant); null when it is no number.</summary>
    private static double? ReadNumber(object? value)
    {
        var text = value switch
        {
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
            _ => value?.ToString(),
        };
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && double.IsFinite(r) ? r : null;
    }

    private string NickNameOf(int actor) => Client.CurrentRoom?.GetPlayer(actor)?.NickName ?? "";

    /// <summary>Fills the drag table, one row per result in place order; <paramref name="ownRow"/> (from 0) is highlighted.</summary>
    public void UpdateRaceZoneFinishPanel(IReadOnlyList<string> nicknames, IReadOnlyList<double> times, IReadOnlyList<double> times0100,
        IReadOnlyList<double> maxspeeds, int ownRow = -1)
    {
        var unit = Prefs.GetInt(SpeedUnitKey, 1);
        if (unit == 1)
        {
            SetCell(raceZone0100Texts, 0, "0-100 KM/H");
            SetCell(raceZoneMaxSpeedTexts, 0, "Max Speed KM/H");
        }
        else if (unit == 2)
        {
            SetCell(raceZone0100Texts, 0, "0-60 MP/H");
            SetCell(raceZoneMaxSpeedTexts, 0, "Max Speed MP/H");
        }
        ShowCell(raceZoneTimeTexts, 0, true);
        ShowCell(raceZone0100Texts, 0, true);
        ShowCell(raceZoneMaxSpeedTexts, 0, true);
        for (var i = 1; i <= nicknames.Count; i++)
        {
            SetCell(raceZoneNicknameTexts, i, i.ToString(CultureInfo.InvariantCulture) + ". " + nicknames[i - 1]);
            HighlightRow(i, i - 1 == ownRow);
            SetCell(raceZoneTimeTexts, i, FormatTime(times[i - 1]));
            SetCell(raceZone0100Texts, i, FormatTime(times0100[i - 1]));
            if (unit == 1) SetCell(raceZoneMaxSpeedTexts, i, maxspeeds[i - 1].ToString("F0", CultureInfo.InvariantCulture));
            else if (unit == 2) SetCell(raceZoneMaxSpeedTexts, i, (maxspeeds[i - 1] / MphFactor).ToString("F0", CultureInfo.InvariantCulture));
        }
        ShowRows(nicknames.Count);
    }

    private static string FormatTime(double t) => t == (double)UnreadableTime ? "-" : t.ToString("F2", CultureInfo.InvariantCulture);

    private static void SetCell(List<Label> column, int row, string text)
    {
        if (row >= column.Count || !column[row].IsAlive()) return;
        column[row].Text = text;
        column[row].Object.SetActive(true);
    }

    private static void ShowCell(List<Label> column, int row, bool shown)
    {
        if (row < column.Count && column[row].IsAlive()) column[row].Object.SetActive(shown);
    }

    private void HighlightRow(int row, bool own)
    {
        if (row - 1 < raceZoneResultObjects.Count && raceZoneResultObjects[row - 1].IsAlive())
            raceZoneResultObjects[row - 1].Color = own ? OwnRowColor : Color.White;
    }

    private void ShowRows(int count)
    {
        for (var i = 0; i < raceZoneResultObjects.Count; i++)
            if (raceZoneResultObjects[i].IsAlive()) raceZoneResultObjects[i].Object.SetActive(i < count);
    }

    /// <summary>Shows the local place <paramref name="place"/> of <paramref name="racers"/>, keeps the streaks and pays the reward.</summary>
    internal void ShowPlaceAndPay(int place, int racers, string winsKey)
    {
        if (place == 1)
        {
            SecurePrefs.SetInt(winsKey, SecurePrefs.GetInt(winsKey, 0) + 1);
            SecurePrefs.SetInt(WinningStreakKey, SecurePrefs.GetInt(WinningStreakKey, 0) + 1);
        }
        else SecurePrefs.SetInt(WinningStreakKey, 0);
        if ((place - 1) / (float)racers > 0.4f) Prefs.SetInt(LosingStreakKey, Prefs.GetInt(LosingStreakKey, 0) + 1);
        else Prefs.SetInt(LosingStreakKey, 0);

        SetShown(raceZoneFinishPanel, true);
        if (place - 1 >= 0 && place - 1 < raceZoneMedalSprites.Count)
        {
            if (raceZoneMedalImage.IsAlive())
            {
                raceZoneMedalImage!.Sprite = raceZoneMedalSprites[place - 1];
                raceZoneMedalImage.Object.SetActive(true);
            }
            if (raceZoneResultText.IsAlive()) raceZoneResultText!.Object.SetActive(false);
        }
        else
        {
            if (raceZoneMedalImage.IsAlive())
            {
                raceZoneMedalImage!.Sprite = null;
                raceZoneMedalImage.Object.SetActive(false);
            }
            if (raceZoneResultText.IsAlive())
            {
                raceZoneResultText!.Text = place.ToString(CultureInfo.InvariantCulture) + ".";
                raceZoneResultText.Object.SetActive(true);
            }
        }
        var reward = RewardRoll is { } roll ? CalculateReward(racers, place, roll()) : CalculateReward(racers, place, true);
        var (_, paid) = MarketManager.AddMoney(false, reward, 1, true);
        if (raceZoneAwardText.IsAlive()) raceZoneAwardText!.Text = "+ <sprite=1> " + paid.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The result panel's close button.</summary>
    public void CloseRaceZoneFinishPanel()
    {
        SetShown(raceZoneFinishPanel, false);
        if (joinedRace)
        {
            SetShown(raceZoneEntrancePanel, false);
            SetShown(raceZonePanel, true);
        }
        else if (insideRaceZone)
        {
            SetShown(raceZoneEntrancePanel, true);
            SetShown(raceZonePanel, false);
        }
        else ResetLocalRace();
    }

    /// <summary>The result panel's rematch button: back into the zone for another race.</summary>
    public void Rematch()
    {
        insideRaceZone = true;
        if (currentRaceId >= 0 && currentRaceId < inviteTeleportPositions.Count)
            OwnDriver?.TeleportSpawnWithTransform(inviteTeleportPositions[currentRaceId], -InviteTeleportDrop);
        if (!joinedRace) SetShown(raceZoneEntrancePanel, true);
        SetShown(raceZonePanel, false);
        SetShown(raceZoneFinishPanel, false);
        RefreshRaceZonePanel();
    }
}
