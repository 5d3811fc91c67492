/*
 * Checks how a car gets its number plate and how the player edits and buys one. In
 * PlateCountryTests, GeoCountry finds a country code from the locale's region or from a lookup
 * service and saves it, and CarPlate.InitializePlate turns it into the type, flag and background
 * of a car not seen before. PlateScreenTests opens the plate screen on the first car and follows
 * text, type, flag and background from the preview through the word filter to the purchase. The
 * culture source and lookup host are static and have to be set before the GeoCountry component
 * comes up.
 */
using Velmora.Engine;
using Velmora.Game.Content;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Tests.Clock;
using Velmora.Game.Tests.Frontend;
using Velmora.Services.Text;
using Velmora.Services.Web;

namespace Velmora.Game.Tests.Garage;

/// <summary>The player's country and the plate defaults it gives a car seen for the first time.</summary>
public class PlateCountryTests : GameTest
{
    /// <summary>
    /// Sets the culture before adding the component, because the search runs as the component is
    /// added: callers read countryCode straight afterwards without stepping a frame.
    /// </summary>
    private static GeoCountry Find(string culture)
    {
        GeoCountry.cultureSource = () => culture;
        return new SceneObject("GeoCountry").AddComponent<GeoCountry>();
    }

    /// <summary>
    /// Runs the first-time setup for car number n and reads back what it wrote. The -1 defaults
    /// make an unwritten key stand out from a real 0. Call Find first, as the country it leaves in
    /// GeoCountry decides the result.
    /// </summary>
    private static (int Type, int Flag, int Background) Defaults(int n = 1)
    {
        var screen = new SceneObject("Plates").AddComponent<CarPlate>();
        screen.InitializePlate(n);
        return (Prefs.GetInt(n + "PlateType", -1), Prefs.GetInt(n + "PlateFlagType", -1), Prefs.GetInt(n + "PlateColorType", -1));
    }

    /// <summary>
    /// The region has to be an upper-case part after a hyphen. "en-GB" gives 46 and "zh-Hans-CN"
    /// gives 10 from its last part, but "en", "us" and "en-us" give 0, and so does "fr-CH", whose
    /// region has no code here. Type and background follow the country too: code 48 gets type 2,
    /// while 46 and 34 get background 1.
    /// </summary>
    [Theory]
    [InlineData("en-US", 48, 2, 0)]
    [InlineData("en-GB", 46, 0, 1)]
    [InlineData("nl-NL", 34, 0, 1)]
    [InlineData("de-DE", 17, 0, 0)]
    [InlineData("zh-Hans-CN", 10, 0, 0)]
    [InlineData("us", 0, 0, 0)]
    [InlineData("en", 0, 0, 0)]
    [InlineData("fr-CH", 0, 0, 0)]
    [InlineData("en-us", 0, 0, 0)]
    public void The_locale_region_gives_the_country_and_a_new_car_its_plate_defaults(string culture, int code, int type, int background)
    {
        var geo = Find(culture);

        Assert.Equal(code, GeoCountry.countryCode);
        // The key is written only for a country that was found, so a search without a result
        // leaves nothing behind that would stop a later one.
        Assert.Equal(code != 0, Prefs.HasKey(GeoCountry.FoundCountryKey));
        Assert.Null(geo.lookup);
        Assert.Equal((type, code, background), Defaults());
    }

