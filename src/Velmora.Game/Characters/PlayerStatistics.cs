using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Characters;

/// <summary>
/// The profile panel: a player's nickname, level, top speed, streak, race wins, best drift and jump,
/// distance and time driven, cars bought and portrait. In the menu it shows the local player; in the game it
/// shows another player of the room, whose answer to this player's request fills it.
/// </summary>
public sealed partial class PlayerStatistics : MenuScreenBase
{
    public const string UnitKey = "unit";
    public const string TopDriftKey = "topDrift";
    public const string TopJumpKey = "topJump";
    public const string WinningStreakKey = "WinningStreak";

    public Image?[] characterImage = Array.Empty<Image?>();
    public Image? levelBar;
    public Label? levelText, nicknameText, topSpeedText, winningStreakText, raceWonRatioText, bestDriftText, bestJumpText,
        totalDistanceText, timeTravelledText, carCollectionText;
    public SceneObject? characterStatisticsPanel, loadingText, statisticsPanel;
    public LevelManager? levelManager;
    /// <summary>The panel of the game scene, which opens on a request; the menu's panel is the menu's screen.</summary>
    public bool inGame;

    /// <summary>The last record shown, or null.</summary>
    public PlayerStats? shownStats { get; private set; }

    // Players this client asked for their profile and has not heard from yet.
    private readonly HashSet<int> _asked = new();

    protected override void OnStart()
    {
        if (!inGame) LoadImage();
    }

    /// <summary>The local player's record, from the stores and the scene's level manager.</summary>
    public PlayerStats RetrieveLocalStats()
    {
        var level = levelManager.IsAlive() ? levelManager : LevelManager._instance;
        return new PlayerStats
        {
            NickName = SecurePrefs.GetString(NetworkConnection.NickNameKey, ""),
            FastestSpeed = SecurePrefs.GetFloat(CarDriver.FastestSpeedKey, 0f),
            WinningStreak = SecurePrefs.GetInt(WinningStreakKey, 0),
            RacesWon = new List<int> { SecurePrefs.GetInt("Race1Win", 0), SecurePrefs.GetInt("Race2Win", 0) },
            RacesCompleted = new List<int> { SecurePrefs.GetInt("Race1Completed", 0), SecurePrefs.GetInt("Race2Completed", 0) },
            TopDriftScore = Prefs.GetInt(TopDriftKey, 0),
            TopJumpScore = Prefs.GetInt(TopJumpKey, 0),
            TotalDistance = SecurePrefs.GetFloat(DistanceMeter.TotalDistanceKey, 0f),
            TimeTravelled = SecurePrefs.GetFloat(DistanceMeter.TimeTravelledKey, 0f),
            PurchasedCarCount = SecurePrefs.GetInt(CarShopManager.PurchasedCarCountKey, 0),
            LevelProgress = level?.currentLevelProgress ?? 0f,
            CurrentLevel = level?.currentLevel ?? 0,
        };
    }

