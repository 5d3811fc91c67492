using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Garage;

namespace Velmora.Game.Modes;

/// <summary>
/// The scrolling list of time-trial levels: one button per level with its number, lock, selection frame,
/// stars and the reward still to earn. Keeps each level's unlock state and best stars (saved per level),
/// and tells the time trial which level the player picked.
/// </summary>
public sealed class LevelSelectionManager : Component
{
    /// <summary>One level as the list sees it.</summary>
    public sealed class LevelData
    {
        public bool isUnlocked;
        public int currentStars;
        /// <summary>The level's rewards in its paying currency, three stars first.</summary>
        public List<int> rewardsPerStar = new();
        public bool isEmeraldReward;
    }

    public const string StarsKeyFormat = "Event_TimeTrial_Level_{0}_Stars";
    public const string NoHolderError = "The level button template has no LevelUIElementSetup component.";
    public const string CompletedText = "Completed!";

    public List<LevelUIElementSetup> levelUIElements = new();
    public List<LevelData> levelsData = new();
    public Sprite? emptyStarSprite;
    public Sprite? filledStarSprite;
    public SceneObject? levelButtonPrefab;
    public Transform? levelButtonContainer;
    public ScrollView? levelScrollRect;
    public int selectedLevel = -1;

    /// <summary>Raised with the level index when the player picks an unlocked level.</summary>
    public event Action<int>? OnLevelSelected;

    public static string StarsKey(int levelIndex) => string.Format(CultureInfo.InvariantCulture, StarsKeyFormat, levelIndex);

    protected override void OnStart() => UpdateUI();

    protected override void OnDestroy() => DestroyButtons();

    private bool Valid(int index) => index >= 0 && index < levelsData.Count;

    /// <summary>Builds the buttons (or reuses them at the same count), takes each level's rewards, loads progress, selects and redraws.</summary>
    public void PopulateLevelData(int levelCount, Func<int, (List<int> Rewards, bool IsEmerald)> getLevelData, int currentLevel)
    {
        ArgumentNullException.ThrowIfNull(getLevelData);
        if (levelUIElements.Count != levelCount || levelUIElements.Count == 0)
        {
            DestroyButtons();
            for (var i = 0; i < levelCount; i++)
            {
                if (!levelButtonPrefab.IsAlive()) break;
                var button = Instantiate(levelButtonPrefab!, levelButtonContainer);
                button.Name = "LevelButton" + (i + 1).ToString(CultureInfo.InvariantCulture);
                button.SetActive(true);
                var holder = button.GetComponent<LevelUIElementSetup>();
                if (holder == null)
                {
                    Log.Error(NoHolderError);
                    Destroy(button);
                    return;
                }
                levelUIElements.Add(holder);
            }
            Arrange();
        }
        if (levelsData.Count != levelCount)
        {
            levelsData = new List<LevelData>(levelCount);
            for (var i = 0; i < levelCount; i++) levelsData.Add(new LevelData());
        }
        for (var i = 0; i < levelCount; i++)
        {
            var (rewards, emerald) = getLevelData(i);
            levelsData[i].rewardsPerStar = rewards ?? new List<int>();
            levelsData[i].isEmeraldReward = emerald;
        }
        LoadProgress();
        selectedLevel = currentLevel;
        UpdateUI();
    }