    [Fact]
    public void A_found_country_is_kept_and_never_looked_up_again()
    {
        // The saved code is 17, while the culture and the service would both give 46, so the
        // result shows which source was used.
        Prefs.SetInt(GeoCountry.FoundCountryKey, 17);
        using var server = new FakeWebServer((200, """{"countryCode":"GB"}"""));
        GeoCountry.LookupHost = server.Host;

        var geo = Find("en-GB");

        Assert.Equal(17, GeoCountry.countryCode);
        Assert.Null(geo.lookup);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// The culture is de-DE, which alone would give 17, so no expected code can come from the
    /// locale. The body decides and not the status: a 500 that names GB still gives 46. A
    /// lower-case "us" and a body that is not JSON both give 0.
    /// </summary>
    [Theory]
    [InlineData(200, """{"countryCode":"GB","city":"x"}""", 46)]
    [InlineData(200, """{"countryCode":"us"}""", 0)]
    [InlineData(200, "not json", 0)]
    [InlineData(500, """{"countryCode":"GB"}""", 46)]
    public void With_a_service_set_the_country_comes_from_its_answer(int status, string body, int code)
    {
        using var server = new FakeWebServer((status, body));
        // The fake server is reached over plain HTTP, so HTTPS goes off, and both settings must be
        // in place before Find starts the request.
        WebSettings.Current.UseHttps = false;
        GeoCountry.LookupHost = server.Host;

        var geo = Find("de-DE");
        // The answer arrives in real time and not in game time, hence this wait. The two frames
        // after it let the component take up the finished answer.
        RealTimeFrames.StepUntil(() => geo.lookup is { IsDone: true });
        Runtime.RunFrames(2, 0.02f);

        Assert.Equal(GeoCountry.LookupPath, server.Requests.Single().Path);
        Assert.Equal(code, GeoCountry.countryCode);
        Assert.Equal(code, Prefs.GetInt(GeoCountry.FoundCountryKey, 0));
    }

    [Fact]
    public void A_service_that_cannot_be_reached_logs_the_error_and_changes_nothing()
    {
        WebSettings.Current.UseHttps = false;
        // Nothing listens on a free port, so the connection fails and the error path runs without
        // leaving the machine.
        GeoCountry.LookupHost = "127.0.0.1:" + FakeWebServer.FreePort();

        var geo = Find("de-DE");
        RealTimeFrames.StepUntil(() => geo.lookup is { IsDone: true });
        Runtime.RunFrames(2, 0.02f);

        Assert.Contains(Logs.Warnings, w => w.StartsWith("Error: ", StringComparison.Ordinal));
        // The locale would have given 17, so a 0 shows that a failed request does not fall back to
        // it.
        Assert.Equal(0, GeoCountry.countryCode);
        Assert.False(Prefs.HasKey(GeoCountry.FoundCountryKey));
    }

    [Fact]
    public void Each_car_number_has_its_own_default_plate_and_the_settings_go_to_https_by_default()
    {
        var screen = new SceneObject("Plates").AddComponent<CarPlate>();
        screen.InitializePlate(1);
        screen.InitializePlate(29);
        Assert.Equal("7UJT005", Prefs.GetString("1Plate", ""));
        Assert.Equal("5TAK784", Prefs.GetString("29Plate", ""));
        // This test sets neither value and reads them as they start out. Other tests change both,
        // so the check relies on static settings being put back between tests.
        Assert.Equal("", GeoCountry.LookupHost);
        Assert.True(WebSettings.Current.UseHttps);
    }
}

/// <summary>The plate screen on the garage's first car (car number 1).</summary>
public class PlateScreenTests : MenuTest
{
    private CarPlate Plate => Menu.carPlate!;
    private static ShopLinker Hub => ShopLinker._instance!;

    // A locale without a region: the first car's defaults are type 0, no flag, white.
    public PlateScreenTests() : base(ownsFirstCar: true, beforeBuild: () => GeoCountry.cultureSource = () => "en") =>
        Menu.carPlate!.wordFilter = WordFilter.FromText("xx *zork*\ntld com");

    private void OpenPlates()
    {
        OpenFromMainMenu(MenuScreen.Plates);
        Runtime.Step(Frame);
    }

    /// <summary>
    /// Steps a frame first, so that a message raised by the last action has reached its label.
    /// </summary>
    private static string Toast()
    {
        Runtime.Step(Frame);
        return SSTools.msg_text?.Text ?? "";
    }

    private IEnumerable<string> PlateTexts() => new[] { Plate.frontPlateText!.Text, Plate.rearPlateText!.Text };

    [Fact]
    public void The_first_car_shows_its_default_plate_on_both_ends_of_the_chosen_type_only()
    {
        OpenPlates();
        Assert.Equal("7UJT005", Plate.plateInput!.Text);
        Assert.Equal(new[] { "7UJT005", "7UJT005" }, PlateTexts());
        // Each end of the car has one plate object per type, and only the one at the index of the
        // chosen type is on.
        Assert.Equal(new[] { true, false, false }, Plate.frontPlates.Select(p => p!.ActiveSelf));
        Assert.Equal(new[] { true, false, false }, Plate.rearPlates.Select(p => p!.ActiveSelf));
        Assert.Equal(-1, Hub.animatorValues[0]);
    }

    [Fact]
    public void A_ninth_character_is_cut_and_the_short_type_cuts_to_seven_and_checks_again()
    {
        OpenPlates();
        // The ninth character goes before the words are checked, and the eight that are left still
        // hold the filtered word.
        Plate.plateInput!.Text = "ABCDZORK9";
        Assert.Equal("ABCDZORK", Plate.plateInput.Text);
        Assert.True(Plate.badWordExist);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Plate.plateText!.Color);
        Assert.True(Plate.plateWarning!.ActiveSelf);
        // The text differs from the saved plate, yet a bad word keeps the button hidden.
        Assert.Equal(-1, Hub.animatorValues[0]);

        // Two steps lead from type 0 to type 2, which holds seven characters. The cut turns
        // "ABCDZORK" into "ABCDZOR" and so breaks up the word; without a second check the warning
        // would stay on and the button would stay hidden.
        Plate.ChangePlateType(1);
        Plate.ChangePlateType(1);
        Assert.Equal(2, Plate.plateType);
        Assert.Equal("ABCDZOR", Plate.plateInput.Text);
        Assert.False(Plate.badWordExist);
        Assert.False(Plate.plateWarning.ActiveSelf);
        Assert.Equal(new[] { "ABCDZOR", "ABCDZOR" }, PlateTexts());
        Assert.Equal(0, Hub.animatorValues[0]);
        Assert.Equal((CarPlate.Price, 0), (Hub.price, Hub.priceUnit));
    }

