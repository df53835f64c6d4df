/*
 * Checks a behaviour's life cycle from scene load through frames and a timed routine to its
 * destruction. Counter writes its hooks and the routine's steps to Calls, so the test can compare
 * their order.
 */
using Curbside.Engine.Core;

namespace Curbside.Engine.Tests;

public class SmokeTests
{
    sealed class Counter : Behaviour
    {
        public List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
        public IEnumerator<Wait> Timer() { Calls.Add("r0"); yield return Wait.Seconds(0.1f); Calls.Add("r1"); }
    }

    [Fact]
    public void SceneLoadRunsHooksInOrder()
    {
        using var world = new World();
        Counter? c = null;
        // The builder runs inside LoadNow, so c stays null until then.
        world.Scenes.Register("A", s => c = s.CreateObject("x").AddBehaviour(new Counter()));
        Assert.True(world.Scenes.LoadNow("A"));
        Assert.Equal(new[] { "Awake", "OnEnable" }, c!.Calls);
        world.Frame(1 / 60f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, c.Calls);
        c.StartRoutine(c.Timer());
        // Seven frames of 1/60 s make about 0.117 s, past the routine's 0.1 s wait; six would land
        // right on it and depend on rounding.
        for (int i = 0; i < 7; i++) world.Frame(1 / 60f);
        Assert.Contains("r1", c.Calls);
        world.Destroy(c.Owner);
        world.Frame(1 / 60f);
        Assert.Equal("OnDestroy", c.Calls[^1]);
        Assert.True(c.Owner.IsDestroyed);
    }
}