    // The buttons stand side by side from the left of the content, which grows to hold them.
    private void Arrange()
    {
        if (levelButtonContainer?.Object.GetComponent<UiRect>() is not { } content) return;
        var x = ButtonGap;
        foreach (var holder in levelUIElements)
        {
            if (holder.Object.GetComponent<UiRect>() is not { } rect) continue;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0.5f);
            rect.Pivot = new Vector2(0f, 0.5f);
            rect.AnchoredPosition = new Vector2(x, 0f);
            x += rect.SizeDelta.X + ButtonGap;
        }
        content.SizeDelta = new Vector2(x, content.SizeDelta.Y);
    }

    private const float ButtonGap = 12f;

    private void DestroyButtons()
    {
        foreach (var holder in levelUIElements)
        {
            if (!holder.IsAlive()) continue;
            if (holder.levelButton.IsAlive()) holder.levelButton!.Clicked.RemoveAll();
            Destroy(holder.Object);
        }
        levelUIElements.Clear();
    }

    /// <summary>Unlocks level 0 and every level up to the saved furthest one; unlocked levels take their saved stars.</summary>
    public void LoadProgress()
    {
        var saved = Prefs.GetInt(TimeTrialEvent.LevelKey, 0);
        for (var i = 0; i < levelsData.Count; i++)
        {
            var level = levelsData[i];
            level.isUnlocked = i == 0 || i <= saved;
            level.currentStars = level.isUnlocked ? Prefs.GetInt(StarsKey(i), 0) : 0;
        }
    }

    /// <summary>Writes every level's best stars and flushes the store.</summary>
    public void SaveProgress()
    {
        for (var i = 0; i < levelsData.Count; i++) Prefs.SetInt(StarsKey(i), levelsData[i].currentStars);
        Prefs.Save();
    }

    /// <summary>Records a result: best stars kept, the next level opened on two stars or more.</summary>
    public void UpdateLevelProgress(int levelIndex, int starsEarned)
    {
        if (!Valid(levelIndex)) return;
        var level = levelsData[levelIndex];
        level.currentStars = Math.Max(level.currentStars, starsEarned);
        if (starsEarned >= CalculateRequiredStars(levelIndex + 1) && Valid(levelIndex + 1)) levelsData[levelIndex + 1].isUnlocked = true;
        UpdateUI();
    }

    /// <summary>Opens a level (the furthest level advanced) and redraws.</summary>
    public void UnlockLevel(int levelIndex)
    {
        if (!Valid(levelIndex)) return;
        levelsData[levelIndex].isUnlocked = true;
        UpdateUI();
    }

    /// <summary>Stars the previous level needs to open this one: none for the first.</summary>
    public int CalculateRequiredStars(int levelIndex) => levelIndex == 0 ? 0 : 2;

    public int GetSelectedLevel() => selectedLevel;

    /// <summary>Selects an unlocked level and tells the time trial.</summary>
    public void OnLevelButtonClicked(int levelIndex)
    {
        if (!Valid(levelIndex) || !levelsData[levelIndex].isUnlocked) return;
        SetFrame(selectedLevel, false);
        selectedLevel = levelIndex;
        SetFrame(selectedLevel, true);
        OnLevelSelected?.Invoke(levelIndex);
    }

    /// <summary>Selects the saved furthest level (kept within the list) and scrolls to it; returns it.</summary>
    public int OnPanelOpen()
    {
        SetFrame(selectedLevel, false);
        // An edited store or a shorter level table must not leave the selection past the list.
        selectedLevel = Math.Clamp(Prefs.GetInt(TimeTrialEvent.LevelKey, 0), 0, Math.Max(levelsData.Count - 1, 0));
        SetFrame(selectedLevel, true);
        ScrollToSelected();
        return selectedLevel;
    }

    private void SetFrame(int index, bool shown)
    {
        if (index >= 0 && index < levelUIElements.Count && levelUIElements[index].selectedOverlay is { } frame && frame.IsAlive())
            frame.Enabled = shown;
    }

    private void ScrollToSelected()
    {
        if (selectedLevel < 0 || selectedLevel >= levelUIElements.Count || !levelScrollRect.IsAlive()) return;
        if (levelUIElements[selectedLevel].Object.GetComponent<UiRect>() is not { } rect) return;
        var scroll = levelScrollRect!;
        StartRoutine(ScrollRectUtils.CenterContentToTarget(scroll, rect, target =>
        {
            if (scroll.Content is { } content) content.Transform.Position = new Vector3(target, 0f);
        }));
    }

    /// <summary>The reward line of a level still to finish, or "Completed!" at three stars.</summary>
    public static string InfoText(LevelData level)
    {
        if (level.currentStars >= 3) return CompletedText;
        var earned = level.currentStars <= 0 ? 0 : TimeTrialEvent.RewardAt(level.rewardsPerStar, 3 - level.currentStars);
        var left = TimeTrialEvent.Multiplied(TimeTrialEvent.RewardAt(level.rewardsPerStar, 0) - earned);
        return string.Format(CultureInfo.InvariantCulture, "+{0:N0} {1}", left, level.isEmeraldReward ? "<sprite=1>" : "<sprite=2>");
    }

    public void UpdateStars(int levelIndex, int starCount)
    {
        if (levelIndex < 0 || levelIndex >= levelUIElements.Count) return;
        var images = levelUIElements[levelIndex].starImages;
        for (var k = 0; k < images.Length; k++)
            if (images[k] is { } image && image.IsAlive()) image.Sprite = k < starCount ? filledStarSprite : emptyStarSprite;
    }

    /// <summary>Redraws every button.</summary>
    public void UpdateUI()
    {
        for (var i = 0; i < levelUIElements.Count; i++)
        {
            var holder = levelUIElements[i];
            if (!holder.IsAlive()) continue;
            var data = i < levelsData.Count ? levelsData[i] : null;
            if (holder.levelNumberText != null) holder.levelNumberText.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            if (holder.lockedOverlay.IsAlive()) holder.lockedOverlay!.SetActive(data is not { isUnlocked: true });
            if (holder.selectedOverlay.IsAlive()) holder.selectedOverlay!.Enabled = i == selectedLevel;
            UpdateStars(i, data?.currentStars ?? 0);
            if (holder.infoText != null && data != null) holder.infoText.Text = InfoText(data);
            if (holder.levelButton.IsAlive())
            {
                var index = i;
                holder.levelButton!.Clicked.RemoveAll();
                holder.levelButton.Clicked.Add(() => OnLevelButtonClicked(index));
            }
        }
    }
}
