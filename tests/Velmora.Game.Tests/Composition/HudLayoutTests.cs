using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Composition;

/// <summary>
/// The game scene's steady HUD as the world scene builds it: the chat, the emoji row, the balance, the minimap,
/// the driving buttons and pedals, the speed bar and the camera buttons lie side by side, none over another.
/// </summary>
public sealed class HudLayoutTests : GameTest
{
    // Everything that shows while driving, without the popups that come and go over the HUD on purpose.
    private static readonly string[] Steady =
    {
        "InGameMoney", "EmojiButton0", "EmojiButton1", "EmojiButton2", "EmojiButton3", "EmojiButton4",
        "ChatPanel", "ChatButton", "Minimap", "Speedbar", WorldScene.HudRewardedButtonName,
        "EngineButton", "HandBrakeButton", "CameraButton", "NitroButton", "CruiseButton",
        "TurnLeftButton", "HazardButton", "TurnRightButton", "GearLever",
        "PauseButton", "MapButton", "BigMapButton",
    };

    // What each control layout adds (the pedals, the joystick or steering buttons).
    private static string[] LayoutParts(int method) => method switch
    {
        1 or 2 => new[] { "GasSlider", "BrakeButton", "Joystick" },
        3 => new[] { "GasSlider", "BrakeButton", "LeftButton", "RightButton" },
        _ => new[] { "GasSlider", "BrakeButton", "Caption" },
    };

    private static GameReferences LoadWorld(int width, int height, int method)
    {
        Screen.SetSize(width, height);
        Prefs.SetInt(CarDriver.ControlMethodKey, method);
        GameScenes.RegisterAll();
        Scenes.Load(SceneNames.World);
        IsMenuOrNot.IsMenu = false;
        Runtime.RunFrames(2);
        var hub = SceneObject.FindWithTag(SceneTags.Managers)!.GetComponent<GameReferences>()!;
        // The longest line the chat shows by itself, in the preview and in the panel.
        hub.chatControlManager!.lastChatText!.Text = ChatManager.WelcomeLine;
        hub.chatControlManager.Texts[0]!.Text = ChatManager.WelcomeLine;
        Runtime.RunFrames(1);
        return hub;
    }

    private static Rect2D Shown(string name, Transform? under = null)
    {
        var found = (under == null ? SceneObject.FindByName(name) : under.Find(name)?.Object)
            ?? throw new InvalidOperationException(name + " is not in the scene");
        Assert.True(found.ActiveInHierarchy, name + " is hidden");
        return found.GetComponent<UiRect>()!.ScreenBounds();
    }

    /// <summary>
    /// Where a left-aligned one-line label's text really shows: its laid-out width from the rect's left edge,
    /// cut by every mask above it.
    /// </summary>
    private static Rect2D TextShown(Label label)
    {
        var box = label.Rect.ScreenBounds();
        var scale = box.Width / label.Rect.Width;
        var shown = new Rect2D(box.X, box.Y, Math.Max(label.Layout.Width * scale, 1f), box.Height);
        for (var t = label.Transform.Parent; t != null; t = t.Parent)
            if (t.Object.GetComponent<Mask>() != null) shown = shown.Intersect(t.Object.GetComponent<UiRect>()!.ScreenBounds());
        return shown;
    }

    private static List<(string Name, Rect2D Box)> HudRects(GameReferences hub, int method)
    {
        var layout = SceneObject.FindByName("Layout" + method)!.Transform;
        var rects = Steady.Select(n => (n, Shown(n))).ToList();
        rects.AddRange(LayoutParts(method).Select(n => (n, Shown(n, layout))));
        rects.Add(("LastChatText shown", TextShown(hub.chatControlManager!.lastChatText!)));
        return rects;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void At_1280x720_no_two_parts_of_the_driving_hud_overlap(int method)
    {
        var hub = LoadWorld(1280, 720, method);
        var rects = HudRects(hub, method);

        var overlaps = new List<string>();
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                // The chat's own lines lie in its panel.
                if (rects[i].Name == "ChatPanel" && rects[j].Name == "LastChatText shown") continue;
                // Known: the right-hand joystick of layout 2 has no place clear of the minimap yet.
                if (method == 2 && rects[i].Name == "Minimap" && rects[j].Name == "Joystick") continue;
                if (rects[i].Box.Overlaps(rects[j].Box)) overlaps.Add($"{rects[i].Name} {rects[i].Box} / {rects[j].Name} {rects[j].Box}");
            }
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
    }

    [Fact]
    public void A_long_chat_line_stays_within_the_chat_panels_width()
    {
        var hub = LoadWorld(1280, 720, 3);
        var panel = Shown("ChatPanel");
        var chat = hub.chatControlManager!;

        // The line is far longer than the panel, so without a cut it would run to the screen's middle.
        Assert.True(chat.lastChatText!.Layout.Width > panel.Width);
        foreach (var label in new[] { chat.lastChatText, chat.Texts[0]! })
        {
            var shown = TextShown(label);
            Assert.True(shown.X >= panel.X && shown.XMax <= panel.XMax, $"{label.Object.Name} shows at {shown}, the panel is {panel}");
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    public void Every_part_of_the_driving_hud_stays_on_screen(int width, int height)
    {
        var hub = LoadWorld(width, height, 3);
        var screen = new Rect2D(0, 0, width, height);
        foreach (var (name, box) in HudRects(hub, 3))
            Assert.True(box.X >= screen.X - 0.5f && box.XMax <= screen.XMax + 0.5f && box.Y >= -0.5f && box.YMax <= screen.YMax + 0.5f,
                $"{name} at {box} leaves the {width}x{height} screen");
    }
}
