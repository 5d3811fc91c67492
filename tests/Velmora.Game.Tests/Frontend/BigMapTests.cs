/*
 * Drives the large map panel and the minimap highlight component. A shared fixture builds the
 * small minimap, the route service, a car and a closed big map; tests then open the panel, feed it
 * wheel, drag, touch or tap input, and read the camera's centre and field of view or the marker
 * state. Map positions are pairs of world X and Z, so the Y of a centre is the world's Z.
 * Simulated input takes effect when a frame is stepped, while the panel's own input methods act at
 * once. The highlight tests build their own minimaps, because the order of creation is what they
 * vary.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.World;

namespace Velmora.Game.Tests.Frontend;

public sealed class BigMapTests : GameTest
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Keeps the small map and the routes beside the panel, because opening and marking change them
    /// too.
    /// </summary>
    private sealed record Fixture(MiniMapBigPanel Panel, MinimapRenderer Small, MinimapRoutes Routes, Transform Car);

    // The HUD's small minimap, the route service, the player's car at (300, 0, -200) and the closed big map.
    private static Fixture Build()
    {
        GameScenes.RegisterAll();
        // Asking for a marker shows a toast, so the facade has to exist before the button is
        // pressed.
        new SceneObject("toasts").AddComponent<ShowToast>();
        var canvas = UiFactory.Canvas();
        var small = MinimapRenderer.BuildPanel(canvas.Transform);
        var routes = new SceneObject("MinimapRoutes").AddComponent<MinimapRoutes>();
        var car = new SceneObject("CarBody");
        car.Transform.Position = new Vector3(300f, 0f, -200f);
        var hub = new SceneObject("Managers").AddComponent<GameReferences>();
        // The panel reaches the car through these references, so they are filled in before it is
        // first opened.
        hub.carReferences = car.AddComponent<CarReferences>();
        var panel = MiniMapBigPanel.BuildPanel(UiFactory.Canvas("BigMapCanvas", 30).Transform);
        panel.gameReferences = hub;
        Runtime.Step(Frame);
        return new Fixture(panel, small, routes, car.Transform);
    }

    private static MinimapCamera Camera(Fixture f) => f.Panel.bigMapMinimapCamera!;

    [Fact]
    public void Opening_swaps_the_cameras_over_the_car_and_closing_gives_the_small_map_its_camera_back()
    {
        var f = Build();
        // Taken before opening, so that the test can follow this very camera being switched off
        // and on again.
        var smallCamera = f.Small.Camera!;

        f.Panel.Open();
        Runtime.Step(Frame);

        // The big map is showing, yet the shared instance still has to be the small one.
        Assert.Same(f.Small, MinimapRenderer.Instance);
        Assert.False(smallCamera.Enabled);
        Assert.True(Camera(f).Shows);
        Assert.Same(Camera(f), f.Panel.bigMinimapRenderer!.Camera);
        Assert.Equal(MiniMapBigPanel.StartFieldOfView, f.Panel.defaultFOV);
        // The car stands at (300, 0, -200), and the centre takes its X and Z.
        Assert.Equal(new Vector2(300f, -200f), Camera(f).Centre);
        Assert.Equal(new Vector2(1920f, 1080f), Camera(f).Resolution);

        f.Panel.Close();
        Assert.True(smallCamera.Enabled);
        // The big camera's whole object goes inactive on closing, not just the component.
        Assert.False(Camera(f).Object.ActiveSelf);
    }

    // Wheel notches from the opening view of 400: each notch is 50, within 100..700.
    [Theory]
    [InlineData(1f, 350f)]
    [InlineData(-1f, 450f)]
    [InlineData(20f, 100f)]
    [InlineData(-20f, 700f)]
    public void The_wheel_zooms_within_the_limits(float notches, float fieldOfView)
    {
        var f = Build();
        f.Panel.Open();
        Runtime.Step(Frame);

        InputDriver.Scroll(notches);
        Runtime.Step(Frame);
        // The extra frame shows that a notch counts once: applied twice, the first row would end
        // at 300 and not 350.
        Runtime.Step(Frame);

        Assert.Equal(fieldOfView, Camera(f).FieldOfView, 3);
    }

    [Fact]
    public void A_mouse_drag_pans_by_its_own_movement_against_the_pointer()
    {
        var f = Build();
        f.Panel.Open();
        Runtime.Step(Frame);
        var before = Camera(f).Centre;

        // 120 pixels to the right in 12 frames; at the opening zoom on a 1280-wide screen one pixel is
        // 1280/1920 x 1.5 = 1 metre.
        InputDriver.SetMousePosition(640f, 360f);
        // The pointer reaches its starting place before the button goes down, so the jump there is
        // not taken for a drag.
        Runtime.Step(Frame);
        InputDriver.HoldMouseButton();
        Runtime.Step(Frame);
        for (var i = 1; i <= 12; i++)
        {
            // Twelve moves of 10 across and 5 up add up to 120 and 60 pixels.
            InputDriver.SetMousePosition(640f + i * 10f, 360f + i * 5f);
            Runtime.Step(Frame);
        }
        InputDriver.ReleaseMouseButton();
        Runtime.Step(Frame);

        var moved = Camera(f).Centre - before;
        // The signs are negative because the map follows the pointer, which means the camera moves
        // the other way.
        Assert.Equal(-120f, moved.X, 2);
        Assert.Equal(-60f, moved.Y, 2);
    }

    [Fact]
    public void On_a_phone_widening_two_fingers_zooms_in_and_does_not_pan()
    {
        // Set before the fixture is built, so the panel meets a touch platform from the start.
        Velmora.Services.Device.DeviceInfo.IsTouchPlatform = true;
        var f = Build();
        f.Panel.Open();
        Runtime.Step(Frame);
        var centre = Camera(f).Centre;

        InputDriver.SetTouch(1, new Vector2(500f, 360f));
        InputDriver.SetTouch(2, new Vector2(700f, 360f));
        Runtime.Step(Frame);
        // 50 pixels wider: the view narrows by 100 metres.
        InputDriver.SetTouch(2, new Vector2(750f, 360f));
        // The fingers go from 200 to 250 pixels apart; at 2 metres a pixel the view drops from 400
        // to 300.
        Runtime.Step(Frame);
        // Both fingers are still down, so this drag must be ignored; otherwise the centre checked
        // below would shift.
        f.Panel.OnInputDrag(Vector2.Zero, new Vector2(300f, 300f));

        Assert.Equal(MiniMapBigPanel.StartFieldOfView - 100f, Camera(f).FieldOfView, 3);
        Assert.Equal(centre, Camera(f).Centre);

        // Wider still, never closer than the limit.
        for (var i = 1; i <= 10; i++)
        {
            // The last position is another 600 pixels wider, which would take 1200 off a view of
            // 300, so the limit of 100 has to hold.
            InputDriver.SetTouch(2, new Vector2(750f + i * 60f, 360f));
            Runtime.Step(Frame);
        }
        Assert.Equal(100f, Camera(f).FieldOfView, 3);
    }

    // The camera stops at the world's edges however far it is dragged; zoomed out it moves faster.
    [Theory]
    [InlineData(-50000f, 0f, 1600f, -200f)]
    [InlineData(50000f, 0f, -2000f, -200f)]
    [InlineData(0f, -50000f, 300f, 1800f)]
    [InlineData(0f, 50000f, 300f, -1250f)]
    public void Panning_stops_at_the_edges_of_the_world(float dx, float dy, float x, float z)
    {
        var f = Build();
        f.Panel.Open();
        Runtime.Step(Frame);

        // Far longer than the world is wide, so each row ends on one edge: X stays within -2000 to
        // 1600 and Z within -1250 to 1800. The axis that was not dragged keeps the car's
        // coordinate.
        f.Panel.OnInputDrag(Vector2.Zero, new Vector2(dx, dy));

        Assert.Equal(new Vector2(x, z), Camera(f).Centre);
        // Panning moves the camera sideways only and must leave its height alone.
        Assert.Equal(MiniMapBigPanel.CameraHeight, Camera(f).Transform.Position.Y);
    }

    [Fact]
    public void Zoomed_out_twice_as_far_a_drag_moves_twice_as_far()
    {
        var f = Build();
        f.Panel.Open();
        Runtime.Step(Frame);
        // Set directly to 800, beyond the wheel's upper limit, to get an exact factor of two.
        Camera(f).FieldOfView = 2f * f.Panel.defaultFOV;

        f.Panel.OnInputDrag(new Vector2(100f, 100f), new Vector2(110f, 100f));

        // 10 pixels are 10 metres at the opening zoom, hence 20 here, against the direction of the
        // drag.
        Assert.Equal(300f - 20f, Camera(f).Centre.X, 3);
    }

    [Fact]
    public void A_tap_after_place_marker_sets_the_destination_and_the_button_removes_it_again()
    {
        var f = Build();
        f.Panel.Open();
        Runtime.Step(Frame);
        var point = new Vector3(120f, 0f, 340f);

        // A tap counts only after the button has asked for one; this one must leave no marker.
        f.Panel.OnInputClick(point, null);
        Assert.False(f.Panel.isMarkerPlaced); // no placement asked for

        f.Panel.placeMarkerButton!.Press();
        Assert.True(f.Panel.isWaitingForMarkerPlacement);
        Assert.Equal("Tap on the map to place a marker", SSTools.msg_text!.Text);
        // The same tap is now accepted, and it ends the waiting, so a further tap would not move
        // the marker.
        f.Panel.OnInputClick(point, null);

        Assert.True(f.Panel.isMarkerPlaced);
        Assert.False(f.Panel.isWaitingForMarkerPlacement);
        Assert.Equal("DestinationMarker", f.Panel.destinationMarker!.Name);
        Assert.Equal(point, f.Panel.destinationMarker.Transform.Position);
        // The route service must receive the tapped point itself, or the route would lead
        // somewhere other than the marker.
        Assert.Equal(point, f.Routes.Destination);
        Assert.True(f.Routes.IsShowing);
        Assert.Equal("Remove Marker", f.Panel.placeMarkerText!.Text);
        Assert.Same(f.Panel.placeMarker2, f.Panel.placeMarkerImage!.Sprite);

        // Closed and opened again, the marker is still there.
        f.Panel.Close();
        f.Panel.Open();
        Assert.Equal("Remove Marker", f.Panel.placeMarkerText.Text);

        // The button has two roles: with a marker placed, the same press removes it and its route
        // instead of asking for a tap.
        f.Panel.placeMarkerButton.Press();
        Assert.False(f.Panel.isMarkerPlaced);
        Assert.False(f.Routes.IsShowing);
        Assert.Equal("Place Marker", f.Panel.placeMarkerText.Text);
        Assert.Same(f.Panel.placeMarker1, f.Panel.placeMarkerImage.Sprite);
    }

    [Fact]
    public void Reopening_the_map_cancels_a_placement_still_waiting_for_its_tap()
    {
        var f = Build();
        f.Panel.Open();
        f.Panel.PlaceMarker();
        f.Panel.Close();
        // Opening starts with no placement pending; otherwise the first tap on the reopened map
        // would drop a marker nobody had just asked for.
        f.Panel.Open();

        Assert.False(f.Panel.isWaitingForMarkerPlacement);
        f.Panel.OnInputClick(new Vector3(10f, 0f, 10f), null);
        Assert.False(f.Panel.isMarkerPlaced);
        Assert.False(f.Routes.IsShowing);
    }

    [Fact]
    public void During_an_event_the_marker_button_shows_the_event_route_and_does_nothing()
    {
        var f = Build();
        // The event is active before the panel opens, because opening is when the button's label
        // and state are chosen.
        new SceneObject("EventManager").AddComponent<EventManager>().isEventActive = true;

        f.Panel.Open();
        f.Panel.placeMarkerButton!.Press();
        // The press before it must not have started a placement, so this tap has nothing to
        // complete.
        f.Panel.OnInputClick(new Vector3(10f, 0f, 10f), null);

        Assert.Equal("Event Route", f.Panel.placeMarkerText!.Text);
        Assert.False(f.Panel.placeMarkerButton.Interactable);
        Assert.False(f.Panel.isMarkerPlaced);

        // Once the event is over the button works again at the next opening.
        EventManager.Instance!.isEventActive = false;
        // Ending the event alone is not enough here; the button is checked again only after a new
        // opening.
        f.Panel.Close();
        f.Panel.Open();
        Assert.True(f.Panel.placeMarkerButton.Interactable);
        Assert.Equal("Place Marker", f.Panel.placeMarkerText.Text);
    }
}

/// <summary>
/// Checks how objects get on and off the minimap's highlight list, whichever of the two exists
/// first, and that only the small minimap becomes the shared instance.
/// </summary>
public sealed class MinimapHighlightTests : GameTest
{
    private const float Frame = 1f / 60f;

    // An object highlighted before the minimap exists is highlighted when the minimap comes within 5 s.
    [Theory]
    [InlineData(3.0, true)]
    [InlineData(6.0, false)]
    public void A_highlight_waits_for_the_minimap_up_to_five_seconds(double minimapAfter, bool highlighted)
    {
        var item = new SceneObject("TaxiPassenger");
        item.AddComponent<MiniMapHighLight>().minimapItem = item;
        // No minimap exists during this time, so the component has to keep waiting; at 3 s it
        // still is, at 6 s it has given up.
        Runtime.RunSeconds(minimapAfter, Frame);

        var minimap = MinimapRenderer.BuildPanel(UiFactory.Canvas().Transform);
        // Leaves time for a waiting component to notice the new minimap.
        Runtime.RunSeconds(0.5, Frame);

        Assert.Equal(highlighted, minimap.HighlightedItems.Contains(item));
    }

    [Fact]
    public void Enabled_it_is_listed_once_and_disabled_it_is_taken_off()
    {
        var minimap = MinimapRenderer.BuildPanel(UiFactory.Canvas().Transform);
        var item = new SceneObject("Radar");
        var highlight = item.AddComponent<MiniMapHighLight>();
        highlight.minimapItem = item;
        // The component was enabled before its item was set, so it is switched off and on to
        // register with the item. The second round would leave a duplicate if switching off did
        // not remove the entry.
        highlight.Enabled = false;
        highlight.Enabled = true;
        highlight.Enabled = false;
        highlight.Enabled = true;
        Assert.Equal(new[] { item }, minimap.HighlightedItems);

        // Deactivating the object has to work like disabling the component, or the list would keep
        // an object no longer in play.
        item.SetActive(false);
        Assert.Empty(minimap.HighlightedItems);
    }

    [Fact]
    public void The_big_map_never_takes_the_small_minimaps_place()
    {
        var big = MiniMapBigPanel.BuildPanel(UiFactory.Canvas().Transform);
        big.Open();
        Runtime.Step(Frame);
        // The big map is open and is the only one in existence, yet it must not become the shared
        // instance.
        Assert.Null(MinimapRenderer.Instance);

        var small = MinimapRenderer.BuildPanel(UiFactory.Canvas().Transform);
        Runtime.Step(Frame);
        // The small map takes the place even though it was built after the big one.
        Assert.Same(small, MinimapRenderer.Instance);
    }
}
