using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The car's events and their remote calls (brakes, signals, name). Until the car events land it only
/// records the announcements asked of it.
/// </summary>
public sealed class CarEvents : Component
{
    /// <summary>Nicknames announced through <see cref="SetCallNickName"/>, oldest first.</summary>
    internal List<string> AnnouncedNicknames { get; } = new();

    /// <summary>Announces the own nickname, as the rooms service knows it, to the other players' copies of this car.</summary>
    public void SetCallNickName() => AnnouncedNicknames.Add(Velmora.Rooms.Rooms.NickName);
}
