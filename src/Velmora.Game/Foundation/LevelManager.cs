using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Foundation;

/// <summary>
/// The player level of the scene (menu or game), derived from the saved experience "XP" and mirrored in
/// "Level": level bars and texts, the menu's rank badges, the optional game level bar, the level sent to
/// the other players of an online room, and the level-up found during play.
/// </summary>
public sealed class LevelManager : Component
{
    public const string LevelKey = "Level";
    public const string SendLevelCall = "SendLevel";
    public const string NextRankFormat = "{0}/{1}<size=11>lvl";

    /// <summary>The level manager of the current scene.</summary>
    public static LevelManager? _instance { get; private set; }

    /// <summary>The curve: threshold n is firstLimit + delta x n / 3 x n.</summary>
    public float firstLimit { get; set; } = 400f;
    public float delta { get; set; } = 600f;

    public int currentLevel { get; private set; }
    public float currentLevelProgress { get; private set; }
    public float levelBottomXP { get; private set; }
    public float levelTopXP { get; private set; }

    public Image?[] levelBars { get; set; } = Array.Empty<Image?>();
    public Label?[] lvlTexts { get; set; } = Array.Empty<Label?>();

    public Image?[] rankBadgeImages { get; set; } = Array.Empty<Image?>();
    public Sprite?[] rankBadges { get; set; } = Array.Empty<Sprite?>();
    public SceneObject? nextRankPanel { get; set; }
    public Image? nextRankBadgeImage { get; set; }
    public Image? nextRankBadgeFillImage { get; set; }
    public Label? nextRankBadgeText { get; set; }

    public SceneObject? gameLevelUI { get; set; }
    public Image? levelFill { get; set; }
    public Label? levelText { get; set; }
    public Label? nextLevelText { get; set; }

    public ISceneReferences? gameReferences { get; set; }
    public ICarReferences? carReferences { get; set; }

    /// <summary>The own car's network view.</summary>
    public NetworkView? photonView { get; set; }

    protected override void OnCreate() => _instance = this;

