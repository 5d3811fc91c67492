using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>One row of the in-room player list: the player's nickname and, for other players, their level.</summary>
public sealed class PlayerItem : Component
{
    public static readonly Color LocalColor = new(1f, 165f / 255f, 0f, 1f);
    public static readonly Color OtherColor = new(0f, 196f / 255f, 1f, 1f);
    public const int MaxNicknameLength = 15;

    public Player? player;
    public Label? PlayerNameText;
    public string playerName = "";
    public SceneObject[] TPlayers = Array.Empty<SceneObject>();

    /// <summary>Fills the row once: the level is the one the player's car last reported here.</summary>
    public void RefreshData(Player player)
    {
        this.player = player;
        TPlayers = SceneObject.FindAllWithTag(SceneTags.Car);
        var level = -1;
        foreach (var car in TPlayers)
        {
            if (car.GetComponent<CarNetworking>() is not { } networking || networking.nickName != player.NickName) continue;
            if (car.GetComponent<CarReferences>()?.playerInfo is { } info) level = (int)info.lvl;
        }
        playerName = player.NickName;
        // Nicknames are the players' own text: never read as markup.
        var shown = RichText.Escape(ProcessNickname(player.NickName));
        var label = PlayerNameText;
        if (player.IsLocal)
        {
            if (label.IsAlive())
            {
                label!.Color = LocalColor;
                label.Text = "YOU | <color=white>" + shown;
            }
            Transform.SetAsFirstSibling();
        }
        else if (label.IsAlive())
        {
            label!.Color = OtherColor;
            label.Text = level != -1 ? shown + "<color=white> | LVL " + level.ToString(CultureInfo.InvariantCulture) : shown;
        }
    }

    /// <summary>A nickname longer than 15 characters shows as its first 13 and "..".</summary>
    public static string ProcessNickname(string nickname) =>
        nickname.Length > MaxNicknameLength ? nickname[..13] + ".." : nickname;

    /// <summary>The row's button: another player's row opens that player's info panel on the own car.</summary>
    public void openInfo()
    {
        if (player == null || player.IsLocal) return;
        var spawn = SceneObject.FindWithTag(SceneTags.SpawnManager)?.GetComponent<GameNetworkSpawn>();
        spawn?.carReferences?.playerInfo?.openInfo(playerName);
    }

    /// <summary>Removes the row.</summary>
    public void AnimateRemoveItem() => Destroy(Object);
}
