/*
 * Checks how `PanelHost` finds panel types by their `BuildPanel` method and gives each a scene
 * named `panel:` plus the type's name. Some tests call `FindPanels` on the small types at the end,
 * which show what is accepted or refused; the others load registered scenes and look at the
 * running panel, wallet and toast. The theories take their cases from `PanelTypes`, so a newly
 * found panel is tested without a change here.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Composition;

public class PanelHostTests : GameTest
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the scenes are registered before any
    /// `Scenes.Load` below.
    /// </summary>
    public PanelHostTests() => PanelHost.RegisterScenes();

    /// <summary>
    /// Passes names and not types, so the tests look the type up again by name; that lookup relies
    /// on the names being unique.
    /// </summary>
    public static TheoryData<string> Panels => new(PanelHost.PanelTypes.Select(t => t.Name));

    [Fact]
    public void The_game_panels_are_found_by_their_static_builder_and_get_a_scene_each()
    {
        Assert.Contains(typeof(AdDiscountPanel), PanelHost.PanelTypes);
        Assert.Contains(typeof(PopUpManager), PanelHost.PanelTypes);
        Assert.All(PanelHost.PanelTypes, t => Assert.True(Scenes.IsRegistered("panel:" + t.Name)));
    }

    [Fact]
    public void Only_a_public_static_builder_taking_a_transform_makes_a_panel()
    {
        var found = PanelHost.FindPanels([typeof(Fixtures.Proper), typeof(Fixtures.InstanceBuilder), typeof(Fixtures.TwoArguments), typeof(Fixtures.PrivateBuilder)]);
        Assert.Equal(typeof(Fixtures.Proper), Assert.Single(found));
    }

    [Fact]
    public void Two_panels_with_one_name_are_refused()
    {
        // The two types differ only in their enclosing class, which `Type.Name` leaves out, so
        // both would claim the scene `panel:Proper`.
        var error = Assert.Throws<InvalidOperationException>(() => PanelHost.FindPanels([typeof(Fixtures.Proper), typeof(OtherFixtures.Proper)]));
        Assert.Contains("share the name 'Proper'", error.Message);
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_panel_stands_alone_with_the_wallet_and_the_toast_host(string name)
    {
        Scenes.Load("panel:" + name);
        Runtime.RunFrames(30);
        Assert.Empty(Logs.Errors);
        Assert.True(MarketManager._instance.IsAlive());
        Assert.True(ShowToast._instance.IsAlive());
        // A static builder class stands for the component its builder returns.
        var type = PanelHost.PanelTypes.Single(t => t.Name == name);
        // Reflection reports a C# static class as both abstract and sealed. No instance of it can
        // be in the scene, so the builder's return type is looked for instead.
        var shown = type.IsAbstract && type.IsSealed ? type.GetMethod("BuildPanel")!.ReturnType.Name : name;
        // Inactive objects count, since a panel may have hidden itself by now.
        Assert.Contains(SceneObject.FindAll<Component>(includeInactive: true), c => c.GetType().Name == shown);
        ShowToast.showToastOnUiThread("Saved");
        Runtime.RunFrames(2);
        Assert.True(SSTools.messagePrefab!.ActiveSelf);
        Assert.Equal("Saved", SSTools.msg_text!.Text);
    }

    [Fact]
    public void The_discount_offer_is_opened_with_an_example_price_after_it_hid_itself()
    {
        Scenes.Load("panel:" + nameof(AdDiscountPanel));
        Runtime.RunFrames(5);
        var panel = AdDiscountPanel.Instance!;
        Assert.True(panel.panel!.ActiveSelf);
        Assert.Contains("1200", panel.priceText!.Text);
        // The buttons were wired when the panel started: No on an unforced offer hides it.
        Click(panel.noButton!);
        Assert.False(panel.panel.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_wallet_shows_the_first_run_balances(string name)
    {
        Scenes.Load("panel:" + name);
        var money = SceneObject.FindByName("Money")!.GetComponent<Label>()!;
        // The label is filled some frames after loading, so the test waits for text and not for a
        // fixed number of frames.
        StepUntil(() => money.Text.Length > 0);
        Assert.Equal(MarketManager.MoneyPrefix + "60,000", money.Text);
    }

    /// <summary>
    /// Raises the button's event directly, without pointer input, and runs one frame so its effects
    /// can be seen.
    /// </summary>
    private static void Click(Button button)
    {
        button.Clicked.Invoke();
        Runtime.RunFrames(1);
    }
}

/// <summary>
/// `Proper` meets the conditions for a panel; each of the others breaks one of them.
/// </summary>
public static class Fixtures
{
    public sealed class Proper
    {
        public static object BuildPanel(Transform parent) => parent;
    }

    public sealed class InstanceBuilder
    {
        public object BuildPanel(Transform parent) => parent;
    }

    public sealed class TwoArguments
    {
        public static object BuildPanel(Transform parent, int size) => parent;
    }

    public sealed class PrivateBuilder
    {
        private static object BuildPanel(Transform parent) => parent;
        /// <summary>
        /// Public, static and taking a `Transform`, yet the type is still not found: the method's
        /// name counts as well as its signature.
        /// </summary>
        public static object Use(Transform parent) => BuildPanel(parent);
    }
}

/// <summary>
/// A separate holder, because one class cannot declare two nested types called `Proper`.
/// </summary>
public static class OtherFixtures
{
    public sealed class Proper
    {
        public static object BuildPanel(Transform parent) => parent;
    }
}