    /// <summary>Fills the panel from a record; in the game the figures then replace the loading line.</summary>
    public void UpdateStats(PlayerStats stats)
    {
        shownStats = stats;
        // The speed unit setting: 1 km/h, 2 mph (a missing setting is the first run's km/h).
        var texts = Format(stats, Prefs.GetInt(UnitKey, 1), CultureInfo.CurrentCulture);
        Set(nicknameText, texts.NickName);
        if (levelBar != null) levelBar.FillAmount = stats.LevelProgress;
        Set(levelText, texts.Level);
        Set(topSpeedText, texts.TopSpeed);
        Set(winningStreakText, texts.WinningStreak);
        Set(raceWonRatioText, texts.RaceWonRatio);
        Set(bestDriftText, texts.BestDrift);
        Set(bestJumpText, texts.BestJump);
        Set(totalDistanceText, texts.TotalDistance);
        Set(timeTravelledText, texts.TimeTravelled);
        Set(carCollectionText, texts.CarCollection);
        if (!inGame) return;
        statisticsPanel?.SetActive(true);
        loadingText?.SetActive(false);
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>Shows the local player's figures (the menu calls it when the screen opens).</summary>
    public void UpdateLocalStats()
    {
        Record(nameof(UpdateLocalStats));
        UpdateStats(RetrieveLocalStats());
    }

    /// <summary>The texts of a record, for a speed unit (1 km/h, anything else mph) and a number culture.</summary>
    public static StatsTexts Format(PlayerStats s, int unit, CultureInfo culture)
    {
        var f = unit == 1 ? 1f : 0.621371f;
        var label = unit == 1 ? "km" : "mp";
        var wins = s.RacesWon?.Sum() ?? 0;
        var completed = s.RacesCompleted?.Sum() ?? 0;
        var ratio = completed == 0 ? "0/0"
            : string.Format(culture, "{0}% {1}/{2}", ((float)wins / completed * 100f).ToString("F2", culture), wins, completed);
        var seconds = s.TimeTravelled;
        var hours = (int)seconds / 3600;
        var minutes = (int)(seconds % 3600f) / 60;
        return new StatsTexts(
            RichText.Escape(s.NickName ?? ""),
            s.CurrentLevel.ToString(culture) + "<size=12>lvl",
            string.Format(culture, "{0:0,0} {1}/h", Whole(f * s.FastestSpeed), label),
            string.Format(culture, "{0}", s.WinningStreak),
            ratio,
            string.Format(culture, "{0} pt", s.TopDriftScore),
            string.Format(culture, "{0} pt", s.TopJumpScore),
            string.Format(culture, "{0:0,0} {1}", Whole(f * s.TotalDistance), label),
            string.Format(culture, "{0}h {1}m", hours, minutes),
            string.Format(culture, "{0}", s.PurchasedCarCount));
    }

    // Shown figures are whole numbers rounded half to even.
    private static double Whole(float value) => Math.Round((double)value, MidpointRounding.ToEven);

    // ---------------------------------------------------------------- portrait

    /// <summary>Shows the saved portrait on every portrait image; without one they keep their placeholder.</summary>
    public void LoadImage()
    {
        if (LoadPNG() is not { } texture) return;
        var sprite = new Sprite(texture, "Portrait") { PixelsPerUnit = 100f };
        foreach (var image in characterImage)
        {
            if (image == null) continue;
            image.Sprite = sprite;
            image.Color = Color.White;
        }
    }

    /// <summary>The saved portrait as a texture, or null when there is none (or it cannot be read).</summary>
    public static Texture? LoadPNG()
    {
        var path = CharacterPhotoTaker.PortraitPath;
        if (!File.Exists(path)) return null;
        try
        {
            var image = ImageCodec.Decode(File.ReadAllBytes(path));
            return image == null ? null : Texture.FromImage(image, "Portrait");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The portrait could not be read: " + e.Message);
            return null;
        }
    }

    // ---------------------------------------------------------------- the exchange (game scene)

    /// <summary>
    /// Asks the room player with this nickname for their profile, through the own car, and opens the panel in
    /// its loading state; false when there is no such other player or no own car.
    /// </summary>
    public bool RequestStats(string nickName)
    {
        if (Velmora.Rooms.Rooms.CurrentRoom is not { } room || Our.PhotonView is not { } own || !own.IsAlive()) return false;
        Player? target = null;
        foreach (var player in room.Players.Values)
            if (!player.IsLocal && player.NickName == nickName) { target = player; break; }
        if (target == null) return false;
        _asked.Add(target.ActorNumber);
        own.Rpc(CarCalls.RequestStats, target);
        OpenCharacterStatisticsPanel();
        return true;
    }

    /// <summary>
    /// Whether an answer from this player is one this client waits for: a player asked and not heard from
    /// since. Taking it ends the wait, so a second answer to one request is not taken.
    /// </summary>
    public bool TakeAnswerFrom(int actorNumber) => _asked.Remove(actorNumber);

    /// <summary>Opens the panel waiting for an answer (game scene only).</summary>
    public void OpenCharacterStatisticsPanel()
    {
        if (!inGame) return;
        loadingText?.SetActive(true);
        statisticsPanel?.SetActive(false);
        characterStatisticsPanel?.SetActive(true);
    }

    public void CloseCharacterStatisticsPanel()
    {
        if (!inGame) return;
        characterStatisticsPanel?.SetActive(false);
    }
}

/// <summary>The panel's texts of one record.</summary>
public sealed record StatsTexts(string NickName, string Level, string TopSpeed, string WinningStreak, string RaceWonRatio,
    string BestDrift, string BestJump, string TotalDistance, string TimeTravelled, string CarCollection);

/// <summary>A player's profile statistics, sent to another player as JSON (keys are the field names, in this order).</summary>
public sealed record PlayerStats
{
    public string NickName { get; init; } = "";
    public float FastestSpeed { get; init; }
    public int WinningStreak { get; init; }
    public List<int> RacesWon { get; init; } = new();
    public List<int> RacesCompleted { get; init; } = new();
    public int TopDriftScore { get; init; }
    public float TopJumpScore { get; init; }
    public float TotalDistance { get; init; }
    public float TimeTravelled { get; init; }
    public int PurchasedCarCount { get; init; }
    public float LevelProgress { get; init; }
    public int CurrentLevel { get; init; }

    /// <summary>A record another player sent can be shown: its texts and lists are present and its numbers finite.</summary>
    public bool IsWellFormed =>
        NickName != null && RacesWon != null && RacesCompleted != null
        && float.IsFinite(FastestSpeed) && float.IsFinite(TopJumpScore) && float.IsFinite(TotalDistance)
        && float.IsFinite(TimeTravelled) && float.IsFinite(LevelProgress);
}
