/*
 * Checks classic level 4's change from golf cart to walking caddie and the five item picks that
 * follow. SwapToFoot does the change for tests that start on foot; the others go through the
 * on-screen button, keyboard or gamepad. The swap flag caronoff.btn and the pick count
 * itemspick.point are static, so they survive a scene change. Two tests deal with that directly:
 * one shows that restarting the level clears both, the other what happens when the count carries
 * over.
 */
using System.Globalization;
using System.Numerics;
using Curbside.AdSdk;
using Curbside.Content.Classic;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Physics;
using Curbside.Engine.Settings;
using Curbside.Engine.UI;
using Curbside.Game.Boarding;
using Curbside.Game.Controls;

namespace Curbside.Game.Tests;

/// <summary>The cart swap and the item run on foot, in classic level 4 of the real scene.</summary>
[Collection(GameStatics.Name)]
public class ClassicItemRunTests
{
    const string L = "Levels/Level 4";

    /// <summary>
    /// Leaves the start panel open; tests that press keys have to dismiss it first.
    /// </summary>
    static ClassicFixture LevelFour()
    {
        var f = new ClassicFixture(AllLevelScene.Name, p => p.SetInt("levelNum", 4));
        f.Frames(2);
        return f;
    }

    /// <summary>
    /// Takes the object to move, because the one being controlled changes from the cart to the
    /// caddie during the level.
    /// </summary>
    static void Put(ClassicFixture f, SceneObject who, Vector3 at)
    {
        who.Transform.Position = at;
        f.World.Physics.ResetBody(who);
    }

    /// <summary>
    /// Stands the cart on the swap marker, gives the contact three frames to bring up the button,
    /// and clicks it. The click works even with the start panel open, which a key press does not.
    /// Returns the caddie, who takes over from the cart.
    /// </summary>
    static SceneObject SwapToFoot(ClassicFixture f)
    {
        var cart = f.Object(L + "/Golf Cart");
        Assert.Equal("Cart", cart.Tag);
        Put(f, cart, f.Object(L + "/Cart Swap/Marker").Transform.Position);
        f.Frames(3);
        f.Click("Canvas/SwapButton");
        f.Frames(2);
        return f.Object(L + "/Caddie");
    }

    [Fact]
    public void The_swap_puts_the_caddie_out_and_five_picks_count_down_to_the_hand_over_which_completes_the_level()
    {
        using var f = LevelFour();
        Assert.Equal("[1/1]", f.Goals);
        Assert.False(f.Active("Canvas/ItemsPill"));
        var caddie = SwapToFoot(f);
        Assert.False(f.Object(L + "/Golf Cart").ActiveSelf);
        Assert.False(f.Object(L + "/drvCamera").ActiveSelf);
        Assert.True(caddie.ActiveSelf);
        Assert.Equal("Player", caddie.Tag);
        Assert.True(f.Active("Canvas/Gameplay Buttons/Walk"));
        Assert.False(f.Active("Canvas/Gameplay Buttons/Drive"));
        Assert.True(f.Active("Canvas/ItemsPill"));
        Assert.Equal("5", f.TextOf("Canvas/ItemsPill/ItemsText"));

        var hand = caddie.FindChild("Hand")!;
        // The order matters: i also picks the child under Carried and Hand, so each tag must stand
        // at the index of its own model, with fruit last at 4.
        string[] tags = { "cloth", "cloth1", "carpet", "teenpack", "fruit" };
        for (int i = 0; i < 5; i++)
        {
            var item = f.Object(L + "/Items/Item " + tags[i]);
            Put(f, caddie, item.Transform.Position);
            f.Frames(3);
            Assert.True(f.Active("Canvas/PickButton"));
            f.Click("Canvas/PickButton");
            f.Frames();
            Assert.Equal("od", item.Tag);
            Assert.False(item.GetChild(0).ActiveSelf);
            Assert.True(caddie.FindChild("Carried")!.GetChild(i).ActiveSelf);
            Assert.True(hand.GetChild(i).ActiveSelf);
            // The text counts what is left while the log counts what is done: the first pick shows
            // 4 and logs points1, the last shows 0 and logs points5.
            Assert.Equal((4 - i).ToString(CultureInfo.InvariantCulture), f.TextOf("Canvas/ItemsPill/ItemsText"));
            Assert.True(f.Log.Contains("points" + (i + 1), LogLevel.Error));
            // A picked item offers no pick button any more.
            f.Frames(3);
            Assert.False(f.Active("Canvas/PickButton"));
            // The hand-over must stay hidden through the first four picks and appear with the
            // fifth.
            Assert.Equal(i == 4, f.Object(L + "/Hand-over").ActiveSelf);
            // The item in the hand is shown for a limited time only and must be gone after 2.1 s.
            f.Seconds(2.1f);
            Assert.False(hand.GetChild(i).ActiveSelf);
        }
        Assert.Equal(25, f.Log.CountExact("worked", LogLevel.Error));
        Assert.Equal(5, itemspick.point);

        Put(f, caddie, f.Object(L + "/Hand-over").Transform.Position);
        f.Seconds(4.2f);
        Assert.True(f.Active("Canvas/SuccessPanel"));
        Assert.Equal("[0/1]", f.Goals);
    }

