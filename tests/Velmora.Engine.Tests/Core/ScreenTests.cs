/*
 * Checks that the screen settings keep what was asked for, fall back to 60 Hz for an unknown rate
 * and return to defaults on a reset.
 */
namespace Velmora.Engine.Tests;

public class ScreenTests : EngineTest
{
    [Fact]
    public void RefreshRateAndFullScreenHaveDesktopDefaultsAndDoNotLeakPastAReset()
    {
        Assert.Equal(60, Screen.RefreshRate);
        Assert.False(Screen.FullScreen);

        Screen.SetRefreshRate(144);
        Screen.FullScreen = true;
        Runtime.Step(1f / 60f); // headless: the request is kept, nothing switches
        Assert.Equal((144, true), (Screen.RefreshRate, Screen.FullScreen));

        Screen.SetRefreshRate(0); // a system that does not know
        Assert.Equal(60, Screen.RefreshRate);

        // FullScreen is still true from above, so the reset has two changed settings to undo.
        Screen.SetRefreshRate(120);
        Runtime.Reset();
        Assert.Equal((60, false), (Screen.RefreshRate, Screen.FullScreen));
    }
}
