using Velmora.Engine;

namespace Velmora.Game.Rooms;

/// <summary>
/// Keeps the own car off other players' cars while anything asks for it: each requester (1 the
/// interstitial countdown, 2 the pause menu, 3 a race's pre-start) holds it closed until it withdraws.
/// The layer switch and its mirroring to the other players come with the collision-layer feature.
/// </summary>
public sealed class CloseCollider : Component
{
    public const int AdRequester = 1;
    public const int PauseRequester = 2;
    public const int RaceRequester = 3;

    private readonly List<int> _requesters = new();

    /// <summary>Requesters holding the car closed, in the order they asked.</summary>
    public IReadOnlyList<int> Requesters => _requesters;

    /// <summary>Set while the car stays in a zone that closes it.</summary>
    public bool isClosedForTrigger { get; set; }

    public bool IsClosed => _requesters.Count > 0 || isClosedForTrigger;

    /// <summary>Adds a requester; one already held changes nothing.</summary>
    public void DisableCollider(int requester)
    {
        if (!_requesters.Contains(requester)) _requesters.Add(requester);
    }

    /// <summary>Withdraws a requester; one not held changes nothing.</summary>
    public void EnableCollider(int requester) => _requesters.Remove(requester);
}
