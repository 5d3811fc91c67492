using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Frontend;

/// <summary>
/// Another player's info panel in the pause menu: name, level and three actions (profile, teleport
/// request, money gift). One sits on every car: each keeps the level its player last announced, and the
/// panel's actions always run on the own car's one.
/// </summary>
public sealed class PlayerInfo : Component, IPlayerInfoPanel
{
    public const string LevelPrefix = "Level <color=#FFA500>";
    public const string NoDataLine = "No <color=#FFA500>Data";
    public const string NoPlayerError = "No player found with nickname ";

    public SceneObject? infoPanel;
    public Label? playerName;
    public Label? playerLevel;
    public InputField? moneyInput;

    /// <summary>The level this car's player announced last; -1 means no data. Cars start with no data.</summary>
    public float lvl { get; set; } = -1f;

    /// <summary>The nickname whose panel is open.</summary>
    public string nameText { get; private set; } = "";

    public CarReferences? carReferences;
    public GameReferences? gameReferences;

    protected override void OnStart()
    {
        carReferences ??= GetComponent<CarReferences>();
        TakeScenePanel();
    }

    private void TakeScenePanel()
    {
        gameReferences ??= carReferences?.gameReferences;
        if (gameReferences == null) return;
        infoPanel ??= gameReferences.infoPanel;
        playerName ??= gameReferences.playerName;
        playerLevel ??= gameReferences.playerLevel;
        moneyInput ??= gameReferences.moneyInput;
    }

    /// <summary>The level announced by this car's player.</summary>
    public void SendLevel(float level) => lvl = level;

    /// <summary>Opens the panel for the player with this nickname (a row of the player list asks it of the own car).</summary>
    public void openInfo(string name)
    {
        TakeScenePanel();
        name ??= "";
        infoPanel?.SetActive(true);
        // Nicknames are the players' own text: shown as typed, never read as markup.
        if (playerName.IsAlive()) playerName!.Text = RichText.Escape(name);
        nameText = name;
        foreach (var car in SceneObject.FindAllWithTag(SceneTags.Car))
        {
            if (car.GetComponent<CarNetworking>() is not { } networking || networking.nickName != name) continue;
            if (car.GetComponent<CarReferences>()?.playerInfo is not { } info) continue;
            if (playerLevel.IsAlive()) playerLevel!.Text = LevelLine(info.lvl);
        }
    }

    /// <summary>The level line for a level: the whole part, or no data for -1.</summary>
    public static string LevelLine(float level)
    {
        var n = (int)level;
        return n == -1 ? NoDataLine : LevelPrefix + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Asks the shown player for their statistics and opens the statistics panel while the answer comes.</summary>
    public void ShowProfile()
    {
        TakeScenePanel();
        var statistics = gameReferences?.playerStatistics;
        if (statistics == null || !statistics.RequestStats(nameText)) Log.Error(NoPlayerError + nameText);
    }

    /// <summary>Asks the shown player for leave to teleport to them, then goes back to driving.</summary>
    public void SendTP()
    {
        Chat?.SendCommand("tpa", nameText, "");
        TakeScenePanel();
        gameReferences?.pauseMenu?.continueToGame();
    }

    /// <summary>Gifts the typed amount to the shown player; only a whole positive amount goes out.</summary>
    public void SendMoney()
    {
        if (!moneyInput.IsAlive()) return;
        // A zero or negative gift would take money from the receiver: such an amount stays in the input.
        if (!int.TryParse(moneyInput!.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount) || amount <= 0) return;
        Chat?.SendCommand("give", nameText, amount.ToString(CultureInfo.InvariantCulture));
        moneyInput.Text = "";
    }

    public void ClosePlayerInfo() => infoPanel?.SetActive(false);

    private ChatManager? Chat => (carReferences ?? GetComponent<CarReferences>())?.chatManager;
}
