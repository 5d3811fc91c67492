using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Modes;

/// <summary>
/// Speed radars: named gates with up to three star targets in km/h. Every pass is measured in the
/// player's speed unit, shown with its stars, and each newly reached star pays its reward once. A board at
/// each radar shows the next target in that unit. Best stars are saved per radar.
/// </summary>
public sealed class SpeedRadarManager : Component
{
    [Serializable]
    public sealed class StarReward
    {
        /// <summary>km/h needed for this star.</summary>
        public float speedThreshold;
        public int award;
        public bool isEmeraldReward;
        public Image? starImage;
        public Label? rewardText;
    }

    [Serializable]
    public sealed class RadarData
    {
        public string radarName = "";
        public Label? radarText;
        public List<StarReward> starRewards = new();
    }

    public const string KeyPrefix = "Radar_";
    public const float KmhPerMph = 1.60934f;
    public const string InvalidNameError = "Invalid radar name: ";
    public const int NoticeType = 2;

    public List<RadarData> radarDataList = new();
    public Dictionary<string, int> radarStarsSaved = new();
    public Sprite? startSprite1;
    public Sprite? starSprite2;
    public DriftJumpManager? driftJumpManager;

    protected override void OnStart()
    {
        foreach (var radar in radarDataList)
        {
            radarStarsSaved[radar.radarName] = Prefs.GetInt(KeyPrefix + radar.radarName, 0);
            UpdateRadarDisplay(radar.radarName);
        }
    }

    public static float ConvertKmhToMph(float kmh) => kmh / KmhPerMph;

    // Only 2 is mph; any other stored unit reads as km/h, on boards and notices alike.
    private static bool Mph => Prefs.GetInt(CarDriver.UnitKey, 1) == 2;

    private RadarData? Find(string name)
    {
        foreach (var r in radarDataList)
            if (r.radarName == name) return r;
        return null;
    }

    public int GetRadarStars(string radarName) => radarStarsSaved.TryGetValue(radarName, out var s) ? s : 0;

    /// <summary>Adds a radar or replaces its stars.</summary>
    public void InitializeRadar(string radarName, List<StarReward> starRewards)
    {
        var radar = Find(radarName);
        if (radar == null)
        {
            radar = new RadarData { radarName = radarName };
            radarDataList.Add(radar);
        }
        radar.starRewards = starRewards ?? new List<StarReward>();
        if (!radarStarsSaved.ContainsKey(radarName)) radarStarsSaved[radarName] = Prefs.GetInt(KeyPrefix + radarName, 0);
        UpdateRadarDisplay(radarName);
    }

    /// <summary>The speed unit changed: every board shows its target in the new unit.</summary>
    public void UpdateDisplayForUnitChange()
    {
        foreach (var radar in radarDataList) UpdateRadarDisplay(radar.radarName);
    }

    /// <summary>The own car passed a radar at <paramref name="speedKmh"/>: animation, newly reached stars paid, board redrawn.</summary>
    public void RadarCrossed(string radarName, float speedKmh)
    {
        GameNetworkSpawn.challangesEntered++;
        if (Find(radarName) is not { } radar)
        {
            Log.Error(InvalidNameError + radarName);
            return;
        }
        var saved = GetRadarStars(radarName);
        var mph = Mph;
        var speed = mph ? ConvertKmhToMph(speedKmh) : speedKmh;
        var earned = 0;
        for (var k = radar.starRewards.Count - 1; k >= 0; k--)
        {
            var target = radar.starRewards[k].speedThreshold;
            if ((mph ? ConvertKmhToMph(target) : target) <= speed)
            {
                earned = k + 1;
                break;
            }
        }
        if (driftJumpManager.IsAlive())
            driftJumpManager!.SetCross((int)Maths.RoundHalfToEven(speed), false, earned, saved, 3);
        if (earned <= saved) return;

        var (money, premium) = (0, 0);
        for (var k = saved; k < earned; k++)
        {
            var star = radar.starRewards[k];
            if (star.isEmeraldReward) premium += star.award;
            else money += star.award;
        }
        radarStarsSaved[radarName] = earned;
        foreach (var (name, stars) in radarStarsSaved) Prefs.SetInt(KeyPrefix + name, stars);
        Prefs.Save();

        var paidMoney = MarketManager.AddMoney(true, money, 0, true);
        var paidPremium = MarketManager.AddMoney(true, premium, 1, true);
        if (driftJumpManager.IsAlive())
        {
            driftJumpManager!.SetBonus(NoticeType, paidMoney.Amount, 0, NoticeText(speedKmh, mph), 0, false);
            driftJumpManager.SetBonus(NoticeType, paidPremium.Amount, 1, "", paidMoney.XP + paidPremium.XP, false);
        }
        UpdateRadarDisplay(radarName);
    }

    public static string NoticeText(float speedKmh, bool mph) =>
        string.Format(CultureInfo.InvariantCulture, "{0:F0} {1}", mph ? ConvertKmhToMph(speedKmh) : speedKmh, mph ? "MP/H" : "KM/H");

    /// <summary>The headline for a radar: the next target in the unit, or "DONE" with every star earned.</summary>
    public static string Headline(RadarData radar, int saved, bool mph)
    {
        if (saved >= radar.starRewards.Count) return "DONE";
        var target = radar.starRewards[saved].speedThreshold;
        return string.Format(CultureInfo.InvariantCulture, "TARGET<size=1.72>\n{0:F0}{1}", mph ? ConvertKmhToMph(target) : target, mph ? "MP/H" : "KM/H");
    }

    /// <summary>Redraws a radar's board.</summary>
    public void UpdateRadarDisplay(string radarName)
    {
        if (Find(radarName) is not { } radar) return;
        var saved = GetRadarStars(radarName);
        if (radar.radarText != null) radar.radarText.Text = Headline(radar, saved, Mph);
        for (var k = 0; k < radar.starRewards.Count; k++)
        {
            var star = radar.starRewards[k];
            if (star.starImage.IsAlive()) star.starImage!.Sprite = k < saved ? startSprite1 : starSprite2;
            if (star.rewardText != null) star.rewardText.Text = JumpChallengeManager.RewardLabel(star.award, star.isEmeraldReward);
        }
    }
}
