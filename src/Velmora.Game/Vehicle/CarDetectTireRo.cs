using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The steering angle of another player's front wheels; the wheel visuals that use it come with their feature.</summary>
public sealed class CarDetectTireRo : Component
{
    /// <summary>The last steering byte received (angle in degrees plus 127); 127 is straight ahead.</summary>
    public byte receivedTireRot { get; private set; } = 127;

    public void SendTireRot(byte value) => receivedTireRot = value;
}
