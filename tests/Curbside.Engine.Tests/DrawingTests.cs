/*
 * Tries each kind of hierarchy change twice on the same world: between BeginDraw and EndDraw,
 * where it must leave the objects as they were and log one error, and again after drawing, where
 * it must work. Change performs the operation named by the test data, and Shape turns the object
 * tree into text so that before and after can be compared.
 */
using Curbside.Engine.Core;

namespace Curbside.Engine.Tests;

/// <summary>While the host draws, the hierarchy holds still: changes to it are refused and logged.</summary>
public class DrawingTests
{
    sealed class Marker : Behaviour { }

    /// <summary>
    /// Gives each operation something to act on: a parent with a child, a behaviour to destroy, a
    /// second parent to move to and an inactive object.
    /// </summary>
    static World NewWorld() => TestKit.NewWorld(s =>
    {
        var a = s.CreateObject("A");
        s.CreateObject("Child", a).Add<Marker>();
        s.CreateObject("B");
        s.CreateObject("Off").SetActive(false);
    });

    /// <summary>
    /// Lists paths, marking inactive objects and counting behaviours, so a move, a switch or a lost
    /// behaviour changes the text: an object with one behaviour ends in " [1]".
    /// </summary>
    static string Shape(World world) => string.Join(", ", world.AllObjects().Select(o =>
        o.Path + (o.ActiveSelf ? "" : " (off)") + (o.Behaviours.Count > 0 ? $" [{o.Behaviours.Count}]" : "")));

    static void Change(World world, string op)
    {
        var a = world.Find("A")!;
        var child = world.Find("A/Child")!;
        var off = world.AllObjects().Single(o => o.Name == "Off");
        switch (op)
        {
            case "create": world.CreateObject("New"); break;
            case "create under": world.CreateObject("New", a); break;
            case "copy": world.Instantiate(child); break;
            case "destroy": world.Destroy(child); break;
            case "destroy later": world.Destroy(child, 0.5f); break;
            case "destroy behaviour": world.Destroy(child.GetBehaviour<Marker>()); break;
            case "destroy now": world.DestroyImmediate(child); break;
            case "re-parent": child.Transform.SetParent(world.Find("B")!.Transform); break;
            case "activate": off.SetActive(true); break;
            case "deactivate": a.SetActive(false); break;
            case "load": world.Scenes.LoadNow("Test"); break;
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [InlineData("create", "Refused to create 'New' while the frame is being drawn")]
    [InlineData("create under", "Refused to create 'A/New' while")]
    [InlineData("copy", "Refused to copy 'A/Child' while")]
    [InlineData("destroy", "Refused to destroy 'A/Child' while")]
    [InlineData("destroy later", "Refused to destroy 'A/Child' while")]
    [InlineData("destroy behaviour", "Refused to destroy the Marker of 'A/Child' while")]
    [InlineData("destroy now", "Refused to destroy 'A/Child' while")]
    [InlineData("re-parent", "Refused to re-parent 'A/Child' while")]
    [InlineData("activate", "Refused to activate 'Off' while")]
    [InlineData("deactivate", "Refused to deactivate 'A' while")]
    [InlineData("load", "Refused to load the scene 'Test' while")]
    public void AChangeToTheHierarchyWhileDrawingIsRefusedAndLoggedAndAllowedOnceTheDrawingEnds(string op, string logged)
    {
        using var world = NewWorld();
        world.Frames(1);
        string before = Shape(world);

        world.BeginDraw();
        Assert.True(world.Drawing);
        Change(world, op);
        world.EndDraw();
        // Forty default frames are about 0.67 s, longer than the 0.5 s delay of "destroy later".
        world.Frames(40); // anything left to do later (a destroy, a load) would be done by now

        Assert.Equal(before, Shape(world));
        var error = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith(logged, error.Text);

        Change(world, op);
        world.Frames(40);
        // Loading the scene can build the same shape again, so that case asks only that the world
        // has objects.
        Assert.NotEqual(op == "load" ? "" : before, Shape(world));
        // Still the one error from the drawing phase: the allowed change must not log another.
        Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
