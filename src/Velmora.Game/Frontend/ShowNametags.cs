using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms;

namespace Velmora.Game.Frontend;

/// <summary>
/// The switch for other players' name tags, in the pause menu and on the menu's settings screen. Only
/// the tags of cars that are not the own one are touched, and only those in the scene when it acts.
/// </summary>
public sealed class ShowNametags : Component
{
    public const string NametagKey = "nametag";
    public const float OnlineDelay = 0.2f;

    /// <summary>The car objects last found.</summary>
    public SceneObject[] TPlayers = Array.Empty<SceneObject>();
    public SceneObject? NameTags;
    public Toggle? nameTagToggle;
    /// <summary>The object that holds the toggle (hidden in single-player).</summary>
    public SceneObject? toggleObject;

    protected override void OnStart()
    {
        if (!Prefs.HasKey(NametagKey)) Prefs.SetInt(NametagKey, 1);
        if (IsMenuOrNot.IsMenu) CheckNametag();
        else if (MultiplayerOrNot.MultiplayerOr) StartRoutine(CheckLater());
        else
        {
            editNameTag(false);
            toggleObject?.SetActive(false);
        }
    }

    private IEnumerator CheckLater()
    {
        yield return Wait.Seconds(OnlineDelay);
        CheckNametag();
    }

    /// <summary>Applies the saved choice; a value other than 0 or 1 changes nothing.</summary>
    public void CheckNametag()
    {
        var saved = Prefs.GetInt(NametagKey);
        if (saved != 0 && saved != 1) return;
        var show = saved == 1;
        if (!IsMenuOrNot.IsMenu) editNameTag(show);
        nameTagToggle?.SetIsOnWithoutNotify(show);
    }

    /// <summary>Shows or hides the name tag of every other player's car now in the scene.</summary>
    public void editNameTag(bool Tag)
    {
        TPlayers = SceneObject.FindAllWithTag(SceneTags.Car);
        foreach (var car in TPlayers)
        {
            if (car.GetComponentInParent<NetworkView>(includeInactive: true) is { IsMine: true }) continue;
            if (car.GetComponent<CarReferences>()?.nameTag is { } tag && tag.IsAlive) tag.SetActive(Tag);
        }
    }

    /// <summary>The toggle: applies the choice in the game and saves it.</summary>
    public void ChangeToogle(bool toggle)
    {
        if (!IsMenuOrNot.IsMenu) editNameTag(toggle);
        Prefs.SetInt(NametagKey, toggle ? 1 : 0);
    }
}
