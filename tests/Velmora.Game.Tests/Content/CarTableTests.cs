using Velmora.Game.Content.Cars;

namespace Velmora.Game.Tests.Content;

/// <summary>The car table as the garage reads it.</summary>
public class CarTableTests
{
    [Fact]
    public void Display_positions_and_ranks_are_inverse_maps()
    {
        var table = CarCatalogue.CarPropertiesList();
        var positions = CarCatalogue.ShowPositions();
        Assert.Equal(table.Count, positions.Length);
        for (var p = 0; p < positions.Length; p++) Assert.Equal(p, table[positions[p]].carRank);
        Assert.Equal(Enumerable.Range(0, table.Count), positions.Order());
    }

    [Fact]
    public void The_table_fits_the_plate_defaults_and_every_price_is_whole()
    {
        // The plate defaults run out after car number 29.
        Assert.InRange(CarCatalogue.Count, 1, 29);
        // The shop compares the price as it stands and charges it rounded: only whole prices agree.
        Assert.All(CarCatalogue.Entries, e => Assert.Equal(MathF.Round(e.Data.carPrice), e.Data.carPrice));
        Assert.All(CarCatalogue.Entries, e => Assert.Equal("Cars" + (e.Index + 1), CarCatalogue.ModelAddress(e.Index)));
    }
}
