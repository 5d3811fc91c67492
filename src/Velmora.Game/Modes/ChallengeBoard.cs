using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Modes;

/// <summary>
/// A board beside a ramp or a radar: a headline, a star row and each star's reward, on a canvas in the
/// world measured in metres (text size 1 is one metre). World canvases draw over the scene, so a board
/// shows only while the camera is near it.
/// </summary>
public sealed class ChallengeBoard : Component
{
    public const float ShowDistance = 90f;
    public const float CheckInterval = 0.5f;
    // Wide enough for the headline's big second line ("200KM/H").
    public const float BoardWidth = 7.2f;

    public Label? headline;
    public Image?[] stars = Array.Empty<Image?>();
    public Label?[] rewards = Array.Empty<Label?>();
    public SceneObject? face;

    private float _nextCheck;

    /// <summary>
    /// Builds a board of <paramref name="starCount"/> stars at <paramref name="position"/>, read by a driver
    /// heading along <paramref name="yaw"/>.
    /// </summary>
    public static ChallengeBoard Build(Transform? parent, string name, Vector3 position, float yaw, int starCount, Sprite? emptyStar)
    {
        var root = new SceneObject(name + "Board", parent);
        root.Transform.Position = position;
        root.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
        var board = root.AddComponent<ChallengeBoard>();
        var face = new SceneObject("Face", root.Transform);
        var canvas = face.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.Rect.SizeDelta = new Vector2(BoardWidth, 3.6f);
        board.face = face;

        var back = UiFactory.Image(face.Transform, "Back", new Color(0.05f, 0.06f, 0.1f, 0.82f));
        back.Rect.Stretch();
        back.RaycastTarget = false;
        board.headline = UiFactory.Label(face.Transform, "", 0.8f, TextAlign.Center, new Color(1f, 0.85f, 0.35f), "Headline");
        board.headline.Rect.Place(new Vector2(0.5f, 1f), new Vector2(BoardWidth - 0.2f, 2.1f), new Vector2(0f, -0.05f));
        board.headline.Bold = true;
        board.headline.Wrap = false;
        board.headline.RaycastTarget = false;
        board.stars = new Image?[starCount];
        board.rewards = new Label?[starCount];
        var gap = 4.4f / Math.Max(starCount, 1);
        for (var k = 0; k < starCount; k++)
        {
            var x = (k - (starCount - 1) * 0.5f) * gap;
            var star = UiFactory.Image(face.Transform, "Star" + k, Color.White, emptyStar);
            star.PreserveAspect = true;
            star.RaycastTarget = false;
            star.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.75f, 0.75f), new Vector2(x, 0.6f));
            board.stars[k] = star;
            var reward = UiFactory.Label(face.Transform, "", 0.32f, TextAlign.Center, HudLook.TextColor, "Reward" + k);
            reward.Rect.Place(new Vector2(0.5f, 0f), new Vector2(1.4f, 0.45f), new Vector2(x, 0.1f));
            reward.RaycastTarget = false;
            board.rewards[k] = reward;
        }
        face.SetActive(false);
        return board;
    }

    /// <summary>A single line of text on a world canvas that keeps turned to the camera (a hologram's caption).</summary>
    public static Label Caption(Transform? parent, string name, Vector3 position, float size)
    {
        var root = new SceneObject(name, parent);
        root.Transform.Position = position;
        root.AddComponent<Characters.LookAtCamera>();
        var board = root.AddComponent<ChallengeBoard>();
        var face = new SceneObject("Face", root.Transform);
        // The billboard turns its forward to the camera; the face is read looking along its own forward.
        face.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var canvas = face.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.World;
        canvas.Rect.SizeDelta = new Vector2(size * 8f, size * 1.5f);
        var label = UiFactory.Label(face.Transform, "", size, TextAlign.Center, new Color(1f, 0.85f, 0.35f), "Text");
        label.Rect.Stretch();
        label.Bold = true;
        label.RaycastTarget = false;
        board.headline = label;
        board.face = face;
        face.SetActive(false);
        return label;
    }

    protected override void OnFrame()
    {
        var now = (float)Time.Now;
        if (now < _nextCheck || !face.IsAlive()) return;
        _nextCheck = now + CheckInterval;
        // The camera in use (the car's chase camera once it exists) draws the board.
        var camera = Rooms.Our.Camera is { IsAlive: true } own ? own : Camera.Main;
        var near = camera != null && Vector3.DistanceSquared(camera.Transform.Position, Transform.Position) < ShowDistance * ShowDistance;
        if (near && face!.GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = camera;
        if (face!.ActiveSelf != near) face.SetActive(near);
    }
}
