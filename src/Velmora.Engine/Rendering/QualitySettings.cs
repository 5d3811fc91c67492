namespace Velmora.Engine.Rendering;

/// <summary>
/// Quality levels 0 (lowest) to 5. A level sets how many point and spot lights light each draw, whether
/// the sun casts shadows; the game picks shaders, post-processing and the render resolution per level itself.
/// </summary>
public static class QualitySettings
{
    private static readonly string[] LevelNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    private static readonly int[] LightsPerLevel = { 1, 2, 3, 4, 4, 4 };
    private static readonly float[] LodBiasPerLevel = { 0.5f, 0.6f, 0.7f, 0.85f, 1f, 1f };
    private static int _level = DefaultLevel;

    public const int DefaultLevel = 3;
    /// <summary>Most point and spot lights the shaders take per draw.</summary>
    public const int MaxPixelLights = 4;

    static QualitySettings() => Runtime.Resetting += () =>
    {
        _level = DefaultLevel;
        PixelLightCountOverride = -1;
        LodBiasOverride = 0f;
        LevelChanged = null;
    };

    public static IReadOnlyList<string> Names => LevelNames;
    public static int Count => LevelNames.Length;

    public static int Level => _level;

    /// <summary>Raised after the level changed (new level, whether expensive changes were applied).</summary>
    public static event Action<int, bool>? LevelChanged;

    /// <summary>Sets the level (clamped to 0..5); expensive changes (render targets rebuilt) apply at once when asked, else on the next resize.</summary>
    public static void SetLevel(int level, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(level, 0, Count - 1);
        if (level == _level) return;
        _level = level;
        LastChangeWasExpensive = applyExpensiveChanges;
        LevelChanged?.Invoke(level, applyExpensiveChanges);
    }

    public static string Name(int level) => (uint)level < (uint)Count ? LevelNames[level] : "";

    internal static bool LastChangeWasExpensive { get; private set; } = true;

    /// <summary>Point and spot lights per draw at the current level (or as overridden).</summary>
    public static int PixelLightCount
    {
        get => PixelLightCountOverride >= 0 ? Math.Min(PixelLightCountOverride, MaxPixelLights) : LightsPerLevel[_level];
        set => PixelLightCountOverride = value;
    }

    private static int PixelLightCountOverride { get; set; } = -1;

    /// <summary>
    /// Scales the screen share that level-of-detail groups measure (lower levels switch to coarser meshes
    /// nearer the camera), at the current level or as overridden.
    /// </summary>
    public static float LodBias
    {
        get => LodBiasOverride > 0f ? LodBiasOverride : LodBiasPerLevel[_level];
        set => LodBiasOverride = value;
    }

    private static float LodBiasOverride { get; set; }

    /// <summary>Whether the sun's shadow setting is honoured: from level 4 up.</summary>
    public static bool Shadows => _level >= 4;
}
