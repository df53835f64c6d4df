/*
 * Loads scenes through LevelFixture and checks links the compiler cannot see: the controller's
 * public references, button bindings that name their method as text, the objects shown or hidden
 * at the start, and the sound manager's clips and sources. Reflection finds the fields and
 * methods, so new ones are covered without listing them. Most tests use level 1 as the fixture
 * loads it; the sound test loads its scene by name instead.
 */
using System.Reflection;
using Curbside.Content.Levels;
using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game.Audio;
using Curbside.Game.LevelPlay;
using Curbside.Game.Missions;

namespace Curbside.Game.Tests;

/// <summary>The level scene is wired as the controller expects: references, bindings, start states, sounds.</summary>
[Collection(GameStatics.Name)]
public class SceneWiringTests
{
    [Fact]
    public void EveryDesignerReferenceOfTheControllerIsSet()
    {
        using var f = new LevelFixture(1);
        var c = f.Controller;
        foreach (var field in typeof(Gameplay_Script_Handler).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // These two references may be unset. Value types are skipped next because a boxed
            // value is never null and would prove nothing.
            if (field.Name is nameof(Gameplay_Script_Handler.golf_cart) or nameof(Gameplay_Script_Handler.thirdp)) continue;
            if (field.FieldType.IsValueType) continue;
            Assert.True(field.GetValue(c) != null, $"{field.Name} is not set");
        }
        // Levels count from 1, so the array has one slot more than the table, and the loop leaves
        // slot 0 alone.
        Assert.Equal(LevelTable.Count + 1, c.totalLevels.Length);
        for (int n = 1; n <= LevelTable.Count; n++)
        {
            // Each level copies one vehicle, tagged as the player, to its spawn.
            var handler = Assert.Single(AllBelow(c.totalLevels[n]).Select(o => o.GetBehaviour<LevelHandler>()).OfType<LevelHandler>());
            Assert.Equal("Player", handler.Car.Tag);
        }
        Assert.Equal(new[] { 1, 2, 1, 2, 2, 2, 2, 2, 2, 2 }, c.customer_arr);
    }

    [Fact]
    public void EveryButtonCallsAnOperationThatExists()
    {
        using var f = new LevelFixture(1);
        var buttons = f.World.AllObjects().Select(o => o.GetBehaviour<Button>()).OfType<Button>().ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
            foreach (var binding in b.OnClick)
            {
                Assert.NotNull(binding.Target);
                // A binding finds its method by name, so a rename would still compile.
                // Type.EmptyTypes accepts only a public overload without parameters.
                Assert.True(binding.Target!.GetType().GetMethod(binding.Operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes) != null,
                    $"{b.Owner.Path} calls a missing {binding.Operation}");
            }
        var bound = buttons.SelectMany(b => b.OnClick).Select(x => x.Operation).ToHashSet();
        // xUnit takes the expected subset first, so this passes when every bound operation is in
        // the list. Binding a button to a new operation means adding its name here.
        Assert.Superset(bound, new HashSet<string>
        {
            "Ok_dailoug_pressed", "pause_game_play", "resume_game_play", "restart_game_play", "home",
            "SecondaryObjectiveOff", "next_button_pressed", "rateUSButton", "not_now_rate", "watchLast",
        });
    }

    [Fact]
    public void TheSceneStartsWithTheHudUpAndEveryDialogDown()
    {
        using var f = new LevelFixture(1);
        var c = f.Controller;
        Assert.True(c.gp_1.ActiveSelf);
        Assert.True(c.gp_3.ActiveSelf);
        foreach (var o in new[] { c.timer, c.objective_dailoug, c.pause_dailoug, c.level_fail, c.level_complete, c.rate_us_dialoug, c.SecDropObjective, c.parkingImage.Owner })
            Assert.False(o.ActiveSelf, o.Name + " should start hidden");
        var hints = f.Get<Hint_Populate_Data>("LoadingScreen/Hint");
        Assert.True(hints.hint_data.Length >= 5);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Logo")]
    public void EachStartingSceneCarriesAFullSoundManager(string scene)
    {
        // With load: false the fixture loads no level, so the sound manager found below comes from
        // the scene named in the case.
        using var f = new LevelFixture(1, load: false);
        Assert.True(f.World.Scenes.LoadNow(scene));
        var sm = SoundManager_Script._instance!;
        Assert.NotNull(sm);
        foreach (var clip in new[] { sm.mmSound, sm.gpSound, sm.ssSound, sm.buttonClick, sm.CoinsAdded, sm.levelFail, sm.levelComplete })
            Assert.True(clip is { Length: > 0 });
        // The children are found by position, so reordering them breaks the sounds: 0 plays music
        // and must loop, 2 plays effects and 3 plays results.
        foreach (int child in new[] { 0, 2, 3 })
            Assert.NotNull(sm.Owner.GetChild(child).GetBehaviour<AudioSource>());
        Assert.True(sm.Owner.GetChild(0).GetBehaviour<AudioSource>()!.Loop);
    }

    /// <summary>
    /// Walks depth first and yields the object itself before its descendants, so a handler on the
    /// level's root is found as well as one deeper down.
    /// </summary>
    static IEnumerable<SceneObject> AllBelow(SceneObject o)
    {
        yield return o;
        for (int i = 0; i < o.ChildCount; i++)
            foreach (var d in AllBelow(o.GetChild(i))) yield return d;
    }
}