    [Fact]
    public void Switching_the_type_away_and_back_to_the_saved_one_hides_the_button()
    {
        OpenPlates();
        // Types wrap round: one step down from 0 gives 2, and one step up from 2 gives 0. The
        // button compares the preview with the saved plate, so returning to the saved type hides
        // it.
        Plate.ChangePlateType(-1);
        Assert.Equal(2, Plate.plateType);
        Assert.Equal(0, Hub.animatorValues[0]);
        Assert.True(Plate.frontPlates[2]!.ActiveSelf);

        Plate.ChangePlateType(1);
        Assert.Equal(0, Plate.plateType);
        Assert.Equal(-1, Hub.animatorValues[0]);
    }

    /// <summary>
    /// The filter built in the constructor knows only the word zork and the ending com. "ZORKY1"
    /// shows that case and trailing characters do not matter, and "ab.com" is caught as an address.
    /// </summary>
    [Theory]
    [InlineData("ZORKY1")]
    [InlineData("ab.com")]
    public void A_bad_word_or_address_turns_red_and_cannot_be_bought(string text)
    {
        OpenPlates();
        var money = MarketManager.GetCurrentMoney(0);
        Plate.plateInput!.Text = text;
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Plate.plateText!.Color);

        // Calls the purchase directly, since the button is hidden for such a text and the refusal
        // must hold without it.
        Plate.ChangePlate(CarPlate.Price);

        Assert.Equal(CarPlate.BadWordsToast, Toast());
        Assert.Equal(money, MarketManager.GetCurrentMoney(0));
        Assert.Equal("7UJT005", Prefs.GetString("1Plate", ""));

        // Leaving and coming back shows the saved plate; a flag alone can then be bought.
        Menu.GoBack();
        Menu.GoColor(MenuScreen.Section.Plates);
        Assert.Equal("7UJT005", Plate.plateInput.Text);
        Assert.Equal(defaultText, Plate.plateText.Color);
        Plate.ChangeFlagType(17);
        Hub.Purchase(false);
        Assert.Equal(money - CarPlate.Price, MarketManager.GetCurrentMoney(0));
        Assert.Equal(17, Prefs.GetInt("1PlateFlagType"));
    }

    /// <summary>
    /// The field's normal text colour, to which the screen must return after the red of a bad word.
    /// </summary>
    private static readonly Color defaultText = Velmora.Engine.UI.UiTheme.FieldText;

    [Fact]
    public void A_plate_is_bought_with_its_text_type_flag_and_background_and_shows_its_flag()
    {
        OpenPlates();
        var money = MarketManager.GetCurrentMoney(0);
        Plate.plateInput!.Text = "VEL 42";
        Plate.ChangeFlagType(46);
        Plate.ChangeColorType();
        var face = Plate.frontPlateRenderer!.Material;
        // Flag and background reach the plate as float properties of its material, and the same
        // pair picks the texture. Assert.Same requires PlateTextures.Get to hand out the very
        // texture in use, so an equal copy would fail.
        Assert.Equal(46f, face.GetFloat(PlateTextures.FlagProperty));
        Assert.Equal(1f, face.GetFloat(PlateTextures.BackgroundProperty));
        Assert.Same(PlateTextures.Get(46, 1), face.MainTexture);

        Hub.Purchase(false);

        Assert.Equal(money - CarPlate.Price, MarketManager.GetCurrentMoney(0));
        Assert.Equal(("VEL 42", 0, 46, 1), (Prefs.GetString("1Plate", ""), Prefs.GetInt("1PlateType"), Prefs.GetInt("1PlateFlagType"), Prefs.GetInt("1PlateColorType")));
        Assert.Equal(MenuScreen.Customize, Menu.position);

        // The same plate again is refused without a charge.
        Menu.GoColor(MenuScreen.Section.Plates);
        Plate.ChangePlate(CarPlate.Price);
        Assert.Equal(CarPlate.SamePlateToast, Toast());
        Assert.Equal(money - CarPlate.Price, MarketManager.GetCurrentMoney(0));
    }

    [Fact]
    public void Leaving_without_buying_puts_the_saved_plate_back()
    {
        OpenPlates();
        Plate.plateInput!.Text = "TEMP";
        Plate.ChangePlateType(1);
        Plate.ChangeFlagType(3);
        Menu.GoBack();
        Assert.Equal(0, Plate.plateType);
        Assert.Equal(new[] { "7UJT005", "7UJT005" }, PlateTexts());
        // Flag 0 means no flag, which is what the first car has saved under the constructor's
        // region-less locale.
        Assert.Equal(0f, Plate.frontPlateRenderer!.Material.GetFloat(PlateTextures.FlagProperty));
    }
}
