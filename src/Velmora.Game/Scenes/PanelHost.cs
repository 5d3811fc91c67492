using System.Collections;
using System.Numerics;
using System.Reflection;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;

namespace Velmora.Game.Composition;

/// <summary>
/// Shows one game panel alone, so a screen can be looked at without playing up to it: a scene "panel:TYPE" for
/// every type of the game with a public static <c>BuildPanel(Transform)</c>, on an empty canvas with the wallet
/// (balances at the top right) and the toast host present. A panel that starts hidden is opened with example
/// data once it has started.
/// </summary>
public static class PanelHost
{
    public const string ScenePrefix = "panel:";
    public const string BuildMethodName = "BuildPanel";

    private static readonly Lazy<IReadOnlyList<Type>> Found = new(() => FindPanels(typeof(PanelHost).Assembly.GetTypes()));

    /// <summary>Opens panels that hide themselves at start, with something to show.</summary>
    private static readonly Dictionary<Type, Action<object>> Openers = new()
    {
        [typeof(AdDiscountPanel)] = panel => ((AdDiscountPanel)panel).ShowDiscountOffer(2400, 0, "spoiler", null, null, false),
        [typeof(HouseAdPanel)] = panel => ((HouseAdPanel)panel).Preview(),
        [typeof(DailyRewardsPanel)] = panel => ((DailyRewardsPanel)panel).Show(),
        [typeof(GameRewardedAd)] = panel => ((GameRewardedAd)panel).OpenRewardPanel("City_Plaza"),
        [typeof(Velmora.Game.Modes.TaxiEvent)] = panel => ShowExampleRide((Velmora.Game.Modes.TaxiEvent)panel),
        [typeof(Velmora.Game.Modes.EventManager)] = panel =>
        {
            var events = (Velmora.Game.Modes.EventManager)panel;
            // A failed run: a successful one would pay into the host's wallet.
            events.OnEventStart(Velmora.Game.Modes.EventManager.ActiveEventType.Taxi, -1, false);
            events.OnEventComplete(20f, 0, 0, false);
        },
        [typeof(Velmora.Game.Modes.TimeTrialEvent)] = panel => ShowExampleLevels((Velmora.Game.Modes.TimeTrialEvent)panel),
        [typeof(MediationDebuggerPanel)] = panel => ((MediationDebuggerPanel)panel).Open(),
        [typeof(MiniMapBigPanel)] = panel => ((MiniMapBigPanel)panel).Open(),
        [typeof(PopUpManager)] = panel =>
        {
            var popUps = (PopUpManager)panel;
            popUps.specialPopUpTitle = "Double rewards weekend";
            popUps.ShowSpecialPopUp(new PopUp { promotionColor = new Color(0.95f, 0.76f, 0.31f) });
        },
    };

    /// <summary>The game's panel types, by name. Found once: the assembly does not change while the game runs.</summary>
    public static IReadOnlyList<Type> PanelTypes => Found.Value;

    /// <summary>
    /// The types among <paramref name="types"/> with a public static <c>BuildPanel(Transform)</c>. Two with one
    /// name would share a scene name, which is a programming error and throws.
    /// </summary>
    public static IReadOnlyList<Type> FindPanels(IEnumerable<Type> types)
    {
        var found = types.Where(t => t.IsClass && BuildMethod(t) != null).OrderBy(t => t.Name, StringComparer.Ordinal).ToList();
        for (var i = 1; i < found.Count; i++)
            if (found[i].Name == found[i - 1].Name)
                throw new InvalidOperationException($"Panels {found[i - 1].FullName} and {found[i].FullName} share the name '{found[i].Name}'.");
        return found;
    }

    private static MethodInfo? BuildMethod(Type type) =>
        type.GetMethod(BuildMethodName, BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly, [typeof(Transform)]);

    /// <summary>The scene name that shows a panel type alone.</summary>
    public static string SceneName(Type panelType) => ScenePrefix + panelType.Name;

