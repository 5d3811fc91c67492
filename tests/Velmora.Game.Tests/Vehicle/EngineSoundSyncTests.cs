/*
 * Checks the record that carries a car's engine sound from its owner to the copies other players
 * hear. Owner builds the sending side, whose values come from a CarDriver, and Copy builds the
 * receiving side, whose values land in a sound generator. The tests call WriteState and ReadState
 * themselves, passing the written contents straight to a reading stream, so no room or connection
 * is involved.
 */
using Velmora.Engine;
using Velmora.Game.Vehicle;
using Velmora.Rooms;

namespace Velmora.Game.Tests.Vehicle;

public sealed class EngineSoundSyncTests : GameTest
{
    private static (EngineSoundSync Sync, CarDriver Driver) Owner(bool electric)
    {
        var o = new SceneObject("car");
        var driver = o.AddComponent<CarDriver>();
        var sync = o.AddComponent<EngineSoundSync>();
        sync.Enabled = false;
        sync.isElectric = electric;
        sync.carDriver = driver;
        return (sync, driver);
    }

    /// <summary>
    /// Only the generator matching the car's kind is created, so a read that went to the wrong kind
    /// would find no generator there.
    /// </summary>
    private static EngineSoundSync Copy(bool electric)
    {
        var o = new SceneObject("copy");
        var sync = o.AddComponent<EngineSoundSync>();
        sync.Enabled = false;
        sync.isElectric = electric;
        if (electric) sync.ecs = new SceneObject("motor").AddComponent<ElectricSoundGenerator>();
        else sync.res = new SceneObject("engine").AddComponent<EngineSoundGenerator>();
        return sync;
    }

    /// <summary>
    /// A near sender writes a flag, the value and the pedal; a far one writes only false. Rpm
    /// travels as a short with its fraction cut off, so 8999.7 becomes 8999, and an infinite rpm
    /// becomes 0. Electric speed stays a float.
    /// </summary>
    public static TheoryData<bool, bool, float, bool, object?[]> Records => new()
    {
        // electric, near, rpm or speed, pedal, what is sent
        { false, true, 8999.7f, true, new object?[] { true, (short)8999, true } },
        { false, true, 850f, false, new object?[] { true, (short)850, false } },
        { false, true, float.PositiveInfinity, true, new object?[] { true, (short)0, true } },
        { true, true, 123.5f, true, new object?[] { true, 123.5f, true } },
        { false, false, 5000f, true, new object?[] { false } },
        { true, false, 80f, false, new object?[] { false } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_record_goes_out_as_sent_and_comes_back_into_the_copys_generator(bool electric, bool near, float value, bool pedal, object?[] expected)
    {
        var (owner, driver) = Owner(electric);
        if (electric) driver.carSpeed = value; else driver.rpm = value;
        driver.isGasPedalPressing = pedal;
        var written = NetworkStream.ForWriting();
        owner.WriteState(written, near);
        Assert.Equal(expected, written.Contents);

        var copy = Copy(electric);
        // The copy starts from 7 and the opposite pedal state, values no near record here would
        // leave behind, so an untouched copy can be told from an updated one.
        if (electric) { copy.ecs!.currentSpeed = 7; copy.ecs.isGasPressed = !pedal; }
        else { copy.res!.rpm = 7; copy.res.isGasPressed = !pedal; }
        copy.ReadState(NetworkStream.ForReading(written.Contents));

        // A far sender leaves the copy at its last values.
        var heard = electric ? copy.ecs!.currentSpeed : copy.res!.rpm;
        var gas = electric ? copy.ecs!.isGasPressed : copy.res!.isGasPressed;
        Assert.Equal(near ? (electric ? value : (short)expected[1]!) : 7f, heard);
        Assert.Equal(near ? pedal : !pedal, gas);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_truncated_record_sets_what_it_carries_and_nothing_more(bool electric)
    {
        var copy = Copy(electric);
        if (electric) copy.ecs!.isGasPressed = true; else copy.res!.isGasPressed = true;
        // The cast to object keeps the rpm boxed as a short, the type WriteState sends; without it
        // the conditional would turn both branches into float.
        object value = electric ? 60f : (object)(short)4200;

        copy.ReadState(NetworkStream.ForReading(new object?[] { true, value }));
        Assert.Equal(electric ? 60f : 4200f, electric ? copy.ecs!.currentSpeed : copy.res!.rpm);
        // The record ended before the pedal, so the true set at the start must survive rather than
        // fall back to false.
        Assert.True(electric ? copy.ecs!.isGasPressed : copy.res!.isGasPressed);

        // Only the flag, or nothing at all: no error, nothing changes.
        copy.ReadState(NetworkStream.ForReading(new object?[] { true }));
        copy.ReadState(NetworkStream.ForReading(Array.Empty<object?>()));
        Assert.Equal(electric ? 60f : 4200f, electric ? copy.ecs!.currentSpeed : copy.res!.rpm);
    }
}
