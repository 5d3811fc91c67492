using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Modes;

/// <summary>
/// One player's row in the race lobby: the name, the ready mark, and for a player outside the race the
/// invite button with its short "Pending" wait and, after two invitations, a minute's lock.
/// </summary>
public sealed class RacePlayerEntry : Component
{
    /// <summary>Least game time between two invitations from one row, seconds.</summary>
    public const float timeBetweenInvitations = 3.0f;
    /// <summary>How long a row stays locked after its second invitation, seconds.</summary>
    public const float inviteCooldownTime = 60.0f;

    public Label? playerNameText;
    public SceneObject? checkmarkObject;
    public Image? inviteButtonImage;
    public Label? inviteButtonText;
    public Color inviteButtonDefaultColor = new(0.22f, 0.52f, 0.95f);
    public Color inviteButtonPendingColor = new(0.55f, 0.56f, 0.6f);

    public string playerName = "";
    public bool invitable;
    /// <summary>The room player this row stands for (by actor number, not by nickname).</summary>
    public Player? targetPlayer;

    public bool isWaitingForInviteResponse;
    public int invitesCount;
    /// <summary>Game time of the last invitation; the first may go at once.</summary>
    public double lastInviteTime = double.NegativeInfinity;
    public bool inCooldownPeriod;

    /// <summary>The race manager whose lobby this row belongs to.</summary>
    public RaceManager? races;

    protected override void OnCreate()
    {
        if (inviteButtonImage.IsAlive()) inviteButtonImage!.Color = inviteButtonDefaultColor;
        // Each copy of the template answers its own button.
        if (inviteButtonImage?.GetComponent<Button>() is { } button)
        {
            button.Clicked.RemoveAll();
            button.Clicked.Add(OnInviteButtonClicked);
        }
    }

    /// <summary>Shows the name; rich-text markup in a nickname shows as typed.</summary>
    public void SetPlayerName(string name)
    {
        playerName = name;
        if (playerNameText.IsAlive()) playerNameText!.Text = RichText.Escape(name);
    }

    /// <summary>A racer's row hides its invite button; any other row offers it.</summary>
    public void SetInRace(bool state)
    {
        invitable = !state;
        if (inviteButtonImage.IsAlive()) inviteButtonImage!.Object.SetActive(!state);
    }

    public void SetReady(bool isReady)
    {
        if (checkmarkObject.IsAlive()) checkmarkObject!.SetActive(isReady);
    }

    /// <summary>The row's invite button.</summary>
    public void OnInviteButtonClicked()
    {
        if (!races.IsAlive()) return;
        if (races!.IsRaceFull())
        {
            races.Toast("The race is full; therefore, additional invites cannot be sent.", 1);
            return;
        }
        if (targetPlayer == null) return;
        if (targetPlayer.CustomProperties.GetValueOrDefault(RaceManager.IsInRaceKey) is true)
        {
            races.Toast(RichText.Escape(playerName) + " is currently racing and can't be invited at the moment.", 1);
            return;
        }
        var now = Time.Now;
        if (isWaitingForInviteResponse || races.LocalNickName == playerName || now - lastInviteTime < timeBetweenInvitations
            || !invitable || inCooldownPeriod)
            return;
        races.SendInvite(targetPlayer);
        SetInviteButton("Pending", inviteButtonPendingColor);
        isWaitingForInviteResponse = true;
        invitesCount++;
        lastInviteTime = now;
        Schedule(nameof(InvitationTimeout), timeBetweenInvitations);
        if (invitesCount >= 2)
        {
            CancelScheduled(nameof(InvitationTimeout));
            StartRoutine(StartCooldown(), nameof(StartCooldown));
        }
    }

    /// <summary>The short wait after an invitation is over.</summary>
    public void InvitationTimeout()
    {
        SetInviteButton("Invite", inviteButtonDefaultColor);
        isWaitingForInviteResponse = false;
    }

    /// <summary>The minute's lock after two invitations, counting down on the button.</summary>
    public IEnumerator StartCooldown()
    {
        inCooldownPeriod = true;
        var start = Time.Now;
        while (Time.Now - start < inviteCooldownTime)
        {
            var left = inviteCooldownTime - (Time.Now - start);
            if (inviteButtonText.IsAlive()) inviteButtonText!.Text = string.Format(CultureInfo.InvariantCulture, "Wait ({0:0})", left);
            yield return Wait.Seconds(1f);
        }
        invitesCount = 0;
        inCooldownPeriod = false;
        isWaitingForInviteResponse = false;
        SetInviteButton("Invite", inviteButtonDefaultColor);
    }

    private void SetInviteButton(string text, Color color)
    {
        if (inviteButtonText.IsAlive()) inviteButtonText!.Text = text;
        if (inviteButtonImage.IsAlive()) inviteButtonImage!.Color = color;
    }

    /// <summary>The row template: name on the left, ready mark and invite button on the right; inactive until copied.</summary>
    public static SceneObject BuildTemplate(Transform parent)
    {
        var row = UiFactory.Panel(parent, "RacePlayerEntry", new Color(1f, 1f, 1f, 0.06f));
        row.Rect.Place(new Vector2(0.5f, 1f), new Vector2(400f, 52f), Vector2.Zero);
        row.Object.AddComponent<LayoutSize>().PreferredHeight = 52f;
        var entry = row.Object.AddComponent<RacePlayerEntry>();
        var name = UiFactory.Label(row.Transform, "", 22f, TextAlign.Left, Color.White, "PlayerName");
        name.Rect.Place(new Vector2(0f, 0.5f), new Vector2(230f, 44f), new Vector2(14f, 0f));
        entry.playerNameText = name;
        var mark = UiFactory.Label(row.Transform, "\u2714", 28f, TextAlign.Center, new Color(0.45f, 0.85f, 0.3f), "ReadyMark");
        mark.Rect.Place(new Vector2(1f, 0.5f), new Vector2(40f, 44f), new Vector2(-14f, 0f));
        mark.Object.SetActive(false);
        entry.checkmarkObject = mark.Object;
        var invite = UiFactory.Button(row.Transform, "Invite", null, "InviteButton", entry.inviteButtonDefaultColor);
        invite.Rect().Place(new Vector2(1f, 0.5f), new Vector2(130f, 40f), new Vector2(-60f, 0f));
        entry.inviteButtonImage = invite.GetComponent<Image>();
        entry.inviteButtonText = invite.GetComponentInChildren<Label>();
        row.Object.SetActive(false);
        return row.Object;
    }
}
