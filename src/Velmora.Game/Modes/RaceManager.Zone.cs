namespace Velmora.Game.Modes;

// The zone panel and the drift area as the car's trigger router reaches them; they come with joining
// a race and with the drift races.
public sealed partial class RaceManager
{
    /// <summary>The car entered a race zone: its panel opens.</summary>
    public void SetRace(RaceData raceData) { }

    /// <summary>The car left the race zone: its panel closes.</summary>
    public void CloseRaceZonePanel() { }

    /// <summary>The car drove into the drift area.</summary>
    public void EnterDriftArea() { }

    /// <summary>The car drove out of the drift area.</summary>
    public void LeftDriftArea() { }
}