    /// <summary>Presses an action for one frame by its default key, or by its default gamepad button.</summary>
    static void Press(ClassicFixture f, InputAction action, bool pad)
    {
        var input = f.World.Input;
        // Takes the default bindings, not the player's current ones, so it does not follow a
        // rebound key. An action without a default pad button would throw here.
        var d = GameActions.Set.Defaults();
        if (pad) input.SetPadButton(d.PadOf(action)!.Value, true); else input.SetKey(d.KeyOf(action, 0), true);
        f.Frames();
        if (pad) input.SetPadButton(d.PadOf(action)!.Value, false); else input.SetKey(d.KeyOf(action, 0), false);
        // The extra frame with the control released separates two presses, so the next call counts
        // as a new one.
        f.Frames();
    }

    [Theory]
    [InlineData(false, "GET OUT (E)", "PICK UP (F)")]
    [InlineData(true, "GET OUT (RB)", "PICK UP (LB)")]
    public void Get_out_and_pick_up_are_pressed_by_the_key_or_pad_button_their_labels_show_unless_a_panel_covers_them(bool pad, string getOut, string pickUp)
    {
        using var f = LevelFour();
        // Connecting a pad with its sticks at rest is enough to make the labels name pad buttons
        // instead of keys.
        if (pad) f.World.Input.SetPadAxes(default, default, 0, 0, connected: true);
        // Under the start panel the key does not reach the button.
        var cart = f.Object(L + "/Golf Cart");
        Put(f, cart, f.Object(L + "/Cart Swap/Marker").Transform.Position);
        f.Frames(3);
        // The button is already showing, so the press that follows is stopped by the open panel
        // and not by the cart being out of place.
        Assert.True(f.Active("Canvas/SwapButton"));
        Press(f, GameActions.GetOut, pad);
        Assert.True(cart.ActiveSelf);
        f.Click("Canvas/StartPanel/Panel/GoButton");
        f.Frames(2);
        Assert.Equal(getOut, f.TextOf("Canvas/SwapButton/Label"));
        // Nor under the pause panel.
        f.Manager.PauseBtn();
        f.World.FindBehaviour<AdSdkDriver>()!.RewardedSkip.Click();
        f.Frames(2);
        Press(f, GameActions.GetOut, pad);
        Assert.True(cart.ActiveSelf);
        f.Manager.ResumeBtn();
        f.Frames();
        // The pick key does not get out of the cart.
        Press(f, GameActions.PickUp, pad);
        Assert.True(cart.ActiveSelf);
        Press(f, GameActions.GetOut, pad);
        Assert.False(cart.ActiveSelf);
        Assert.True(caronoff.btn);
        var caddie = f.Object(L + "/Caddie");
        Assert.True(caddie.ActiveSelf);

        var item = f.Object(L + "/Items/Item fruit");
        Put(f, caddie, item.Transform.Position);
        f.Frames(3);
        Assert.Equal(pickUp, f.TextOf("Canvas/PickButton/Label"));
        // The wrong key is tried on foot as well: getting out must leave the item's tag unchanged,
        // and only the pick-up action turns it into od.
        Press(f, GameActions.GetOut, pad);
        Assert.Equal("fruit", item.Tag);
        Press(f, GameActions.PickUp, pad);
        Assert.Equal("od", item.Tag);
        Assert.Equal(1, itemspick.point);
        Assert.Equal("4", f.TextOf("Canvas/ItemsPill/ItemsText"));
    }

