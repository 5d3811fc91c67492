using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Rooms;

/// <summary>
/// One row of the lobby's room list: number and name, player count, day or night icon, lock icon and a
/// dot coloured by whether the room can still be joined. Tapping it picks the room.
/// </summary>
public sealed class RoomListing : Component
{
    public const string FullRoomToast = "Oops! The room you're trying to join is full. Please try again later or join a different room.";
    public const float RowHeight = 64f;

    public static readonly Color AvailableColor = new(0.3f, 0.85f, 0.4f);
    public static readonly Color NotAvailableColor = new(0.9f, 0.3f, 0.25f);

    public Label? RoomStatusText { get; set; }
    public Label? RoomNameText { get; set; }
    public SceneObject? dayIcon { get; set; }
    public SceneObject? nightIcon { get; set; }
    public SceneObject? lockIcon { get; set; }
    public Color availableColor { get; set; } = AvailableColor;
    public Color notAvailableColor { get; set; } = NotAvailableColor;
    public Image? availabilityIcon { get; set; }
    public Button? button { get; set; }

    /// <summary>The shown count, " / ", the shown maximum.</summary>
    public string RoomStatus { get; private set; } = "";

    /// <summary>The service's unique name of the room (the row's key).</summary>
    public string RoomName { get; private set; } = "";

    /// <summary>The name the creator gave the room.</summary>
    public string RoomDisplayName { get; private set; } = "";

    /// <summary>The name used to join.</summary>
    public string RoomEntery { get; private set; } = "";

    public bool Updated { get; set; }
    public int playerCount { get; private set; }

    /// <summary>The shown maximum: one less than the room's maximum, as one place is kept free.</summary>
    public int maxPlayerCount { get; private set; }

    public bool isFull { get; private set; }
    public bool isLocked { get; private set; }

    /// <summary>Where the row's clicks go (the menu's connection).</summary>
    public NetworkConnection? networkConnection { get; set; }

    private Action? _click;

    protected override void OnStart()
    {
        _click = () => OnClickJoinRoom(RoomEntery, isLocked);
        button?.Clicked.Add(_click);
    }

    protected override void OnDestroy() => button?.Clicked.RemoveAll();

    public void SetRoomEntery(string entry) => RoomEntery = entry;

    /// <summary>Fills the row from a lobby entry; the maximum shown is one less than the room's.</summary>
    public void SetRoomListing(int playerCount, int maxPlayerCount, string name, string displayName, int time, bool isLocked)
    {
        RoomName = name;
        RoomDisplayName = displayName;
        if (RoomNameText != null) RoomNameText.Text = displayName;
        this.playerCount = playerCount;
        this.maxPlayerCount = maxPlayerCount - 1;
        RoomStatus = Math.Min(this.playerCount, this.maxPlayerCount).ToString(CultureInfo.InvariantCulture) + " / "
            + this.maxPlayerCount.ToString(CultureInfo.InvariantCulture);
        if (RoomStatusText != null) RoomStatusText.Text = RoomStatus;
        this.isLocked = isLocked;
        isFull = this.playerCount >= this.maxPlayerCount;
        dayIcon?.SetActive(time == 0);
        nightIcon?.SetActive(time != 0);
        lockIcon?.SetActive(isLocked);
        if (availabilityIcon != null) availabilityIcon.Color = isFull ? notAvailableColor : availableColor;
    }

    /// <summary>Shows the row's place in the list before its name.</summary>
    public void SetRoomNumber(int number)
    {
        if (RoomNameText != null) RoomNameText.Text = "#" + number.ToString(CultureInfo.InvariantCulture) + " " + RoomDisplayName;
    }

    /// <summary>A full room is refused with a toast; any other goes to the connection's join.</summary>
    public void OnClickJoinRoom(string roomEntery, bool isLocked)
    {
        if (isFull)
        {
            ShowToast.showToastOnUiThread(FullRoomToast);
            return;
        }
        (networkConnection ?? NetworkConnection._instance)?.OnClickJoinRoom(roomEntery, isLocked);
    }

    /// <summary>The row template: a button with the name, the count, the icons and the availability dot.</summary>
    public static RoomListing BuildRow(Transform parent)
    {
        var background = UiFactory.Image(parent, "RoomListing", ScreenPanel.ButtonColor, UiSprites.Rounded, ImageType.Sliced);
        background.Rect.SizeDelta = new Vector2(0f, RowHeight);
        background.AddComponent<LayoutSize>().PreferredHeight = RowHeight;
        var button = background.AddComponent<Button>();
        button.TargetGraphic = background;
        var row = background.AddComponent<RoomListing>();
        row.button = button;

        var dot = UiFactory.Image(background.Transform, "Availability", AvailableColor, UiSprites.Circle);
        dot.Rect.Place(new Vector2(0f, 0.5f), new Vector2(18f, 18f), new Vector2(18f, 0f));
        row.availabilityIcon = dot;

        var name = UiFactory.Label(background.Transform, "", 24f, TextAlign.Left, UiTheme.Text, "RoomName");
        name.Rect.Stretch();
        name.Rect.OffsetMin = new Vector2(50f, 0f);
        name.Rect.OffsetMax = new Vector2(-260f, 0f);
        name.Wrap = false;
        name.Bold = true;
        row.RoomNameText = name;

        var day = UiFactory.Label(background.Transform, "DAY", 18f, TextAlign.Center, new Color(1f, 0.85f, 0.35f), "DayIcon");
        day.Rect.Place(new Vector2(1f, 0.5f), new Vector2(70f, 40f), new Vector2(-170f, 0f));
        row.dayIcon = day.Object;
        var night = UiFactory.Label(background.Transform, "NIGHT", 18f, TextAlign.Center, new Color(0.6f, 0.7f, 1f), "NightIcon");
        night.Rect.Place(new Vector2(1f, 0.5f), new Vector2(70f, 40f), new Vector2(-170f, 0f));
        night.Object.SetActive(false);
        row.nightIcon = night.Object;
        var lockIcon = UiFactory.Label(background.Transform, "LOCKED", 18f, TextAlign.Center, ScreenPanel.Accent, "LockIcon");
        lockIcon.Rect.Place(new Vector2(1f, 0.5f), new Vector2(90f, 40f), new Vector2(-250f, 0f));
        lockIcon.Bold = true;
        lockIcon.Object.SetActive(false);
        row.lockIcon = lockIcon.Object;

        var status = UiFactory.Label(background.Transform, "", 24f, TextAlign.Right, ScreenPanel.Muted, "RoomStatus");
        status.Rect.Place(new Vector2(1f, 0.5f), new Vector2(110f, 40f), new Vector2(-16f, 0f));
        status.Wrap = false;
        row.RoomStatusText = status;
        return row;
    }
}
