using Velmora.Engine;
using Xunit;

namespace Velmora.Samples.Tests;

public class SampleCatalogTests : SampleTest
{
    [Theory]
    [InlineData("buttons")]
    [InlineData("toggles-slider")]
    [InlineData("recycling-list")]
    [InlineData("rich-text")]
    [InlineData("color-picker")]
    [InlineData("joystick")]
    [InlineData("blurred-panel")]
    [InlineData("car-paint")]
    [InlineData("glass")]
    [InlineData("street-lamp")]
    [InlineData("particles")]
    [InlineData("skid-marks")]
    [InlineData("render-texture")]
    public void EachIdeaIsFoundWithoutRegistrationAndRunsAsItsOwnScene(string name)
    {
        var sample = SampleCatalog.Find(name);
        Assert.NotNull(sample);
        Assert.Same(sample, SampleCatalog.Find(SampleCatalog.ScenePrefix + name));
        Assert.False(string.IsNullOrWhiteSpace(sample!.Description));
        Assert.True(Scenes.IsRegistered("sample:" + name));
    }

    [Fact]
    public void NamesAreUniqueAndTheCombinedScenesKeepTheirNames()
    {
        var names = SampleCatalog.All.Select(s => s.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.True(Scenes.IsRegistered("ui-test"));
        Assert.True(Scenes.IsRegistered("render-test"));
        Assert.All(SampleCatalog.CombinedScenes, s => Assert.Null(SampleCatalog.Find(s.Name)));
    }

    [Theory]
    [InlineData("no-such-sample")]
    [InlineData("sample:")]
    [InlineData("Buttons")]
    [InlineData("ui-test")]
    public void UnknownNamesFindNothing(string name) => Assert.Null(SampleCatalog.Find(name));

    public static TheoryData<Type[], string?> DiscoveryCases => new()
    {
        // Abstract, non-public and constructor-less types are not samples; the good one is.
        { new[] { typeof(Fixtures.Good), typeof(Fixtures.AbstractOne), typeof(Fixtures.NeedsArgument), typeof(Fixtures.NotASample), typeof(Fixtures.Hidden) }, null },
        { new[] { typeof(Fixtures.Good), typeof(Fixtures.SameNameAsGood) }, "share the name 'fixture'" },
        { new[] { typeof(Fixtures.SpacedName) }, "lower-case words joined by dashes" },
        { new[] { typeof(Fixtures.EmptyName) }, "lower-case words joined by dashes" },
    };

    [Theory]
    [MemberData(nameof(DiscoveryCases))]
    public void DiscoveryTakesOnlyConcreteSamplesAndRejectsClashingOrBadNames(Type[] types, string? error)
    {
        if (error == null)
        {
            var found = SampleCatalog.Discover(types);
            Assert.IsType<Fixtures.Good>(Assert.Single(found));
            return;
        }
        var thrown = Assert.Throws<InvalidOperationException>(() => SampleCatalog.Discover(types));
        Assert.Contains(error, thrown.Message);
    }
}

public static class Fixtures
{
    public class Good : ISample
    {
        public virtual string Name => "fixture";
        public string Description => "a fixture";
        public void BuildAlone() { }
    }

    public sealed class SameNameAsGood : Good;

    public sealed class SpacedName : Good
    {
        public override string Name => "two words";
    }

    public sealed class EmptyName : Good
    {
        public override string Name => "";
    }

    public abstract class AbstractOne : Good;

    public sealed class NeedsArgument(int value) : Good
    {
        public override string Name => "needs-" + value;
    }

    public sealed class NotASample;

    internal sealed class Hidden : Good
    {
        public override string Name => "hidden";
    }
}
