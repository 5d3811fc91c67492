/*
 * Checks that looks saved under a car's Prefs keys appear on the car spawned in the world. Each
 * test writes the keys first, spawns the car and runs a few frames, then reads materials, plates
 * and spoiler from its carColors. Keys come from Key with the car's index, so the index spawned
 * must match the one written.
 */
using Velmora.Engine;
using Velmora.Game.Content;
using Velmora.Game.Garage;
using Velmora.Game.Tests.Vehicle;

namespace Velmora.Game.Tests.Garage;

/// <summary>What the garage screens saved, on the own car in the world (single-player).</summary>
public class LookInWorldTests : DriverTest
{
    private const int NeonCar = 15;

    [Fact]
    public void The_saved_rims_calipers_glass_plate_and_spoiler_show_on_the_own_car()
    {
        Prefs.SetFloat(Key(Petrol, "WheelR"), 0.9f);
        Prefs.SetFloat(Key(Petrol, "WheelG"), 0.1f);
        Prefs.SetFloat(Key(Petrol, "WheelB"), 0.1f);
        Prefs.SetFloat(Key(Petrol, "CaliperR"), 0.1f);
        Prefs.SetFloat(Key(Petrol, "CaliperG"), 0.8f);
        Prefs.SetFloat(Key(Petrol, "CaliperB"), 0.2f);
        // Glass channels are saved on a 0 to 255 scale, unlike the 0 to 1 of rims and calipers, so
        // 255 comes out as 1.
        Prefs.SetFloat(Key(Petrol, "GlassR"), 255f);
        Prefs.SetFloat(Key(Petrol, "GlassG"), 255f);
        Prefs.SetFloat(Key(Petrol, "GlassB"), 255f);
        // The tint goes past 255 on purpose. It wraps as a byte would, 300 - 256 = 44, which gives
        // the alpha of 44/255 expected below.
        Prefs.SetFloat(Key(Petrol, "WindowTint"), 300f);
        // Ten letters are saved, but the plate type chosen below has room for seven, so "HIJ" is
        // cut off.
        Prefs.SetString(Key(Petrol, "Plate"), "ABCDEFGHIJ");
        Prefs.SetInt(Key(Petrol, "PlateType"), 2);
        Prefs.SetInt(Key(Petrol, "PlateFlagType"), 46);
        Prefs.SetInt(Key(Petrol, "PlateColorType"), 1);
        Prefs.SetInt(Key(Petrol, "Spoiler"), 2);

        var driver = Spawn(Petrol);
        Frame(10);
        var look = driver.carReferences!.carColors!;

        Assert.Equal(new Color(0.9f, 0.1f, 0.1f, 1f), look.CarWheels[0].SharedMaterials[0]!.Color);
        Assert.Equal(new Color(0.1f, 0.8f, 0.2f, 1f), look.CarCalipers[0].SharedMaterial!.Color);
        Assert.True(look.CarCalipers[0].SharedMaterial!.IsAlive);
        Assert.Equal(new Color(1f, 1f, 1f, 44f / 255f), look.CarWindows[0].SharedMaterials[0]!.Color);

        // Type 2 holds seven characters; only its plates show, with the flag and background.
        Assert.Equal(new[] { false, false, true }, look.frontPlates.Select(p => p.ActiveSelf));
        Assert.Equal("ABCDEFG", look.frontPlateText!.Text);
        Assert.Equal("ABCDEFG", look.rearPlateText!.Text);
        Assert.Same(look.frontPlates[2].GetComponent<PlateScript>()!.plateText, look.frontPlateText);
        // The plate picture is looked up by flag first and background second, the 46 and 1 saved
        // above.
        Assert.Same(PlateTextures.Get(46, 1), look.frontPlateRenderer!.SharedMaterial!.MainTexture);

        Assert.True(look.spawnedSpoiler.IsAlive());
        Assert.Same(driver.carReferences.spoilerHandle, look.spawnedSpoiler!.Transform.Parent);
    }

    /// <summary>
    /// With neon off, the same renderer stays in use and takes the shadow colour. With neon on, the
    /// expected colour is the factory one passed through SetColorA, not the raw saved channels.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_neon_switched_off_shows_the_shadow_and_a_factory_neon_its_colour(bool on)
    {
        var factory = Velmora.Game.Content.Cars.CarCatalogue.Entries[NeonCar].Data.defaultNeonColor;
        Prefs.SetInt(Key(NeonCar, "NeonOn"), on ? 1 : 0);
        Prefs.SetFloat(Key(NeonCar, "NeonR"), on ? factory.R : 0f);
        Prefs.SetFloat(Key(NeonCar, "NeonG"), on ? factory.G : 0f);
        Prefs.SetFloat(Key(NeonCar, "NeonB"), on ? factory.B : 0f);

        var driver = Spawn(NeonCar);
        Frame(5);
        var neon = driver.carReferences!.carColors!.neonRenderer!;

        Assert.True(neon.SharedMaterial!.IsAlive);
        Assert.Equal(on ? NeonColor.SetColorA(factory) : NeonColor.shadowColor, neon.SharedMaterial.Color);
    }
}