    /// <summary>Registers a "panel:TYPE" scene for every panel type.</summary>
    public static void RegisterScenes()
    {
        foreach (var type in PanelTypes) Scenes.Register(SceneName(type), () => Build(type));
    }

    /// <summary>Builds the host and the panel of <paramref name="panelType"/> under its canvas; returns what the panel's builder returned.</summary>
    public static object? Build(Type panelType)
    {
        ArgumentNullException.ThrowIfNull(panelType);
        var build = BuildMethod(panelType) ?? throw new ArgumentException($"{panelType.Name} has no public static {BuildMethodName}(Transform).", nameof(panelType));
        SpriteAtlas.Default = GameSprites.InlineSprites;
        if (!Templates.Exists(SSTools.TemplateName)) Templates.Register(SSTools.TemplateName, MessageReference.BuildTemplate);
        // The wallet waits for the remote defaults on a first run, which need the parameters' component.
        new SceneObject("GameParameters").AddComponent<GameParameters>();
        new SceneObject("ShowToast").AddComponent<ShowToast>();

        var canvas = UiFactory.Canvas("PanelCanvas");
        var background = UiFactory.Image(canvas.Transform, "Background", new Color(0.09f, 0.11f, 0.16f));
        background.Rect.Stretch();
        var title = UiFactory.Label(canvas.Transform, panelType.Name, 22f, TextAlign.Left, new Color(0.62f, 0.7f, 0.78f), "PanelName");
        title.Rect.Place(new Vector2(0f, 1f), new Vector2(600f, 32f), new Vector2(24f, -20f));

        var walletObject = new SceneObject("Wallet");
        var wallet = walletObject.AddComponent<MarketManager>();
        wallet.moneyText = Balance(canvas.Transform, "Money", -24f);
        wallet.moneyText2 = Balance(canvas.Transform, "Emeralds", -70f);
        wallet.coinSound = walletObject.AddComponent<CoinSound>();

        var panel = build.Invoke(null, [canvas.Transform]);
        if (panel != null && Openers.TryGetValue(panelType, out var open))
            canvas.Object.AddComponent<OpenWhenStarted>().Open = () => open(panel);
        return panel;
    }

    // One pick-up and a destination 640 m away: the mission panel of that ride.
    // Four levels of a first run: level 1 open and selected, the others locked.
    private static void ShowExampleLevels(Velmora.Game.Modes.TimeTrialEvent trial)
    {
        var rewards = new[] { new[] { 1500, 900, 500 }, new[] { 2500, 1500, 800 }, new[] { 4000, 2500, 1200 }, new[] { 5000, 3000, 1500 } };
        foreach (var r in rewards)
            trial.levels.Add(new Velmora.Game.Modes.TimeTrialEvent.TimeTrialLevel { coinRewards = r.ToList(), emeraldRewards = new List<int>() });
        trial.PopulateLevelList();
        trial.SetEvent("TimeTrial", false);
    }

    private static void ShowExampleRide(Velmora.Game.Modes.TaxiEvent taxi)
    {
        var stop = new SceneObject("Central Station");
        var destination = new SceneObject("Harbour Gate");
        destination.Transform.Position = new Vector3(0f, 0f, 640f);
        taxi.pickupLocations = new List<Transform> { stop.Transform };
        taxi.destinationLocations = new List<Transform> { destination.Transform };
        taxi.GenerateMissions();
        if (taxi.activeMissions.Count > 0) taxi.SetEvent(taxi.activeMissions[0].hologramInstance!.Transform);
    }

    private static Label Balance(Transform parent, string name, float y)
    {
        var label = UiFactory.Label(parent, "", 30f, TextAlign.Right, UiTheme.Text, name);
        label.Rect.Place(new Vector2(1f, 1f), new Vector2(320f, 40f), new Vector2(-24f, y));
        label.Wrap = false;
        return label;
    }

    /// <summary>Opens the panel a frame after the scene started, once the panel's own start has hidden it.</summary>
    private sealed class OpenWhenStarted : Component
    {
        public Action? Open;

        protected override IEnumerator? OnStartRoutine()
        {
            yield return null;
            Open?.Invoke();
        }
    }
}