    [Fact]
    public void A_rebound_key_is_what_the_button_shows_and_what_presses_it()
    {
        using var f = LevelFour();
        // Replaces the key in slot 0, so the label must name G, E must do nothing and G must make
        // the swap.
        f.World.Settings.Controls.BindKey(GameActions.GetOut, 0, Key.G);
        f.Click("Canvas/StartPanel/Panel/GoButton");
        var cart = f.Object(L + "/Golf Cart");
        Put(f, cart, f.Object(L + "/Cart Swap/Marker").Transform.Position);
        f.Frames(3);
        Assert.Equal("GET OUT (G)", f.TextOf("Canvas/SwapButton/Label"));
        f.World.Input.SetKey(Key.E, true);
        f.Frames();
        f.World.Input.SetKey(Key.E, false);
        Assert.True(cart.ActiveSelf);
        f.World.Input.SetKey(Key.G, true);
        f.Frames();
        Assert.False(cart.ActiveSelf);
        Assert.True(caronoff.btn);
    }

    [Fact]
    public void A_second_visit_in_the_same_process_can_swap_and_reach_the_hand_over_again()
    {
        using var f = LevelFour();
        SwapToFoot(f);
        Assert.True(caronoff.btn);
        // Stands in for a completed item run, so that the restart has both a set flag and a full
        // count to clear.
        itemspick.point = 5;
        f.Manager.RestartBtn();
        f.Frames(3);
        Assert.True(f.Object(L).ActiveSelf);
        Assert.False(caronoff.btn);
        Assert.Equal(0, itemspick.point);
        var caddie = SwapToFoot(f);
        Assert.True(caddie.ActiveSelf);
    }

    [Fact]
    public void Without_the_level_s_reset_the_picked_count_carries_on_and_the_drop_is_not_shown_again()
    {
        SceneObject character = null!, drop = null!, item = null!;
        Text counter = null!;
        // Uses the small hand-built scene because nothing in it resets the static count, unlike a
        // restart of the real level.
        using var g = new GoalScene((s, g) =>
        {
            var pill = s.CreateObject("Pill");
            pill.SetActive(false);
            counter = s.CreateObject("Count", pill).Add<Text>();
            drop = GoalScene.Hidden(s, "Drop");
            var button = GoalScene.Hidden(s, "PickButton");
            character = s.CreateObject("Character");
            // Away from both the item and the car, so nothing is in reach until the character is
            // moved onto the item.
            character.Transform.Position = new Vector3(60, 0, 60);
            character.Add<Rigidbody>(r => r.UseGravity = false);
            character.Add<CapsuleCollider>(c => c.Radius = 0.4f);
            var carried = s.CreateObject("Carried", character);
            var hand = s.CreateObject("Hand", character);
            for (int i = 0; i < 5; i++) { s.CreateObject("C" + i, carried).SetActive(false); s.CreateObject("H" + i, hand).SetActive(false); }
            character.Add<Animator>();
            character.Add<itemspick>(p => { p.pickbutton = button; p.drop = drop; p.hand = hand; p.pickitems = counter; });
            item = s.CreateObject("Fruit");
            item.Tag = "fruit";
            item.Transform.Position = new Vector3(80, 0, 80);
            item.Add<BoxCollider>(b => { b.Size = Vector3.One; b.IsTrigger = true; });
            s.CreateObject("Model", item);
        });
        Assert.True(counter.Owner.Parent!.ActiveSelf);
        Assert.Equal("5", counter.Value);
        // Set after the first frame, so the counter text has already started from 5. The two then
        // part: the pick takes the static count from 5 to 6 but the text from 5 to 4.
        itemspick.point = 5;   // a first run of the item mission earlier in this process
        character.Transform.Position = item.Transform.Position;
        g.F.World.Physics.ResetBody(character);
        g.F.Frames(3);
        Assert.True(g.F.Object("PickButton").ActiveSelf);
        character.GetBehaviour<itemspick>()!.pikbutton();
        g.F.Frames();
        Assert.Equal(6, itemspick.point);
        Assert.Equal("4", counter.Value);
        // The full run shows its hand-over when the count reaches five. Here the count goes
        // straight past that to six, so the drop stays hidden.
        Assert.False(drop.ActiveSelf);
        // Child 4 shows after a single pick in this scene, so the carried model is chosen by the
        // item's tag, not by how many were picked.
        Assert.True(character.FindChild("Carried")!.GetChild(4).ActiveSelf);
        // The button shows only with an item in reach; a call without one picks nothing.
        itemspick.oth_obj = null;
        character.GetBehaviour<itemspick>()!.pikbutton();
        Assert.Equal(6, itemspick.point);
    }
}
