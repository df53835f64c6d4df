/*
 * Checks by reflection that ResetForTests restores the game's static state. It takes the writable
 * statics declared in the game assembly, gives each a different value through Other, resets, and
 * lists those that did not return to their start value. A static of a type Other cannot vary makes
 * the test throw, so such a type needs a case there.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Curbside.Game.Tests;

[Collection(GameStatics.Name)]
public class GameStaticsTests
{
    // Statics that hold no game state: the settings loader reports its problems once per process.
    static readonly HashSet<string> NotGameState = new() { "BuildSettings.problemsReported" };

    [Fact]
    public void The_reset_list_covers_every_writable_static_of_the_game()
    {
        // Resetting first makes the start values those of the reset itself, not leftovers of an
        // earlier test.
        Curbside.Game.GameStatics.ResetForTests();
        var fields = typeof(Curbside.Game.GameStatics).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.Contains('<'))
            .Where(f => !NotGameState.Contains(f.DeclaringType!.Name + "." + f.Name))
            .ToList();
        Assert.NotEmpty(fields);

        var start = fields.ToDictionary(f => f, f => f.GetValue(null));
        foreach (var f in fields) f.SetValue(null, Other(f.FieldType, start[f]));
        Curbside.Game.GameStatics.ResetForTests();

        // Objects without their own Equals compare by reference, so a reset that creates a new
        // instance counts as missed.
        var missed = fields.Where(f => !Equals(f.GetValue(null), start[f])).Select(f => f.DeclaringType!.Name + "." + f.Name).ToList();
        Assert.True(missed.Count == 0, "not reset: " + string.Join(", ", missed));
    }

    static object? Other(Type type, object? value) => value switch
    {
        int i => i + 7,
        bool b => !b,
        string s => s + "-changed",
        _ when type.IsValueType => throw new InvalidOperationException($"no stand-in value for {type}"),
        _ => RuntimeHelpers.GetUninitializedObject(type.IsAbstract ? throw new InvalidOperationException($"no stand-in for {type}") : type),
    };
}