    protected override void OnStart()
    {
        if (IsMenuOrNot.IsMenu) CalculateLevel();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The game scene's start-up: takes the own car's references, computes the level and fills the game bar.</summary>
    public void Init()
    {
        if (gameReferences is not EngineObject { IsAlive: true })
            gameReferences = SceneObject.FindWithTag(SceneTags.Managers)?.GetComponent<ISceneReferences>();
        carReferences = gameReferences?.carReferences;
        photonView = carReferences?.photonView;
        CalculateLevel();
        StartRoutine(UpdateGameLevelUI(Prefs.GetFloat(MarketManager.XPKey)));
    }

    /// <summary>The experience at which threshold n lies.</summary>
    public float GetXPForLevel(int n) => firstLimit + delta * n / 3f * n;

    /// <summary>
    /// The level of an experience total and its bounds: level 1 below threshold 0, level k from threshold
    /// k - 2 up to threshold k - 1. The first level whose top lies above the experience is found by
    /// halving rather than by walking up, which gives the same level without a long walk for a huge total.
    /// </summary>
    private (float Bottom, float Top, int Level) CalculateXPBounds(float xp)
    {
        var top = GetXPForLevel(0);
        if (!(xp >= top)) return (0f, top, 1);
        int low = 2, high = int.MaxValue;
        while (low < high)
        {
            var mid = low + (high - low) / 2;
            if (GetXPForLevel(mid - 1) > xp) high = mid;
            else low = mid + 1;
        }
        return (GetXPForLevel(low - 2), GetXPForLevel(low - 1), low);
    }

    private int Compute(float xp)
    {
        var (bottom, top, level) = CalculateXPBounds(xp);
        levelBottomXP = bottom;
        levelTopXP = top;
        currentLevel = level;
        currentLevelProgress = (xp - bottom) / (top - bottom);
        return level;
    }

    /// <summary>The level for an experience total, with its bounds and progress stored; no display changes.</summary>
    public int CalculateLevelWithXp(float xp) => Compute(xp);

    /// <summary>Full recomputation from the saved experience with every display.</summary>
    public void CalculateLevel()
    {
        var xp = Prefs.GetFloat(MarketManager.XPKey);
        var level = Compute(xp);
        foreach (var bar in levelBars)
            if (bar.IsAlive()) bar!.FillAmount = currentLevelProgress;
        foreach (var text in lvlTexts)
            if (text.IsAlive()) text!.Text = level.ToString(CultureInfo.InvariantCulture);
        Prefs.SetInt(LevelKey, level);

        if (IsMenuOrNot.IsMenu)
        {
            if (rankBadgeImages.Length > 0) ShowRankBadges(level);
            return;
        }
        SendLevelToOthers(level);
        StartRoutine(UpdateGameLevelUI(xp));
    }

    private void ShowRankBadges(int level)
    {
        var rank = BadgeManager.CalculateRank(level);
        foreach (var image in rankBadgeImages)
            if (image.IsAlive() && Badge(rank) is { } sprite) image!.Sprite = sprite;

        // From level 100 on there is no further rank to show, so the panel goes (a next badge does not exist).
        if (BadgeManager.IsHighestRank() || rank >= BadgeManager.HighestRank)
        {
            if (nextRankPanel.IsAlive()) nextRankPanel!.SetActive(false);
            return;
        }
        var (lower, upper) = BadgeManager.GetBadgeThresholds(level);
        if (nextRankBadgeImage.IsAlive() && Badge(rank + 1) is { } next) nextRankBadgeImage!.Sprite = next;
        if (nextRankBadgeFillImage.IsAlive()) nextRankBadgeFillImage!.FillAmount = (level - lower + 1) / (float)(upper - lower);
        if (nextRankBadgeText.IsAlive())
            nextRankBadgeText!.Text = string.Format(CultureInfo.InvariantCulture, NextRankFormat, level, BadgeManager.NextBadgeThereshold(level));
        if (nextRankPanel.IsAlive()) nextRankPanel!.SetActive(true);
    }

    private Sprite? Badge(int rank) => rank >= 0 && rank < rankBadges.Length ? rankBadges[rank] : null;

    /// <summary>
    /// Recomputation during play: the first bar and text, then a level-up when the level passed the
    /// saved one (one report however many levels were gained).
    /// </summary>
    public void CheckLvl()
    {
        var level = Compute(Prefs.GetFloat(MarketManager.XPKey));
        var shown = currentLevelProgress == 1f ? 0f : currentLevelProgress;
        if (levelBars.Length > 0 && levelBars[0].IsAlive()) levelBars[0]!.FillAmount = shown;
        if (lvlTexts.Length > 0 && lvlTexts[0].IsAlive()) lvlTexts[0]!.Text = level.ToString(CultureInfo.InvariantCulture);

        if (Prefs.GetInt(LevelKey) < level)
        {
            var driver = carReferences?.carDriver;
            if (driver is EngineObject { IsAlive: true }) driver.LevelUp(level);
            SendLevelToOthers(level);
        }
        Prefs.SetInt(LevelKey, level);
    }

    private void SendLevelToOthers(int level)
    {
        if (!MultiplayerOrNot.MultiplayerOr || !photonView.IsAlive() || !photonView!.IsMine) return;
        photonView.Rpc(SendLevelCall, RpcTarget.OthersBuffered, level);
    }

    /// <summary>Fills the optional game level bar once the configuration is ready, or hides it when switched off.</summary>
    public IEnumerator UpdateGameLevelUI(float xp)
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        if (GameParameters.GetBoolean("GameLevelUI"))
        {
            if (levelFill.IsAlive()) levelFill!.FillAmount = (xp - levelBottomXP) / (levelTopXP - levelBottomXP);
            if (levelText.IsAlive()) levelText!.Text = "lvl " + currentLevel.ToString(CultureInfo.InvariantCulture);
            if (nextLevelText.IsAlive()) nextLevelText!.Text = "lvl " + (currentLevel + 1).ToString(CultureInfo.InvariantCulture);
            yield return null;
        }
        else if (gameLevelUI.IsAlive())
        {
            gameLevelUI!.SetActive(false);
        }
    }

    static LevelManager() => Runtime.Resetting += Reset;

    private static void Reset() => _instance = null;
}
