using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Rooms;

/// <summary>
/// The emoji above one car: shown for <see cref="ShowSeconds"/> when its player taps an emoji button, here
/// and, online, above that car for the players close to it. While it shows, another player's overhead
/// marker is hidden; it comes back shortly after the emoji has gone.
/// </summary>
public sealed class EmojiManager : Component
{
    public const float ShowSeconds = 5f;
    /// <summary>The pause between the emoji going and the marker coming back.</summary>
    public const float MarkerDelay = 0.3f;
    public const string ShowParameter = "EmojiShow";

    public bool emojiEnabled;
    public SpriteRenderer? emojiRenderer;
    public StateAnimator? emojiAnimator;
    public Routine? disableCoroutine;
    public CarReferences? carReferences;
    public GameReferences? gameReferences;

    /// <summary>How high above the car's moving part the emoji floats.</summary>
    public const float Height = 2.6f;

    protected override void OnStart()
    {
        // The garage's cars and the traffic are built from the same models: they show no emojis.
        if (IsMenuOrNot.IsMenu || !CarReferences.IsPlayersCar(this)) return;
        carReferences ??= GetComponent<CarReferences>();
        gameReferences = carReferences?.gameReferences
            ?? SceneObject.FindWithTag(SceneTags.Managers)?.GetComponent<GameReferences>();
        if (!emojiRenderer.IsAlive())
        {
            var moving = carReferences?.smoothSync?.Target ?? (Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform);
            var holder = new SceneObject("Emoji", moving);
            holder.Transform.LocalPosition = new Vector3(0f, Height, 0f);
            // About a metre across, so it reads from a few cars away.
            holder.Transform.LocalScale = new Vector3(2.2f);
            emojiRenderer = holder.AddComponent<SpriteRenderer>();
            emojiRenderer.Enabled = false;
        }
    }

    /// <summary>The own car shows an emoji and, online, sends its number to the other players.</summary>
    public void SetEmoji(int emojiId, Sprite? emojiSprite)
    {
        if (MultiplayerOrNot.MultiplayerOr && Our.PhotonView.IsAlive())
            Our.PhotonView!.Rpc(CarCalls.SetEmoji, Velmora.Rooms.Protocol.RpcTarget.Others, emojiId);
        Show(emojiSprite);
    }

    /// <summary>Another player's emoji, shown only when that car is in the nearest distance level here.</summary>
    public void SetRemoteEmoji(int emojiId)
    {
        if (!gameReferences.IsAlive() || emojiId < 0) return;
        if (carReferences?.closeWithDistance is { } distance && distance.distanceLevel != 0) return;
        var options = gameReferences!.emojiControlManager?.emojiOptions;
        Sprite? sprite = options is { Length: > 0 } ? options[Math.Min(emojiId, options.Length - 1)] : null;
        Show(sprite);
    }

    private void Show(Sprite? sprite)
    {
        StopRoutine(disableCoroutine);
        emojiEnabled = true;
        if (emojiRenderer.IsAlive())
        {
            emojiRenderer!.Sprite = sprite;
            // The hide step switches the renderer off: every emoji switches it on again.
            emojiRenderer.Enabled = true;
        }
        if (emojiAnimator.IsAlive()) emojiAnimator!.SetBool(ShowParameter, true);
        carReferences?.carNetworking?.SetOpenPrefab(false);
        disableCoroutine = StartRoutine(DisableEmojiAfterInterval(ShowSeconds), nameof(DisableEmojiAfterInterval));
    }

    /// <summary>Hides the emoji after the interval, then brings the marker back a moment later.</summary>
    public IEnumerator DisableEmojiAfterInterval(float interval)
    {
        yield return Wait.Seconds(interval);
        emojiEnabled = false;
        if (emojiRenderer.IsAlive()) emojiRenderer!.Enabled = false;
        if (emojiAnimator.IsAlive()) emojiAnimator!.SetBool(ShowParameter, false);
        yield return Wait.Seconds(MarkerDelay);
        EnableOpenPrefab();
    }

    /// <summary>Shows the marker again, unless a new emoji shows by now.</summary>
    public void EnableOpenPrefab()
    {
        if (!emojiEnabled) carReferences?.carNetworking?.SetOpenPrefab(true);
    }

    protected override void OnLateFrame()
    {
        if (!emojiEnabled || !emojiRenderer.IsAlive() || Our.Camera is not { } camera || !camera.IsAlive()) return;
        var from = camera.Transform.Position;
        var to = emojiRenderer!.Transform.Position;
        if (Vector3.DistanceSquared(from, to) > 1e-8f) emojiRenderer.Transform.Rotation = Rotation.LookRotation(to - from);
    }
}
