using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Livery;
using Velmora.Game.Tests.Frontend;

namespace Velmora.Game.Tests.Livery;

/// <summary>The livery editor in the garage as the menu builds it.</summary>
public class GarageLiveryTests : MenuTest
{
    private LiveryCreator Editor => Menu.liveryCreator!;

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    // A screen point whose ray lands on the shown car's paint (not its glass).
    private Vector2 PointOnPaint()
    {
        var camera = Editor.sceneCamera!;
        for (var y = 0; y < Screen.Height; y += 10)
            for (var x = 0; x < Screen.Width; x += 10)
            {
                var ray = camera.ScreenPointToRay(new Vector2(x, y));
                if (PhysicsWorld.RayCast(ray.Origin, ray.Direction, out _, LiveryCreator.TapDistance, Layers.Mask(LiveryCreator.PaintLayerName)))
                    return new Vector2(x, y);
            }
        throw new InvalidOperationException("No point of the screen shows the car's paint.");
    }

    [Fact]
    public void The_body_paint_screen_opens_the_editor_on_the_car_and_a_tap_on_the_body_places_a_decal_shown_on_the_paint()
    {
        OpenFromMainMenu(MenuScreen.BodyPaint);
        Step(40);
        var car = Menu.carShopManager!.carReferences!;
        Assert.True(car.carRigidbody!.IsKinematic);
        Assert.False(MenuCameraRotate.ShakeEnabled);
        var paint = car.carColors!.CarPaint[0].SharedMaterial!;
        Assert.Same(Editor.canvasTexture, paint.GetTexture("_MainTex"));

        var button = SceneObject.FindAll<Button>().Single(b => b.Name == LiveryCreator.ShopCellName(0));
        button.Press();
        Step(1);
        if (Editor.addedDecals.Count == 0)
        {
            // The garage frames the car off the automatic points: the decal waits for a tap on the body.
            Assert.False(Editor.isDecalPlaced);
            Assert.True(Editor.HitTestUVPosition(PointOnPaint(), out _));
        }
        Step(3);

        var record = Assert.Single(Editor.addedDecals);
        Assert.Equal(0, record.selectedDecal);
        Assert.Equal("", record.paidMoney);
        Assert.True(record.brushCursor!.ActiveSelf);
        Assert.True(Editor.adjustmentCanvas!.ActiveSelf);
        Assert.Same(Editor.decalShopManager!.decals[0].decalSprite, record.brushCursorSpriteRenderer!.Sprite);
        // The cursor lies on the canvas at the hit's place, in the canvas camera's view.
        var local = record.brushCursor.Transform.Position - Editor.brushContainer!.Transform.Position;
        Assert.InRange(local.X, -0.5f, 0.5f);
        Assert.InRange(local.Y, -0.5f, 0.5f);
        Assert.True(Editor.canvasCam!.Enabled);

        Menu.GoBack();
        Step(5);
        Assert.False(record.brushCursor.ActiveSelf);
        Assert.False(Editor.adjustmentCanvas.ActiveSelf);
        Assert.False(car.carRigidbody.IsKinematic);
        Assert.True(MenuCameraRotate.ShakeEnabled);
    }
}
