/*
 * Checks two kinds of world challenge that pay money and remember progress: speed radars with
 * stars, and hidden keys. Setup stores the preferences first, then builds the notices and the
 * manager, and steps once so that the manager starts from that stored state. A test then calls
 * RadarCrossed or OnKeyFound and looks at the balance, the stored progress and the notices seen.
 * Balances and the static counters are compared with a reading taken just before the call, so
 * their starting values do not matter.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Modes;

/// <summary>One radar of 100, 150 and 200 km/h (money, money, premium) with its board.</summary>
public sealed class SpeedRadarTests : NoticeFixture
{
    private SpeedRadarManager _radars = null!;
    private SpeedRadarManager.RadarData _radar = null!;

    private void Setup(int unit)
    {
        // Stored before the manager exists, so the first drawing of the board already uses this
        // unit.
        Prefs.SetInt(CarDriver.UnitKey, unit);
        BuildNotices();
        _radars = new SceneObject("Radars").AddComponent<SpeedRadarManager>();
        _radars.driftJumpManager = Notices;
        _radars.startSprite1 = GameSprites.StarFilled;
        _radars.starSprite2 = GameSprites.StarEmpty;
        _radar = new SpeedRadarManager.RadarData { radarName = "Avenue", radarText = Text() };
        // The thresholds are in km/h whatever unit is shown. The first two stars pay into balance
        // 0, the last into balance 1.
        foreach (var (kmh, award, premium) in new[] { (100f, 250, false), (150f, 500, false), (200f, 10, true) })
            _radar.starRewards.Add(new SpeedRadarManager.StarReward { speedThreshold = kmh, award = award, isEmeraldReward = premium, starImage = StarImage(), rewardText = Text() });
        _radars.radarDataList.Add(_radar);
        Runtime.Step(0.02f);
    }

    /// <summary>
    /// 160 km/h passes the targets of 100 and 150, so it pays 250 + 500 = 750 and the board moves
    /// on to 200. In the other unit 160 km/h is 99.4 mph, shown as 99, and 200 km/h is 124.3 mph,
    /// shown as 124.
    /// </summary>
    [Theory]
    [InlineData(1, "TARGET<size=1.72>\n200KM/H", "160 KM/H", "160 KM/H")]
    [InlineData(2, "TARGET<size=1.72>\n124MP/H", "99 MP/H", "99 MP/H")]
    // Any other stored unit reads as km/h on the board and the notice alike.
    [InlineData(3, "TARGET<size=1.72>\n200KM/H", "160 KM/H", null)]
    public void A_pass_at_160_earns_two_stars_in_either_unit(int unit, string board, string notice, string? figure)
    {
        Setup(unit);
        var money = MarketManager.GetCurrentMoney(0);
        _radars.RadarCrossed("Avenue", 160f);
        Runtime.Step(0.02f);
        Assert.Equal(2, _radars.GetRadarStars("Avenue"));
        Assert.Equal(2, Prefs.GetInt("Radar_Avenue"));
        Assert.Equal(money + 750, MarketManager.GetCurrentMoney(0));
        Assert.Equal(board, _radar.radarText!.Text);
        var seen = Seen();
        Assert.Equal((2, notice), (seen[0].type, seen[0].info));
        // Two stars earned in one pass are announced as a single sum, after the notice with the
        // speed.
        Assert.Equal((3, 750), (seen[1].type, seen[1].value));
        // The result animation's own label belongs to the HUD; for units 1 and 2 it shows the same figure.
        if (figure != null) Assert.Equal(figure, Notices.RadarCrossSpeed!.Text);
        Assert.Equal(new[] { true, true, false }, _radar.starRewards.Select(s => s.starImage!.Sprite == GameSprites.StarFilled));
    }

    /// <summary>
    /// Reaching a target counts as passing it, and the unit shown must not shift that comparison.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_pass_at_exactly_a_target_earns_it(int unit)
    {
        Setup(unit);
        _radars.RadarCrossed("Avenue", 150f);
        Assert.Equal(2, _radars.GetRadarStars("Avenue"));
    }

    [Fact]
    public void Below_the_first_target_only_the_animation_plays()
    {
        Setup(1);
        var money = MarketManager.GetCurrentMoney(0);
        // 99.9 is shown as 100 KM/H, the same figure as the target, yet earns nothing: the award
        // goes by the speed itself and not by the rounded label.
        _radars.RadarCrossed("Avenue", 99.9f);
        Runtime.Step(0.02f);
        Assert.Equal(0, _radars.GetRadarStars("Avenue"));
        Assert.Equal(money, MarketManager.GetCurrentMoney(0));
        Assert.Empty(Seen());
        Assert.Equal("100 KM/H", Notices.RadarCrossSpeed!.Text);
        Assert.Equal("TARGET<size=1.72>\n100KM/H", _radar.radarText!.Text);
    }

    [Fact]
    public void With_every_star_the_board_shows_done_and_passes_only_animate()
    {
        Setup(1);
        // This pass takes the first star only. The one at 230 then takes the remaining two, and
        // just its premium part of 10 is checked.
        _radars.RadarCrossed("Avenue", 120f);
        var premium = MarketManager.GetCurrentMoney(1);
        _radars.RadarCrossed("Avenue", 230f);
        Assert.Equal(premium + 10, MarketManager.GetCurrentMoney(1));
        Assert.Equal("DONE", _radar.radarText!.Text);
        var money = (MarketManager.GetCurrentMoney(0), MarketManager.GetCurrentMoney(1));
        var entered = GameNetworkSpawn.challangesEntered;
        // Nothing is left to earn, so both balances must stand still, while the pass is still
        // counted as a challenge entered.
        _radars.RadarCrossed("Avenue", 300f);
        Assert.Equal(money, (MarketManager.GetCurrentMoney(0), MarketManager.GetCurrentMoney(1)));
        Assert.Equal(entered + 1, GameNetworkSpawn.challangesEntered);
    }

    [Fact]
    public void A_unit_change_redraws_the_board_and_stars_hold_across_games()
    {
        Setup(1);
        _radars.RadarCrossed("Avenue", 110f);
        Prefs.SetInt(CarDriver.UnitKey, 2);
        // One star is held, so the next target is 150 km/h, which is 93.2 mph and shows as 93.
        _radars.UpdateDisplayForUnitChange();
        Assert.Equal("TARGET<size=1.72>\n93MP/H", _radar.radarText!.Text);

        // The manager built after the restart is a new one, so its star can come only from the
        // stored value. The second pass at 110 then pays nothing, because that star is already
        // held.
        Restart();
        Setup(2);
        Assert.Equal(1, _radars.GetRadarStars("Avenue"));
        var money = MarketManager.GetCurrentMoney(0);
        _radars.RadarCrossed("Avenue", 110f);
        Assert.Equal(money, MarketManager.GetCurrentMoney(0));
    }

    [Fact]
    public void An_unknown_radar_is_counted_and_reported()
    {
        Setup(1);
        var entered = GameNetworkSpawn.challangesEntered;
        _radars.RadarCrossed("Nowhere", 300f);
        // The pass is counted even though no radar has this name; asking for its stars gives 0
        // instead of failing.
        Assert.Equal(entered + 1, GameNetworkSpawn.challangesEntered);
        Assert.Contains(SpeedRadarManager.InvalidNameError + "Nowhere", Logs.Errors);
        Assert.Equal(0, _radars.GetRadarStars("Nowhere"));
    }
}

/// <summary>A world of 33 keys with the found flags in the obscured store.</summary>
public sealed class HiddenKeyTests : NoticeFixture
{
    private HiddenKeysManager _keys = null!;

    /// <summary>
    /// Without stored flags the store is left untouched, which is the state of a first game. Flags
    /// have to be written before the manager is built, as it reads them when it starts.
    /// </summary>
    private void Setup(string? stored = null, string multiplier = "1")
    {
        if (stored != null) SecurePrefs.SetString(HiddenKeysManager.StatesKey, stored);
        BuildNotices(("MoneyMultiplier", multiplier));
        _keys = new SceneObject("Keys").AddComponent<HiddenKeysManager>();
        _keys.driftJumpManager = Notices;
        // Names count from 1 and indexes from 0, so hiddenKeys[20] is "Key21".
        for (var i = 0; i < 33; i++) _keys.hiddenKeys.Add(new SceneObject("Key" + (i + 1)));
        Runtime.Step(0.02f);
    }

    /// <summary>
    /// One character for each key in list order, found keys first: Flags(6) is six ones and 27
    /// zeros.
    /// </summary>
    private static string Flags(int found, int length = 33) => new string('1', found) + new string('0', length - found);

    [Fact]
    public void A_first_game_starts_with_no_key_found_and_writes_the_count()
    {
        Assert.False(Prefs.HasKey(HiddenKeysManager.FoundKey));
        Setup();
        Assert.True(Prefs.HasKey(HiddenKeysManager.FoundKey));
        // The fallback of -1 tells a stored 0 from a missing value.
        Assert.Equal(0, Prefs.GetInt(HiddenKeysManager.FoundKey, -1));
        Assert.Equal(33, _keys.keyStates.Count(f => !f));
        Assert.All(_keys.hiddenKeys, k => Assert.True(k.ActiveSelf));
    }

    [Fact]
    public void The_seventh_key_pays_three_times_the_multiplier_and_counts_seven_of_33()
    {
        Setup(Flags(6), "2");
        Assert.All(_keys.hiddenKeys.Take(6), k => Assert.False(k.ActiveSelf));
        var premium = MarketManager.GetCurrentMoney(1);
        var entered = GameNetworkSpawn.keysCollected;
        // Six keys are already found, so this is the seventh although its index is 20. It pays 3 x
        // 2 = 6, and only character 20 of the stored flags changes.
        _keys.OnKeyFound(_keys.hiddenKeys[20].Transform);
        Assert.Equal(premium + 6, MarketManager.GetCurrentMoney(1));
        Assert.Equal(7, Prefs.GetInt(HiddenKeysManager.FoundKey));
        Assert.Equal(Flags(6)[..20] + "1" + Flags(6)[21..], SecurePrefs.GetString(HiddenKeysManager.StatesKey, ""));
        Assert.Equal(entered + 1, GameNetworkSpawn.keysCollected);
        var seen = Seen();
        Assert.Equal((8, "7/33"), (seen[0].type, seen[0].info));
        Assert.Equal((13, 6, 1), (seen[1].type, seen[1].value, seen[1].bonusType));

        // Finding the same key again must neither pay nor count.
        _keys.OnKeyFound(_keys.hiddenKeys[20].Transform);
        Assert.Equal(premium + 6, MarketManager.GetCurrentMoney(1));
        Assert.Equal(7, (int)_keys.keysFound);
    }

    [Theory]
    [InlineData(false, 8, HiddenKeysManager.CarUnlockedText)]
    [InlineData(true, 12, HiddenKeysManager.KeysFoundText)]
    public void The_last_key_pays_50_and_unlocks_the_key_car(bool owned, int type, string info)
    {
        // With the car already owned the notice is a different one, but the payment of 50 stays
        // the same.
        if (owned) CarShopManager.UnlockCarStatic(HiddenKeysManager.RewardCarIndex);
        Setup(Flags(32));
        var premium = MarketManager.GetCurrentMoney(1);
        _keys.OnKeyFound(_keys.hiddenKeys[32].Transform);
        Assert.Equal(premium + 50, MarketManager.GetCurrentMoney(1));
        Assert.True(CarShopManager.IsCarPurchased(HiddenKeysManager.RewardCarIndex));
        var seen = Seen();
        Assert.Equal((type, info), (seen[0].type, seen[0].info));
        Assert.Equal(50, seen[1].value);
    }

    /// <summary>
    /// 30 flags with 5 found grow to 33 with 5 found. 40 flags with 36 found are cut to 33, all of
    /// them found. 40 flags with 20 found lose only zeros, so 20 remain.
    /// </summary>
    [Theory]
    // Keys added since the flags were saved: padded with "not found".
    [InlineData(30, 5, 5)]
    // Keys removed: the flags are cut to the list, and flags past it do not count.
    [InlineData(40, 36, 33)]
    [InlineData(40, 20, 20)]
    public void Stored_flags_of_another_length_fit_the_key_list(int length, int found, int expected)
    {
        Setup(Flags(found, length));
        Assert.Equal(33, _keys.keyStates.Count);
        Assert.Equal(33, _keys.foundTimes.Count);
        Assert.Equal(expected, (int)_keys.keysFound);
        var next = _keys.keyStates.IndexOf(false);
        // With 36 of 40 found no key is left to find, so that case ends here. The others find one
        // more, which must save flags of the list's own length.
        if (next < 0) return;
        _keys.OnKeyFound(_keys.hiddenKeys[next].Transform);
        Assert.Equal(Flags(expected + 1), SecurePrefs.GetString(HiddenKeysManager.StatesKey, ""));
        Assert.Equal(expected + 1, Prefs.GetInt(HiddenKeysManager.FoundKey));
    }

    [Fact]
    public void A_found_key_spins_rises_and_hides_after_two_seconds()
    {
        Setup();
        var key = _keys.hiddenKeys[3];
        // A key not yet found already turns where it stands.
        Runtime.Step(0.1f);
        Assert.NotEqual(0f, key.Transform.EulerAngles.Y);
        _keys.OnKeyFound(key.Transform);
        var y = key.Transform.Position.Y;
        // 20 steps of 0.05 s make one second: the key must have risen by more than 1.5 m and still
        // be showing. The 22 steps after that bring the total to 2.1 s, just past the two seconds
        // after which it hides.
        for (var i = 0; i < 20; i++) Runtime.Step(0.05f);
        Assert.True(key.ActiveSelf);
        Assert.True(key.Transform.Position.Y > y + 1.5f);
        for (var i = 0; i < 22; i++) Runtime.Step(0.05f);
        Assert.False(key.ActiveSelf);
    }
}
