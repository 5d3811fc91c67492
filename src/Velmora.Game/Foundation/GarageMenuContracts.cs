namespace Velmora.Game.Foundation;

/// <summary>What the car shop asks of the main menu around buying the first car and starting a game.</summary>
public interface IGarageMenu
{
    /// <summary>The open screen's code (<see cref="MenuScreen"/>).</summary>
    float position { get; }

    /// <summary>The player owns a car in this run.</summary>
    void GameStarted();

    /// <summary>Opens the garage from the main menu; with first-car selection the back button is off.</summary>
    void GoGarage(bool firstCarSelection);

    /// <summary>The main screen's garage button.</summary>
    void GoGarageButton();

    /// <summary>Closes the open screen.</summary>
    void GoBack();

    void SetGoBackButton(bool state);

    /// <summary>The garage has unloaded for a game start: loads the game scene, online when <paramref name="isMulti"/> is 1.</summary>
    void StartGameComplete(int isMulti);
}

/// <summary>What the car shop asks of the garage camera.</summary>
public interface ICarPurchaseCamera
{
    /// <summary>The camera keeps the blurred panels at their fast rate itself.</summary>
    bool highRefreshRate { get; }

    /// <summary>The camera's short show of a car just bought.</summary>
    void PlayCarPurchaseAnimation();
}
