/*
 * Drives the menu's showroom both by clicking its canvas buttons and by calling the menu's methods
 * directly, then reads the result from the active vehicle, the arrows, the lock, the price label
 * and the stored coins. The showroom is reached in a fixed order: play, then car selection, then
 * the arrows, and buying acts on the vehicle shown at that moment. Every test builds its own
 * fixture, but the purchase count lives in the static GameConstants, so the class joins the
 * GameStatics collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Globalization;
using Curbside.Content.Vehicles;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game.FrontEnd;
using Curbside.Game.GameState;

namespace Curbside.Game.Tests;

/// <summary>The showroom: arrows, lock icon and prices, buying, and the vehicles on the turning stage.</summary>
[Collection(GameStatics.Name)]
public class FrontEndShowroomTests
{
    /// <summary>
    /// Finds the label by position: it has to stay the second child of the lock icon. The icon's
    /// children cannot be reordered without changing this index.
    /// </summary>
    static string PriceLabel(Menus_Script_Handler m) => m.lockedIcon.GetChild(1).GetBehaviour<Text>()!.Value;

    /// <summary>
    /// Gives the index of the vehicle on show and also asserts that exactly one is active, so a
    /// step that leaves the old vehicle visible, or shows none, fails here.
    /// </summary>
    static int Shown(Menus_Script_Handler m)
    {
        var shown = Enumerable.Range(0, m.cars.Length).Where(i => m.cars[i].ActiveSelf).ToList();
        Assert.Single(shown);
        return shown[0];
    }

    [Fact]
    public void TheArrowsStepThroughTheVehiclesWithPricesAndHideAtBothEnds()
    {
        using var f = new FrontEndFixture();
        var m = f.Menu;
        // Before the showroom opens no vehicle is active, which is why Shown cannot be used yet.
        Assert.All(m.cars, c => Assert.False(c.ActiveSelf));
        Assert.False(m.carSelectionObj.ActiveSelf);
        f.Click("Canvas/main_menu_screen/PlayButton");
        f.Click("Canvas/level_selection/ShowroomButton");
        Assert.Equal("showroom", f.Screen);
        Assert.True(m.carSelectionObj.ActiveSelf);

        // (arrow, vehicle shown, previous arrow, next arrow, lock shown, price label)
        var steps = new (string? arrow, int car, bool prev, bool next, bool locked, string? label)[]
        {
            (null, 0, false, true, false, null),
            ("next", 1, true, true, true, "1000 coins"),
            ("next", 2, true, true, true, "1500 coins"),
            ("next", 3, true, false, true, "2000 coins"),
            ("previous", 2, true, true, true, "1500 coins"),
            ("previous", 1, true, true, true, "1000 coins"),
            ("previous", 0, false, true, false, null),
        };
        int clicks = f.ClickSounds;
        // The rows form one walk and depend on each other: each starts from the vehicle the row
        // before left on show. The first has no arrow and checks the state on opening.
        foreach (var s in steps)
        {
            if (s.arrow != null)
            {
                f.Click("Canvas/carSelectionScreen/" + s.arrow + "CarBtn");
                // The expected count is raised before the comparison, so each arrow press must add
                // exactly one click sound.
                Assert.Equal(++clicks, f.ClickSounds);
            }
            Assert.Equal(s.car, m.CarNumber);
            Assert.Equal(s.car, Shown(m));
            Assert.Equal((s.prev, s.next, s.locked), (m.previousCarBtn.ActiveSelf, m.nextCarBtn.ActiveSelf, m.lockedIcon.ActiveSelf));
            // Vehicle 0 is not locked, so its rows carry no label and the price text is left
            // unchecked there.
            if (s.label != null) Assert.Equal(s.label, PriceLabel(m));
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1000)]
    [InlineData(2, 1500)]
    [InlineData(3, 2000)]
    public void PricesFollowTheTableAndOtherPositionsKeepTheLastPrice(int position, int price)
    {
        using var f = new FrontEndFixture();
        Assert.Equal(price, f.Menu.DecidePrice(position));
        // Positions 4 and -1 lie outside the table of 0 to 3 and must return the price of the
        // lookup before. With position 2, for instance, all three calls give 1500. The valid
        // lookup therefore has to come first.
        Assert.Equal(price, f.Menu.DecidePrice(4));
        Assert.Equal(price, f.Menu.DecidePrice(-1));
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, true)]
    [InlineData(999, false)]
    public void BuyingTheFirstVehicleNeedsAThousandCoins(int coins, bool bought)
    {
        // The price is 1000, so the rows stand on and around the limit: 1000 coins leave 0, 1001
        // leave 1, and 999 buy nothing and stay 999.
        using var f = new FrontEndFixture(p => p.SetInt("XPCoins", coins));
        var m = f.Menu;
        m.playButton();
        m.carSelection(true);
        m.nextCar();
        // Read after the direct calls above, so that only the sound of the buy button is counted.
        int clicks = f.ClickSounds;
        f.Click("Canvas/carSelectionScreen/lockedIcon/BuyButton");
        Assert.Equal(clicks + 1, f.ClickSounds);
        Assert.Equal(bought ? coins - 1000 : coins, f.Prefs.GetInt("XPCoins"));
        // A refused purchase must leave the key absent, not stored as 0; Get tells the two apart,
        // since it gives null for a missing key.
        Assert.Equal(bought ? 1 : (int?)null, f.Prefs.Get("unlockedCars1")?.Int);
        Assert.Equal(!bought, m.lockedIcon.ActiveSelf);
        Assert.Equal((bought ? coins - 1000 : coins).ToString(CultureInfo.InvariantCulture), m.Coins.Value);
        // The count stands at 1 before anything is bought, so the first purchase makes it 2, and
        // that number is also what the log must show.
        Assert.Equal(bought ? 2 : 1, GameConstants.unlockcar_count);
        Assert.Equal(bought, f.Log.Entries.Any(e => e.Text == "2"));
        Assert.Equal(bought ? 1 : 0, GameConstants.unlockedCars(1));
    }

    [Fact]
    public void EachPurchaseOfARunRaisesTheLoggedCount()
    {
        using var f = new FrontEndFixture(p => p.SetInt("XPCoins", 5000));
        var m = f.Menu;
        m.playButton();
        m.carSelection(true);
        // Each purchase applies to the vehicle just stepped to: vehicle 1 for 1000, then vehicle 2
        // for 1500, which leaves 2500 of the 5000 coins.
        m.nextCar(); m.buyingCar();
        m.nextCar(); m.buyingCar();
        Assert.Equal(5000 - 1000 - 1500, f.Prefs.GetInt("XPCoins"));
        // Starting from 1, two purchases give 3.
        Assert.Equal(3, GameConstants.unlockcar_count);
        Assert.Contains(f.Log.Entries, e => e.Text == "3");
        m.previousCar();
        Assert.False(m.lockedIcon.ActiveSelf); // owned now
        // Back on vehicle 1, two steps forward pass the owned vehicle 2 and end on vehicle 3,
        // which was not bought and still shows its lock and price.
        m.nextCar(); m.nextCar();
        Assert.True(m.lockedIcon.ActiveSelf);
        Assert.Equal("2000 coins", PriceLabel(m));
    }

    [Fact]
    public void LeavingOnTheLastVehicleAndReopeningShowsVehicleZero()
    {
        using var f = new FrontEndFixture();
        var m = f.Menu;
        m.playButton();
        m.carSelection(true);
        m.nextCar(); m.nextCar(); m.nextCar();
        m.carSelection(false);
        Assert.All(m.cars, c => Assert.False(c.ActiveSelf));
        Assert.False(m.lockedIcon.ActiveSelf);
        Assert.False(m.carSelectionObj.ActiveSelf);
        // Closing hides the vehicles but leaves the number at 3; it is the reopening below that
        // must start again from vehicle 0.
        Assert.Equal(3, m.CarNumber);
        m.carSelection(true);
        Assert.Equal(0, Shown(m));
        Assert.Equal((false, true, false), (m.previousCarBtn.ActiveSelf, m.nextCarBtn.ActiveSelf, m.lockedIcon.ActiveSelf));
    }

    [Fact]
    public void TheCoinRewardInTheShowroomShowsAtOnce()
    {
        // The reward has to add 250 to these 750 coins. That makes exactly the 1000 the first
        // vehicle costs, so buying it at the end leaves 0.
        using var f = new FrontEndFixture(p => p.SetInt("XPCoins", 750));
        f.Seconds(2.1f);
        f.Menu.playButton();
        f.Menu.carSelection(true);
        f.Click("Canvas/carSelectionScreen/RewardedVideoCoinsBtn");
        f.Seconds(3.1f);
        Assert.Equal(1000, f.Prefs.GetInt("XPCoins"));
        Assert.Equal("1000", f.Menu.Coins.Value);
        f.Menu.nextCar();
        f.Menu.buyingCar();
        Assert.Equal(0, f.Prefs.GetInt("XPCoins"));
    }

    /// <summary>
    /// Throws if a vehicle has no look or one of another type, so every showroom vehicle needs a
    /// VehicleBodyLook.
    /// </summary>
    static VehicleKind KindOf(VehicleModel v) => ((VehicleBodyLook)v.Look!).Kind;

    [Fact]
    public void TheFourVehiclesDifferAndTheStageTurns()
    {
        using var f = new FrontEndFixture();
        var m = f.Menu;
        Assert.Equal(4, m.cars.Length);
        var models = m.cars.Select(c => c.GetBehaviour<VehicleModel>()!).ToList();
        // Four distinct values among four models mean that no two share a kind; body and size are
        // compared in the same way.
        Assert.Equal(4, models.Select(KindOf).Distinct().Count());
        Assert.Equal(4, models.Select(v => v.Body).Distinct().Count());
        Assert.Equal(4, models.Select(v => v.Size).Distinct().Count());
        Assert.Contains(models, v => KindOf(v) == VehicleKind.GolfCart);
        Assert.Contains(models, v => KindOf(v) == VehicleKind.Limousine);
        Assert.Equal(new[] { "Taxi", "Golf Cart", "Limousine", "Airport Van" }, m.cars.Select(c => c.Name));

        m.playButton();
        m.carSelection(true);
        var turntable = f.Object("Showroom/Turntable").Transform;
        // Taken once the showroom is open, and compared after a second of frames to show that the
        // stage moves by itself.
        var before = turntable.LocalRotation;
        f.Seconds(1f);
        Assert.NotEqual(before, turntable.LocalRotation);
        var caption = f.Get<Text>("Canvas/carSelectionScreen/VehicleName");
        Assert.Equal("CITY TAXI", caption.Value);
        m.nextCar();
        // One frame runs before the caption is read, so the new name is due by the next frame and
        // not within the call itself.
        f.Frames(1);
        Assert.Equal("GOLF CART", caption.Value);
    }
}
