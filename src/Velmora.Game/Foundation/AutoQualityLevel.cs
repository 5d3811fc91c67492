using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>
/// First-start frame-rate adaptation: starting at level 3, every 10 s the average frame rate moves the
/// quality level down (below 25 fps) or up (above 40 fps) until it holds, or until it flickers between
/// two levels; each move is saved as "quality". Later starts only show the saved settings and remove
/// the component. At most one acts per run of the app.
/// </summary>
public sealed class AutoQualityLevel : Component
{
    public const int FirstStartLevel = 3;

    /// <summary>Set once an adaptation has started in this run of the app.</summary>
    public static bool initDone { get; private set; }

    /// <summary>Whether the adaptation logs its steps (development builds).</summary>
    public static bool LogSteps { get; set; } = DevelopmentBuild;

#if DEBUG
    private const bool DevelopmentBuild = true;
#else
    private const bool DevelopmentBuild = false;
#endif

    public float TimeIntervalToAdaptQualitySettings = 10f;
    public float LowerFPSThreshold = 25f;
    public float UpperFPSThreshold = 40f;
    public int maxLevel = 5;
    /// <summary>Whether each saved level also applies its materials and render resolution.</summary>
    public bool setRes = true;

    public ResolutionSet? resolutionSet;
    /// <summary>The settings' quality list.</summary>
    public Dropdown? qualityDropdown;

    public int numberOfDataPoints { get; private set; }
    public float currentAverageFps { get; private set; }
    public int stability { get; private set; }
    public bool lastMovementWasDown { get; private set; }
    public int flickering { get; private set; }

    /// <summary>True once this component runs the adaptation (a first start).</summary>
    public bool IsAdapting { get; private set; }

    private Slider? ResolutionSlider => resolutionSet?.slider;

    protected override void OnStart()
    {
        if (initDone) return;
        RecordNativeSizeIfNeeded();

        if (Prefs.HasKey(ResolutionSet.ResolutionKey))
        {
            var ratio = Prefs.GetFloat(ResolutionSet.ResolutionKey);
            ResolutionSlider?.SetValueWithoutNotify(ratio);
            ResolutionSet.setResolutionWithRatio(ratio);
        }

        if (Prefs.HasKey(ResolutionSet.QualityKey))
        {
            qualityDropdown?.SetValueWithoutNotify(QualitySettings.Level);
            if (!Prefs.HasKey(ResolutionSet.ResolutionKey))
            {
                var ratio = ResolutionSet.RatioOfLevel(Prefs.GetInt(ResolutionSet.QualityKey));
                ResolutionSlider?.SetValueWithoutNotify(ratio);
                Prefs.SetFloat(ResolutionSet.ResolutionKey, ratio);
            }
            Destroy(this);
            return;
        }

        QualitySettings.SetLevel(FirstStartLevel, applyExpensiveChanges: true);
        qualityDropdown?.SetValueWithoutNotify(FirstStartLevel);
        ResolutionSlider?.SetValueWithoutNotify(ResolutionSet.resolutionRatios[FirstStartLevel]);
        IsAdapting = true;
        StartRoutine(AdaptQuality(), nameof(AdaptQuality));
        initDone = true;
    }

    /// <summary>
    /// Records the window size as the native size when none is saved, or when the saved shape differs
    /// from the window's by more than 0.01 (a saved height of 0 keeps what is saved).
    /// </summary>
    private static void RecordNativeSizeIfNeeded()
    {
        if (!Prefs.HasKey(ResolutionSet.ScreenWidthKey))
        {
            ResolutionSet.RecordNativeSize();
            return;
        }
        var savedHeight = Prefs.GetFloat(ResolutionSet.ScreenHeightKey);
        if (savedHeight == 0) return;
        var savedAspect = Prefs.GetFloat(ResolutionSet.ScreenWidthKey) / savedHeight;
        var aspect = Screen.Width / (float)Screen.Height;
        if (MathF.Abs(aspect - savedAspect) > 0.01f) ResolutionSet.RecordNativeSize();
    }

    protected override void OnFrame()
    {
        var frameTime = Time.UnscaledDelta;
        if (frameTime <= 0) return;
        numberOfDataPoints++;
        currentAverageFps += (1f / frameTime - currentAverageFps) / numberOfDataPoints;
    }

    private IEnumerator AdaptQuality()
    {
        while (true)
        {
            yield return Wait.Seconds(TimeIntervalToAdaptQualitySettings);
            if (Check()) yield break;
            numberOfDataPoints = 0;
            currentAverageFps = 0;
        }
    }

    /// <summary>One check of the average; true when the adaptation has ended.</summary>
    private bool Check()
    {
        Say("Current Average Framerate is: " + currentAverageFps);
        var level = QualitySettings.Level;
        if (currentAverageFps < LowerFPSThreshold)
        {
            if (level > 0)
            {
                QualitySettings.SetLevel(level - 1, applyExpensiveChanges: true);
                stability--;
                Save();
                Say("Reducing Quality Level, now " + QualitySettings.Name(QualitySettings.Level));
                if (!lastMovementWasDown) flickering++;
                lastMovementWasDown = true;
                if (flickering > 1)
                {
                    Say(string.Format("Flickering detected, staying at {0} to stabilise.", QualitySettings.Name(QualitySettings.Level)));
                    return Finish();
                }
            }
            else stability++;
        }
        else if (currentAverageFps > UpperFPSThreshold && level < maxLevel)
        {
            QualitySettings.SetLevel(level + 1, applyExpensiveChanges: true);
            stability--;
            Save();
            Say("Increasing Quality Level, now " + QualitySettings.Name(QualitySettings.Level));
            if (lastMovementWasDown) flickering++;
            lastMovementWasDown = false;
        }
        else stability++;

        if (stability > 3)
        {
            Say("Framerate is stable now, removing automatic adaptation.");
            return Finish();
        }
        return false;
    }

    private bool Finish()
    {
        Save();
        IsAdapting = false;
        Destroy(this);
        return true;
    }

    /// <summary>Saves the current level as "quality" and shows it; with <see cref="setRes"/> applies it.</summary>
    private void Save()
    {
        var level = QualitySettings.Level;
        Prefs.SetInt(ResolutionSet.QualityKey, level);
        qualityDropdown?.SetValueWithoutNotify(level);
        ResolutionSlider?.SetValueWithoutNotify(ResolutionSet.RatioOfLevel(level));
        if (!setRes) return;
        if (resolutionSet.IsAlive()) resolutionSet!.setResolution(level);
        else ResolutionSet.ApplyLevelRatio(save: true);
    }

    private static void Say(string message)
    {
        if (LogSteps) Log.Info(message);
    }

    static AutoQualityLevel() => Runtime.Resetting += ResetStatics;

    private static void ResetStatics()
    {
        initDone = false;
        LogSteps = DevelopmentBuild;
    }
}
