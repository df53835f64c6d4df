using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.GameState;

namespace Curbside.Game.FrontEnd;

/// <summary>The showroom: one vehicle on show at a time, arrows to step through them, a lock icon with the price, and buying.</summary>
public partial class Menus_Script_Handler
{
    public const string PriceSuffix = " coins";

    /// <summary>Opens (true) or leaves (false) the showroom; it always opens on vehicle 0.</summary>
    public void carSelection(bool open)
    {
        Sound.buttonClickSound();
        carSelectionScreen.SetActive(open);
        carSelectionObj.SetActive(open);
        inCarSelection = open;
        inLevelSelection = !open;
        level_selection.SetActive(!open);
        vehicleNotOwned?.SetActive(false);
        coinsMissingText?.Owner.SetActive(false);
        if (!open) ShowVehicleOnShow();
        if (open)
        {
            chosenCar = carNumber;
            cars[0].SetActive(true);
            carNumber = 0;
            previousCarBtn.SetActive(false);
            if (cars.Length > 1) nextCarBtn.SetActive(true);
            ShowOwnershipText();
        }
        else
        {
            lockedIcon.SetActive(false);
            foreach (var car in cars) car.SetActive(false);
        }
    }

    public void nextCar()
    {
        Sound.buttonClickSound();
        cars[carNumber].SetActive(false);
        cars[carNumber + 1].SetActive(true);
        carNumber++;
        previousCarBtn.SetActive(true);
        if (carNumber + 1 == cars.Length) nextCarBtn.SetActive(false);
        ShowOwnership();
    }

    public void previousCar()
    {
        Sound.buttonClickSound();
        cars[carNumber].SetActive(false);
        cars[carNumber - 1].SetActive(true);
        carNumber--;
        nextCarBtn.SetActive(true);
        if (carNumber == 0) previousCarBtn.SetActive(false);
        ShowOwnership();
    }

    // The vehicle the levels started with when the showroom opened.
    int chosenCar;

    /// <summary>Says whether the vehicle on show is owned, and whether it is the one chosen for the levels.</summary>
    void ShowOwnershipText()
    {
        if (ownershipText == null) return;
        bool owned = GameConstants.unlockedCars(carNumber) != 0;
        ownershipText.Value = !owned ? "NOT OWNED" : carNumber == chosenCar ? "OWNED  ·  CHOSEN" : "OWNED  ·  BACK TO CHOOSE IT";
        ownershipText.Color = owned ? Color.Hex("#45CC7E") : Color.Hex("#FF8A5B");
    }

    /// <summary>Hides the lock icon for an owned vehicle, or shows it with the vehicle's price.</summary>
    void ShowOwnership()
    {
        ShowOwnershipText();
        coinsMissingText?.Owner.SetActive(false);
        if (GameConstants.unlockedCars(carNumber) != 0)
        {
            lockedIcon.SetActive(false);
            return;
        }
        lockedIcon.SetActive(true);
        lockedIcon.GetChild(1).GetBehaviour<Text>()!.Value = Decimal(DecidePrice(carNumber)) + PriceSuffix;
    }

    /// <summary>The price of the vehicle at <paramref name="position"/>; positions without a price keep the last one.</summary>
    public int DecidePrice(int position)
    {
        switch (position)
        {
            case 1: carPrice = 1000; break;
            case 2: carPrice = 1500; break;
            case 3: carPrice = 2000; break;
        }
        return carPrice;
    }

    public void buyingCar()
    {
        Sound.buttonClickSound();
        if (GameConstants.getCoins() < carPrice)
        {
            if (coinsMissingText != null)
            {
                coinsMissingText.Value = $"Not enough coins: {Decimal(carPrice - GameConstants.getCoins())} more needed.";
                coinsMissingText.Owner.SetActive(true);
            }
            return;
        }
        GameConstants.setCoins(GameConstants.getCoins() - DecidePrice(carNumber));
        Prefs.SetInt(GameConstants.unlockCarPref + carNumber.ToString(CultureInfo.InvariantCulture), 1);
        GameConstants.unlockcar_count++;
        Log.Info(Decimal(GameConstants.unlockcar_count));
        Coins.Value = Decimal(GameConstants.getCoins());
        lockedIcon.SetActive(false);
        ShowOwnershipText();
    }
}
