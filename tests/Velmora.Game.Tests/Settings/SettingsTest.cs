using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Tests.Settings;

/// <summary>
/// The game test base, plus the window size and render resolution put back around each test: the
/// engine keeps both in statics that a runtime reset leaves alone.
/// </summary>
public abstract class SettingsTest : GameTest
{
    private const int DefaultWidth = 1280, DefaultHeight = 720;

    protected SettingsTest() => ResetScreen();

    public override void Dispose()
    {
        base.Dispose();
        ResetScreen();
    }

    private static void ResetScreen()
    {
        Screen.SetSize(DefaultWidth, DefaultHeight);
        Graphics.ResetRenderResolution();
    }
}
