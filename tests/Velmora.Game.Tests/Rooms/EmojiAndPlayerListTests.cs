/*
 * Checks two in-game displays fed by other players: the emoji above a car and the player list of
 * the pause menu. Both test classes bring up the own car, add the one component under test to the
 * scene hub, and let harness players join, send calls or leave. Time passes only through frames,
 * so delays are checked by counting them. For the emoji, distance level and option list decide
 * what appears; for the list, the static PauseMenu.paused decides whether changes are followed.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Frontend;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Rooms;

/// <summary>
/// Each test brings up the own car, then the emoji options on the hub, and only then uses a car's
/// emoji manager, so the options are there when a number has to become a sprite.
/// </summary>
public class EmojiTests : NetworkedCarTest
{
    /// <summary>
    /// All four share one texture, so the tests tell them apart by object identity. The last index
    /// is 3, which is where larger numbers end up.
    /// </summary>
    private readonly Sprite?[] Options = Enumerable.Range(0, 4).Select(i => (Sprite?)new Sprite(Texture.White, "Emoji" + i)).ToArray();

    /// <summary>Bo's car a few metres from the own car, in the nearest distance level.</summary>
    private (Velmora.Rooms.Testing.TestPlayer Bo, int View) BoClose()
    {
        var (bo, view) = Join("Bo");
        WiredRelayOf(view);
        // Each pose is stamped 0.1 later than the one before, and six frames of 1/60 second also
        // last 0.1 seconds, so the poses arrive at the pace their stamps claim.
        for (var i = 1; i <= 10; i++)
        {
            SendPose(bo, view, i * 0.1f, SpawnPoint + new Vector3(6f, 0f, 0f));
            Frame(6);
        }
        // Emojis are shown just at level 0, so a car that did not get close fails here and not
        // later with a puzzling missing emoji.
        Assert.Equal(0, RelayOf(view).carReferences!.closeWithDistance!.distanceLevel);
        return (bo, view);
    }

    private EmojiControlManager HudEmojis(Scene scene)
    {
        var hud = scene.Hub.emojiControlManager = scene.Hub.Object.AddComponent<EmojiControlManager>();
        hud.emojiOptions = Options;
        return hud;
    }

    /// <summary>Runs frames of game time (the hide routine waits in game time).</summary>
    private void Seconds(float seconds) => Frame((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// The second emoji starts 3 seconds after the first, so a leftover timer from the first would
    /// hide it 2 seconds in. It must still show at 4.8 seconds and be gone by 5.1. The marker is
    /// still hidden at that point and is back by about 5.45, so it returns after a short pause of
    /// its own.
    /// </summary>
    [Fact]
    public void A_second_emoji_shows_five_seconds_from_its_own_start_and_the_marker_returns_after_it()
    {
        var scene = OwnCarUp();
        HudEmojis(scene);
        var (bo, view) = BoClose();
        var emoji = WiredRelayOf(view).emojiManager!;
        Frame(2);
        var marker = emoji.carReferences!.carNetworking!.OpenPrefab!;
        Assert.True(marker.ActiveSelf);

        Send(bo, view, CarCalls.SetEmoji, 1);
        Frame();
        Assert.True(emoji.emojiEnabled && emoji.emojiRenderer!.Enabled);
        Assert.Same(Options[1], emoji.emojiRenderer.Sprite);
        Assert.False(marker.ActiveSelf);

        Seconds(3f);
        // Number 9 lies beyond the four options and falls back to the last one.
        Send(bo, view, CarCalls.SetEmoji, 9);
        Frame();
        Assert.Same(Options[^1], emoji.emojiRenderer.Sprite);
        Seconds(4.8f);
        Assert.True(emoji.emojiEnabled, "The second emoji went before its own five seconds.");
        Seconds(0.3f);
        Assert.False(emoji.emojiEnabled);
        Assert.False(emoji.emojiRenderer.Enabled);
        Assert.False(marker.ActiveSelf);
        Seconds(0.35f);
        Assert.True(marker.ActiveSelf);

        // The next emoji is visible again although the last one switched the renderer off.
        Send(bo, view, CarCalls.SetEmoji, 0);
        Frame();
        Assert.True(emoji.emojiRenderer.Enabled);
    }

    /// <summary>
    /// The emoji's forward axis must point from the camera through the emoji, so away from the
    /// viewer and not towards it. A dot product above 0.999 allows an error of about 2.5 degrees.
    /// </summary>
    [Fact]
    public void The_emoji_turns_to_face_along_the_line_from_the_camera()
    {
        var scene = OwnCarUp();
        HudEmojis(scene);
        var (bo, view) = BoClose();
        var emoji = WiredRelayOf(view).emojiManager!;
        Send(bo, view, CarCalls.SetEmoji, 2);
        Frame(2);
        var camera = Our.Camera!.Transform.Position;
        var at = emoji.emojiRenderer!.Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, at.Rotation);
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(at.Position - camera)) > 0.999f);
    }

    /// <summary>
    /// The level is set by hand and the call follows with no frame between, so the emoji manager
    /// sees exactly that level. Going back to level 0 shows nothing, which means that a refused
    /// emoji is dropped and not kept for later.
    /// </summary>
    [Fact]
    public void A_far_car_or_a_negative_id_shows_nothing_and_the_emoji_is_not_shown_later()
    {
        var scene = OwnCarUp();
        HudEmojis(scene);
        var (_, view) = Join("Bo");
        var emoji = WiredRelayOf(view).emojiManager!;
        Frame(2);
        emoji.SetRemoteEmoji(-1);
        Assert.False(emoji.emojiEnabled);
        emoji.carReferences!.closeWithDistance!.distanceLevel = 1;
        emoji.SetRemoteEmoji(2);
        Assert.False(emoji.emojiEnabled);
        emoji.carReferences.closeWithDistance.distanceLevel = 0;
        Frame();
        Assert.False(emoji.emojiEnabled);
    }

    /// <summary>
    /// The number 7 is limited to 3 before it is used. The own car shows that last option, and the
    /// others receive 3, sent once on the own car's view, so both sides show the same emoji.
    /// </summary>
    [Fact]
    public void The_own_emoji_button_shows_it_on_the_own_car_and_sends_its_number_to_the_others()
    {
        var scene = OwnCarUp();
        var hud = HudEmojis(scene);
        var (bo, _) = Join("Bo");
        var own = scene.Spawn.carReferences!.emojiManager!;
        hud.SetEmoji(7);
        Harness.Settle();
        Assert.True(own.emojiEnabled);
        Assert.Same(Options[^1], own.emojiRenderer!.Sprite);
        var sent = bo.Rpcs.Single(r => r.Method == CarCalls.SetEmoji);
        Assert.Equal(OwnView(scene), sent.ViewId);
        Assert.Equal(new object?[] { 3 }, sent.Args);
    }
}

/// <summary>
/// Opening the list takes two steps in this order: set PauseMenu.paused, then start
/// InitializePlayerList. Rows come from a pool, so the tests check the dictionary of listed players
/// and also count the active pooled rows.
/// </summary>
public class PlayerListTests : NetworkedCarTest
{
    /// <summary>
    /// The fields are filled before the first frame runs, so the component finds them when it
    /// starts working. The template hangs under the canvas and not under Content, which keeps it
    /// out of the rows that the tests read.
    /// </summary>
    private PlayerListUIController ListUp(Scene scene, bool withTemplate = true)
    {
        var canvas = UiFactory.Canvas("Pause");
        var panel = scene.Hub.PlayerList = UiFactory.Panel(canvas.Transform, "PlayerList").Object;
        var list = panel.AddComponent<PlayerListUIController>();
        list.UIList = UiFactory.Rect(panel.Transform, "Content").Object;
        if (withTemplate) list.PlayerItemPrefab = PlayerListUIController.BuildRowTemplate(canvas.Transform);
        list.gameReferences = scene.Hub;
        Frame();
        return list;
    }

    private static string Label(SceneObject row) => row.GetComponent<PlayerItem>()!.PlayerNameText!.Text;

    /// <summary>
    /// The levels are sent before the list opens, so its first fill has to pick up values that are
    /// already known. The own row puts "YOU" before the name and shows no level; the others show
    /// the name and then the level.
    /// </summary>
    [Fact]
    public void Opening_lists_the_local_player_first_then_the_others_with_their_level()
    {
        var scene = OwnCarUp();
        var (bo, boView) = Join("Bo");
        var (cy, cyView) = Join("Cy");
        Send(bo, boView, CarCalls.SendLevel, 12);
        Send(cy, cyView, CarCalls.SendLevel, 3);
        WiredRelayOf(boView);
        WiredRelayOf(cyView);
        var list = ListUp(scene);
        Frame(3);

        PauseMenu.paused = true;
        list.StartRoutine(list.InitializePlayerList());
        Frame(3);

        // Unused pooled rows may sit under Content as well, so inactive children are left out.
        var rows = list.UIList!.Transform.Children.Select(t => t.Object).Where(o => o.ActiveSelf).ToList();
        Assert.Equal(new[]
        {
            "YOU | <color=white>" + RichText.Escape("Ana"),
            RichText.Escape("Bo") + "<color=white> | LVL 12",
            RichText.Escape("Cy") + "<color=white> | LVL 3",
        }, rows.Select(Label));
        Assert.Equal(PlayerItem.LocalColor, rows[0].GetComponent<PlayerItem>()!.PlayerNameText!.Color);
        Assert.Equal(PlayerItem.OtherColor, rows[1].GetComponent<PlayerItem>()!.PlayerNameText!.Color);

        // Tapping the own row does nothing; another row opens that player's info on the own car.
        var info = (PlayerInfo)scene.Spawn.carReferences!.playerInfo!;
        rows[0].GetComponent<PlayerItem>()!.openInfo();
        Assert.Equal("", info.nameText);
        rows[2].GetComponent<Button>()!.Press();
        Assert.Equal("Cy", info.nameText);
    }

    /// <summary>
    /// A joining player gets a row after a short delay: not yet after 5 frames, but present after
    /// 20. Cy leaves after 3 frames, inside that delay, and the 20 frames that follow would reveal
    /// a row added too late.
    /// </summary>
    [Fact]
    public void While_open_the_list_follows_players_and_one_who_leaves_within_the_delay_leaves_no_row()
    {
        var scene = OwnCarUp();
        var list = ListUp(scene);
        PauseMenu.paused = true;
        list.StartRoutine(list.InitializePlayerList());
        Frame(2);
        Assert.Single(list.playerItemsDict);

        var (bo, _) = Join("Bo", withCar: false);
        Frame(5);
        Assert.False(list.playerItemsDict.ContainsKey(bo.Actor), "The row came before its delay.");
        Frame(15);
        Assert.True(list.playerItemsDict.ContainsKey(bo.Actor));

        var (cy, _) = Join("Cy", withCar: false);
        Frame(3);
        cy.Client.LeaveRoom();
        Harness.Settle();
        Frame(20);
        Assert.False(list.playerItemsDict.ContainsKey(cy.Actor));
        // The own player and Bo. Counting active rows also catches one that is visible but has no
        // entry in the dictionary.
        Assert.Equal(2, list.pooledPlayerItems.Count(r => r.ActiveSelf));

        bo.Client.LeaveRoom();
        Harness.Settle();
        // One frame is enough here, since removing a row has no delay like the one for adding it.
        Frame();
        Assert.Single(list.playerItemsDict);
        Assert.Single(list.pooledPlayerItems, r => r.ActiveSelf);
    }

    /// <summary>
    /// While closed, the list keeps Bo, who has left, and misses Cy, who has joined. The 30 frames
    /// are longer than the delay for new rows, so Cy's absence is not just a matter of waiting.
    /// Opening again must both remove and add.
    /// </summary>
    [Fact]
    public void Closed_the_list_ignores_changes_and_the_next_opening_brings_it_up_to_date()
    {
        var scene = OwnCarUp();
        var list = ListUp(scene);
        var (bo, _) = Join("Bo", withCar: false);
        var boActor = bo.Actor;
        PauseMenu.paused = true;
        list.StartRoutine(list.InitializePlayerList());
        Frame(2);
        PauseMenu.paused = false;
        bo.Client.LeaveRoom();
        var (cy, _) = Join("Cy", withCar: false);
        Frame(30);
        Assert.True(list.playerItemsDict.ContainsKey(boActor));
        Assert.False(list.playerItemsDict.ContainsKey(cy.Actor));

        PauseMenu.paused = true;
        list.StartRoutine(list.InitializePlayerList());
        Frame(2);
        // Both sides are sorted because the order of dictionary keys carries no meaning.
        Assert.Equal(new[] { scene.Spawn.carReferences!.photonView!.OwnerActorNumber, cy.Actor }.Order(), list.playerItemsDict.Keys.Order());
    }

    /// <summary>
    /// With no template there is nothing to build rows from. Opening the list and a player joining
    /// must both pass without an exception, and a request for a pooled row returns null, which
    /// callers have to expect.
    /// </summary>
    [Fact]
    public void Without_a_row_template_the_pool_is_empty_and_nobody_gets_a_row()
    {
        var scene = OwnCarUp();
        var list = ListUp(scene, withTemplate: false);
        Join("Bo", withCar: false);
        PauseMenu.paused = true;
        list.StartRoutine(list.InitializePlayerList());
        Frame(30);
        Assert.Empty(list.pooledPlayerItems);
        Assert.Empty(list.playerItemsDict);
        Assert.Null(list.GetPooledPlayerItem());
    }

    /// <summary>
    /// The limit is 15 characters, not 13: a name of 15 stays whole, while one of 16 keeps its
    /// first 13 and gains two dots, which makes 15 again. An empty name stays empty.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmno", "abcdefghijklmno")]
    [InlineData("abcdefghijklmnop", "abcdefghijklm..")]
    [InlineData("", "")]
    public void Long_nicknames_are_cut_to_thirteen_characters_and_two_dots(string nickname, string shown) =>
        Assert.Equal(shown, PlayerItem.ProcessNickname(nickname));
}
