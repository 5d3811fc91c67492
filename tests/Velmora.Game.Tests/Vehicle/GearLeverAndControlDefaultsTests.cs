/*
 * Tests two touch controls: the gear lever and the control layout chosen on a first run. The lever
 * tests build a gate with six named points, place or drag the handle, and check both the driver's
 * gear mode and the handle's own state. Follow moves the handle during a drag, and Release picks
 * the nearest point, sets the mode and stores the spring target. The layout tests check the
 * conversion of the remote number, then let the settings component write its defaults into the
 * preferences.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.Frontend;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>The touch gear lever's release and travel.</summary>
public class GearLeverTests : DriverTest
{
    /// <summary>
    /// One shared instance, so that a played click can be recognised by comparing clips.
    /// </summary>
    private static readonly AudioClip Click = Synth.Click();

    // Lengthwise R (near end), N, D (far end); across at the far end "+"; across at the near end M and "-".
    private Transmission Lever(CarDriver driver)
    {
        var gate = UiFactory.Rect(UiFactory.Canvas("LeverCanvas").Transform, "Gate");
        var lever = gate.AddComponent<Transmission>();
        lever.carDriver = driver;
        lever.source = gate.AddComponent<AudioSource>();
        lever.source.PlayOnAwake = false;
        lever.clip = Click;
        // The X limits bound the lengthwise travel, which is the handle's Y coordinate, and the Y
        // limits bound the travel across, its X coordinate. Swapping them to match the names would
        // break the gate.
        lever.minX = 0f;
        lever.maxX = 160f;
        lever.minY = -37f;
        lever.maxY = 13f;
        lever.rectTransform = UiFactory.Rect(gate.Transform, "Handle");
        lever.handlePoint = lever.rectTransform;
        UiRect Point(string name, float x, float y)
        {
            var p = UiFactory.Rect(gate.Transform, name);
            p.AnchoredPosition = new Vector2(x, y);
            return p;
        }
        // The "-" point at -56.5 lies outside the travel across, which ends at -37.
        lever.gearPoints = new[]
        {
            Point("R", -37f, 0f), Point("N", -37f, 80f), Point("D", -37f, 160f), Point("+", 13f, 160f),
            Point("M", -6.2f, 0f), Point("-", -56.5f, 0f),
        };
        return lever;
    }

    /// <summary>
    /// Looks at sounds still playing, so it has to be asked right after the release, before frames
    /// run.
    /// </summary>
    private static bool Clicked(Transmission lever) => lever.source!.PlayingOneShots.Contains(Click);

    /// <summary>
    /// The nearest point wins. From (10, 158) the "+" is about 3.6 away and D about 47, so the
    /// first row means "+". From (-55, 0) the "-" is 1.5 away, yet the handle springs to R's place
    /// at (-37, 0).
    /// </summary>
    [Theory]
    // mode before, where the handle is let go, mode after, click heard, where the handle springs to
    [InlineData('D', 10f, 158f, 'M', true, -37f, 160f)]   // "+" in drive: manual, no shift; springs back to D
    [InlineData('D', -37f, 150f, 'D', false, -37f, 160f)] // D again: no click, still set
    [InlineData('D', -37f, 85f, 'N', true, -37f, 80f)]
    [InlineData('N', -37f, 4f, 'R', true, -37f, 0f)]
    [InlineData('D', -8f, 2f, 'M', true, -6.2f, 0f)]
    [InlineData('M', -6.2f, 0f, 'M', false, -6.2f, 0f)]
    [InlineData('D', -55f, 0f, 'M', true, -37f, 0f)]      // "-" in drive: manual; springs to the last resting point found
    public void Letting_go_springs_to_the_nearest_gear_and_sets_its_mode(char before, float x, float y, char after, bool click, float snapX, float snapY)
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        // A spawned car is already in D, which the check below confirms.
        if (before != 'D') driver.SetTransmission(before);
        Assert.Equal(before, driver.gearValue);
        var lever = Lever(driver);
        lever.rectTransform!.AnchoredPosition = new Vector2(x, y);
        // Stands for a finger holding the handle. The release has to clear it.
        lever.check = true;
        lever.Release();
        Assert.Equal(after, driver.gearValue);
        Assert.Equal(click, Clicked(lever));
        // Release only sets the target and the flag here; no frame runs to move the handle.
        Assert.Equal(new Vector2(snapX, snapY), lever.lerpTarget);
        Assert.True(lever.lerp);
        Assert.False(lever.check);
    }

    [Theory]
    [InlineData("+", 1)]
    [InlineData("-", -1)]
    public void In_manual_the_shift_positions_change_one_gear_without_a_click(string point, int change)
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        StartEngine(driver);
        driver.SetTransmission('M');
        // Third gear leaves room for a shift in either direction.
        driver.gear = 3;
        var lever = Lever(driver);
        var target = lever.gearPoints.First(p => p.Object.Name == point);
        lever.rectTransform!.AnchoredPosition = target.AnchoredPosition;
        lever.Release();
        Assert.Equal(3 + change, driver.gear);
        Assert.False(Clicked(lever));
    }

    [Fact]
    public void The_handle_moves_across_only_at_the_ends_and_lengthwise_only_from_the_middle_of_the_gate()
    {
        var driver = Spawn(Petrol);
        var lever = Lever(driver);
        // Position, both slider values and the previous position must agree, or the first drag
        // would start from a jump.
        lever.rectTransform!.AnchoredPosition = new Vector2(-37f, 0f);
        lever.xSliderValue = 0f;
        lever.ySliderValue = 0f;
        lever.previousPosition = new Vector2(-37f, 0f);
        lever.check = true;

        // Halfway along, a sideways drag does not move it across.
        foreach (var y in new[] { 20f, 40f, 60f, 80f }) lever.Follow(new Vector2(-37f, y));
        Assert.Equal(new Vector2(-37f, 80f), lever.rectTransform.AnchoredPosition);
        // Halfway is 80 of 160 lengthwise.
        Assert.Equal(0.5f, lever.xSliderValue);
        foreach (var x in new[] { -30f, -10f, 10f, 30f }) lever.Follow(new Vector2(x, 80f));
        Assert.Equal(new Vector2(-37f, 80f), lever.rectTransform.AnchoredPosition);

        // At the far end it goes across, clamped to the gate, and then no longer lengthwise.
        lever.recentPositions.Clear();
        foreach (var y in new[] { 100f, 130f, 160f, 190f }) lever.Follow(new Vector2(30f, y));
        Assert.Equal(160f, lever.rectTransform.AnchoredPosition.Y);
        // Empties the drag history, so that points of the previous drag do not count in the next.
        lever.recentPositions.Clear();
        foreach (var x in new[] { -20f, 0f, 20f, 40f }) lever.Follow(new Vector2(x, 160f));
        // The drag to 40 is held at 13, the far edge across, which makes the slider value (13 +
        // 37) / 50 = 1.
        Assert.Equal(new Vector2(13f, 160f), lever.rectTransform.AnchoredPosition);
        Assert.Equal(1f, lever.ySliderValue);
        lever.recentPositions.Clear();
        foreach (var y in new[] { 140f, 100f, 60f }) lever.Follow(new Vector2(13f, y));
        Assert.Equal(new Vector2(13f, 160f), lever.rectTransform.AnchoredPosition);
    }
}

/// <summary>The first-run control layout from the remote default.</summary>
public class ControlDefaultsTests : DriverTest
{
    /// <summary>
    /// Layouts 1 to 4 are accepted after the fraction is cut off, so 4.9 gives 4 but 5 falls back
    /// to 3. -0.5 is cut to 0 and falls back too. NaN and infinity have no meaningful integer value
    /// and need the same fallback.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 2)]
    [InlineData(1f, 1)]
    [InlineData(4.9f, 4)]
    [InlineData(0f, 3)]
    [InlineData(5f, 3)]
    [InlineData(-1f, 3)]
    [InlineData(-0.5f, 3)]
    [InlineData(float.NaN, 3)]
    [InlineData(float.PositiveInfinity, 3)]
    public void The_remote_default_layout_is_truncated_and_falls_back_to_the_steering_buttons(float remote, int layout) =>
        Assert.Equal(layout, ControlWay.MethodFromRemote(remote));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_run_writes_the_defaults_but_never_overwrites_a_saved_layout(bool saved)
    {
        ServicesReady();
        // Saved before the component exists, as a returning player's choice would be.
        if (saved) Prefs.SetInt(CarDriver.ControlMethodKey, 2);
        var way = new SceneObject("Settings").AddComponent<ControlWay>();
        way.defaultControlWay2 = 1;
        Seconds(11f);
        // The built-in defaults have no "DefaultControlMethod": it reads 0, which gives the steering buttons.
        Assert.Equal(saved ? 2 : 3, Prefs.GetInt(CarDriver.ControlMethodKey));
        // The gas mode is written in both cases; a saved layout does not hold it back.
        Assert.Equal(1, Prefs.GetInt(ControlMethodSelector.GasModeKey));
    }
}
