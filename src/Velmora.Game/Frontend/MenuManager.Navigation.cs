using System.Collections;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

// Deep navigation (remote links into the garage) and the colour panels' finish and placement buttons.
public sealed partial class MenuManager
{
    /// <summary>Seconds between the back steps of a deep navigation.</summary>
    public const float NavigationBackStep = 0.1f;

    /// <summary>Opens the garage on one car, from wherever the menu is.</summary>
    public void NavigateToGarageWithCar(int carId) => StartRoutine(NavigateToGarageWithCarRoutine(carId));

    /// <summary>Opens the garage's upgrade screen, from wherever the menu is.</summary>
    public void NavigateToUpgrade() => StartRoutine(NavigateToUpgradeRoutine());

    /// <summary>Opens the customise menu and, for a section above 0, that customisation screen.</summary>
    public void NavigateToCustomization(int customizationSection) =>
        StartRoutine(NavigateToCustomizationRoutine(customizationSection));

    private IEnumerator BackToMainMenu()
    {
        while (position != MenuScreen.MainMenu)
        {
            GoBack();
            yield return Wait.Seconds(NavigationBackStep);
        }
    }

    private IEnumerator NavigateToGarageWithCarRoutine(int carId)
    {
        if (position != MenuScreen.MainMenu)
        {
            yield return BackToMainMenu();
            yield return Wait.Seconds(0.5f);
        }
        carShopManager?.NavigateToSpecificCar(carId);
    }

    private IEnumerator NavigateToUpgradeRoutine()
    {
        yield return BackToMainMenu();
        GoGarage(false);
        yield return Wait.Seconds(0.5f);
        GoUpgrade();
    }

    private IEnumerator NavigateToCustomizationRoutine(int section)
    {
        yield return BackToMainMenu();
        GoGarage(false);
        yield return Wait.Seconds(0.5f);
        GoCustomize();
        if (section <= 0) yield break;
        yield return Wait.Seconds(0.3f);
        GoColor(section);
    }

    /// <summary>A finish button of the colour panel.</summary>
    public void colorTypeButton(int data)
    {
        if (position == MenuScreen.BodyPaint) carColor?.colorTypeEnter(data, -1);
        else if (position == MenuScreen.Rims) wheelColor?.colorTypeEnter(data);
    }

    /// <summary>The finish arrows: 1 the next finish, 0 the previous, wrapping at both ends.</summary>
    public void changeColorType(int leftOrRight)
    {
        if (position == MenuScreen.BodyPaint && carColor != null)
        {
            var old = carColor.colorType;
            var next = StepFinish(old, carColor.colorNames.Count, leftOrRight);
            carColor.colorTypeEnter(next, old);
            carColor.colorType = next;
        }
        else if (position == MenuScreen.Rims && wheelColor != null)
        {
            var next = StepFinish(wheelColor.colorType, wheelColor.colorNames.Count, leftOrRight);
            wheelColor.colorTypeEnter(next);
            wheelColor.colorType = next;
        }
    }

    private static int StepFinish(int current, int count, int leftOrRight)
    {
        if (count <= 0) return current;
        if (leftOrRight == 1) return current + 1 >= count ? 0 : current + 1;
        return current - 1 < 0 ? count - 1 : current - 1;
    }

    /// <summary>The rims/calipers tab of the rims screen.</summary>
    public void setPaintPlacement(int p)
    {
        if (position == MenuScreen.Rims) wheelColor?.setPaintPlacement(p);
    }
}
