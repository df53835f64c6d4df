/*
 * Steps small worlds frame by frame and compares the hooks that ran with an exact expected
 * sequence. Probe behaviours write "label.Hook" entries into a shared list, the journal, so order,
 * repeats and missing calls show up in one comparison. Tests clear the journal between phases to
 * look at one transition at a time, and hooks that run inside a call such as SetActive are told
 * apart from those that need a frame by asserting before or after world.Frame. Other tests use
 * small behaviours of their own to act from inside a hook, and cover lookup, copying, destruction
 * and scene loads.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests;

/// <summary>Hook order and activation rules: when behaviours are created, enabled, started, updated and destroyed.</summary>
public class LifecycleTests
{
    const float Step = GameTime.FixedStep; // one frame of exactly one physics step

    /// <summary>
    /// The journal exists before the world because the scene goes live inside NewWorld: on return
    /// it already holds the Awake and OnEnable entries of the active objects. A test must expect
    /// those entries or clear them first.
    /// </summary>
    static (World world, List<string> j) Build(Action<Scene, List<string>> build)
    {
        var journal = new List<string>();
        var world = TestKit.NewWorld(s => build(s, journal));
        return (world, journal);
    }

    /// <summary>
    /// The settings are applied in the callback that Add runs before the creation hook, so even the
    /// Awake entry carries the right label and a probe with enabled: false gets Awake but no
    /// OnEnable.
    /// </summary>
    static Probe AddProbe(SceneObject o, string label, List<string> j, bool enabled = true) =>
        o.Add<Probe>(p => { p.Label = label; p.Journal = j; p.Enabled = enabled; });

    [Fact]
    public void SceneLoadCreatesAndEnablesActiveObjectsThenStartsThemBeforePhysicsAndUpdate()
    {
        var (world, j) = Build((s, j) =>
        {
            var a = s.CreateObject("A");
            AddProbe(a, "a", j);
            // C hangs below A and is made before B, so the expected order puts a parent's
            // behaviours ahead of its child's.
            AddProbe(s.CreateObject("C", a), "c", j);
            var b = s.CreateObject("B");
            b.SetActive(false);
            AddProbe(b, "b", j);
        });
        // Building runs no hooks; going live creates and enables each active object's behaviours.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "c.Awake", "c.OnEnable" }, j);
        j.Clear();

        world.Frame(Step);
        // The phases run across objects, not object by object: both Starts come before the first
        // Fixed, and both Fixed calls before the first Update. A frame of exactly Step gives one
        // Fixed per probe.
        Assert.Equal(new[] { "a.Start", "c.Start", "a.Fixed", "c.Fixed", "a.Update", "c.Update" }, j);
        j.Clear();

        world.Frame(Step);
        // Start is missing here because it ran in the frame before.
        Assert.Equal(new[] { "a.Fixed", "c.Fixed", "a.Update", "c.Update" }, j);
    }

    [Fact]
    public void LateActivationCreatesOnceAndEveryActivationEnablesAgain()
    {
        var (world, j) = Build((s, j) =>
        {
            var b = s.CreateObject("B");
            b.SetActive(false);
            AddProbe(b, "b", j);
        });
        // Taken from Roots because Find skips inactive objects and would return null here.
        var obj = world.Scenes.Active.Roots[0];
        world.Frames(3, Step);
        Assert.Empty(j);

        obj.SetActive(true);
        // Awake and OnEnable run inside SetActive itself, with no frame between; Start waits for
        // the next frame.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable" }, j);
        world.Frame(Step);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.Start", "b.Fixed", "b.Update" }, j);

        j.Clear();
        obj.SetActive(false);
        // This frame runs with the object off and must add nothing, so the list below goes
        // straight from OnDisable to OnEnable. Awake and Start don't return on the second
        // activation.
        world.Frame(Step);
        obj.SetActive(true);
        world.Frame(Step);
        Assert.Equal(new[] { "b.OnDisable", "b.OnEnable", "b.Fixed", "b.Update" }, j);
    }

    [Fact]
    public void EnablingOrDisablingWhileTheObjectIsInactiveTakesEffectAtTheNextActivation()
    {
        // A's probe is on and B's is off, so the first frame starts only a. Both had their Awake
        // at load, which is why no b.Awake is expected later.
        var (world, j) = Build((s, j) => { AddProbe(s.CreateObject("A"), "a", j); AddProbe(s.CreateObject("B"), "b", j, enabled: false); });
        world.Frame(Step);
        var a = world.Find("A")!; var b = world.Find("B")!;
        a.SetActive(false); b.SetActive(false);
        j.Clear();
        a.GetBehaviour<Probe>()!.Enabled = false;
        b.GetBehaviour<Probe>()!.Enabled = true;
        // With the owner inactive, changing Enabled only stores the wish; no hook runs until the
        // owner is activated.
        Assert.Empty(j);
        a.SetActive(true); b.SetActive(true);
        world.Frame(Step);
        // Nothing from a, whose flag is now off. b is enabled for the first time, so its Start is
        // still due and comes before its first Fixed.
        Assert.Equal(new[] { "b.OnEnable", "b.Start", "b.Fixed", "b.Update" }, j);
    }

    /// <summary>
    /// Adds a probe from inside a running Update. "spawned" is written after Add returns, so
    /// entries ahead of it prove that the new probe's hooks ran within the Add call.
    /// </summary>
    sealed class Spawner : Behaviour
    {
        public List<string> Journal = new();
        public bool Spawned;
        protected internal override void Update()
        {
            // Update runs every frame; without this guard each frame would add another probe.
            if (Spawned) return;
            Spawned = true;
            Owner.Add<Probe>(p => { p.Label = "late"; p.Journal = Journal; });
            Journal.Add("spawned");
        }
    }

    [Fact]
    public void BehaviourAddedAtRunTimeIsCreatedAtOnceAndStartsAtTheNextFrame()
    {
        var (world, j) = Build((s, j) => s.CreateObject("S").Add<Spawner>(x => x.Journal = j));
        world.Frame(Step);
        // The probe was added during the update phase, yet gets no Start, Fixed or Update in that
        // same frame.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "spawned" }, j);
        j.Clear();
        world.Frame(Step);
        Assert.Equal(new[] { "late.Start", "late.Fixed", "late.Update" }, j);
    }

    [Fact]
    public void BehaviourDisabledBeforeItsFirstFrameStartsWhenEnabledAgain()
    {
        // Kept outside the builder so that the test can switch the probes directly later on.
        Probe? p = null, off = null;
        var (world, j) = Build((s, j) =>
        {
            var o = s.CreateObject("O");
            p = AddProbe(o, "p", j);
            off = AddProbe(o, "off", j, enabled: false); // disabled by the designer: created, never enabled
        });
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "off.Awake" }, j);
        // Disabling runs OnDisable at once, and the Start that was due at the first frame is held
        // back: three frames pass without it.
        p!.Enabled = false;
        world.Frames(3, Step);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "off.Awake", "p.OnDisable" }, j);

        j.Clear();
        p.Enabled = true;
        off!.Enabled = true;
        world.Frame(Step);
        // Both Starts come now, p's delayed one included, and in the order in which the two were
        // enabled.
        Assert.Equal(new[] { "p.OnEnable", "off.OnEnable", "p.Start", "off.Start", "p.Fixed", "off.Fixed", "p.Update", "off.Update" }, j);

        // Disabling after the first frame stops the hooks; enabling again does not start again.
        j.Clear();
        p.Enabled = false;
        world.Frame(Step);
        p.Enabled = true;
        world.Frame(Step);
        // The first three entries come from the frame with p off. After p is enabled again it is
        // called behind off, though it was ahead before: enabling puts a behaviour at the end of
        // the calling order.
        Assert.Equal(new[] { "p.OnDisable", "off.Fixed", "off.Update", "p.OnEnable", "off.Fixed", "p.Fixed", "off.Update", "p.Update" }, j);
    }

    /// <summary>
    /// Steps gives the test a handle on the inherited FixedUpdates switch. StartOff turns the
    /// switch off in Awake, which runs before the first physics step, so such a behaviour is not
    /// stepped even once.
    /// </summary>
    sealed class Stepper : Behaviour
    {
        public List<string> Journal = new();
        public string Label = "?";
        public bool StartOff;
        public bool Steps { get => FixedUpdates; set => FixedUpdates = value; }
        protected internal override void Awake() { if (StartOff) FixedUpdates = false; }
        protected internal override void FixedUpdate() => Journal.Add(Label + ".Fixed");
    }

    [Fact]
    public void ABehaviourThatTurnsItsStepHookOffIsNotCalledUntilItTurnsItOnAgain()
    {
        Stepper? idle = null, busy = null;
        var (world, j) = Build((s, j) =>
        {
            var o = s.CreateObject("O");
            idle = o.Add<Stepper>(x => { x.Label = "idle"; x.Journal = j; x.StartOff = true; });
            busy = o.Add<Stepper>(x => { x.Label = "busy"; x.Journal = j; });
        });
        world.Frames(2, Step);
        Assert.Equal(new[] { "busy.Fixed", "busy.Fixed" }, j);

        // On again: called from then on, after the ones called all along; off: not called.
        j.Clear();
        idle!.Steps = true;
        world.Frame(Step);
        busy!.Steps = false;
        world.Frame(Step);
        // The first frame calls busy, then idle, which joined later; the second calls idle alone,
        // as busy was switched off between them.
        Assert.Equal(new[] { "busy.Fixed", "idle.Fixed", "idle.Fixed" }, j);

        // Switched off, disabled and enabled again, it stays off; a copy starts with it on.
        j.Clear();
        // Enabled and the step switch are separate: the round trip through Enabled puts the
        // behaviour back in use without turning its steps on.
        busy.Enabled = false;
        busy.Enabled = true;
        world.Frame(Step);
        Assert.Equal(new[] { "idle.Fixed" }, j);
        Assert.True(((Stepper)busy.CloneUnattached()).Steps);
    }

    /// <summary>
    /// One case with everything active, then one for each level switched off alone, so that a check
    /// that skipped any level would fail.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void ActiveInHierarchyNeedsTheObjectAndEveryParentActive(bool root, bool mid, bool leaf, bool expected)
    {
        using var world = TestKit.NewWorld(s =>
        {
            var r = s.CreateObject("R");
            var m = s.CreateObject("M", r);
            s.CreateObject("L", m).Tag = "Leaf";
            r.SetActive(root); m.SetActive(mid);
            m.GetChild(0).SetActive(leaf);
        });
        // Walked down from the root by position because the name lookups return null in the cases
        // where something is inactive.
        var l = world.Scenes.Active.Roots[0].GetChild(0).GetChild(0);
        // ActiveSelf is the object's own flag and ignores its parents. For (false, true, true) it
        // stays true, while ActiveInHierarchy is false and the three lookups below find nothing.
        Assert.Equal(leaf, l.ActiveSelf);
        Assert.Equal(expected, l.ActiveInHierarchy);
        Assert.Equal(expected, world.Find("L") != null);
        Assert.Equal(expected, world.Find("R/M/L") != null);
        Assert.Equal(expected, world.FindWithTag("Leaf") != null);
    }

    [Fact]
    public void DeactivatingAParentDisablesTheBehavioursBelowIt()
    {
        // The inner CreateObject is evaluated first, so P exists as a root before C is made below
        // it.
        var (world, j) = Build((s, j) => AddProbe(s.CreateObject("C", s.CreateObject("P")), "c", j));
        world.Frame(Step);
        j.Clear();
        var parent = world.Find("P")!;
        parent.SetActive(false);
        world.Frame(Step);
        parent.SetActive(true);
        // No Fixed or Update between the two entries shows that the frame skipped c while its
        // parent was off; none follows because no frame runs after the reactivation.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, j);
    }

    sealed class Marker : Behaviour { }

    [Fact]
    public void FindingByNamePathTagAndTypeSeesActiveObjectsOnly()
    {
        using var world = TestKit.NewWorld(s =>
        {
            // The hidden twin has the same name, tag and behaviour and is made first, so a search
            // that ignored activity would return it instead of the visible one.
            var hidden = s.CreateObject("Twin");
            hidden.Tag = "Player";
            hidden.Add<Marker>();
            hidden.SetActive(false);
            var shown = s.CreateObject("Holder");
            var twin = s.CreateObject("Twin", shown);
            twin.Tag = "Player";
            twin.Add<Marker>();
        });
        // Roots[0] is the hidden twin, which makes Holder Roots[1].
        var visible = world.Scenes.Active.Roots[1].GetChild(0);
        Assert.Same(visible, world.Find("Twin"));
        Assert.Same(visible, world.Find("Holder/Twin"));
        Assert.Null(world.Find("Twin/Nothing"));
        Assert.Same(visible, world.FindWithTag("Player"));
        Assert.Equal(new[] { visible }, world.FindAllWithTag("Player"));
        Assert.Same(visible, world.FindBehaviour<Marker>()!.Owner);
        Assert.Single(world.FindBehaviours<Marker>());

        // With both twins inactive, each kind of lookup must come back empty rather than fall back
        // to a hidden match.
        visible.SetActive(false);
        Assert.Null(world.Find("Twin"));
        Assert.Null(world.FindWithTag("Player"));
        Assert.Null(world.FindBehaviour<Marker>());
        Assert.Null(world.FindBehaviour(typeof(Marker)));
    }

    [Fact]
    public void FindingByTagGivesTheFirstActiveCarrierInWalkOrderThroughRetagsActivationsDestroysAndLoads()
    {
        SceneObject? a = null, b = null, c = null;
        using var world = TestKit.NewWorld(s =>
        {
            a = s.CreateObject("A");
            var holder = s.CreateObject("Holder");
            b = s.CreateObject("B", holder);
            c = s.CreateObject("C");
            a.Tag = b.Tag = c.Tag = "Car";
        });
        // The expected answer is also taken from the full list, so the single lookup is held to
        // the same walk order. The Count pattern turns an empty list into null.
        SceneObject? Walked() => world.FindAllWithTag("Car") is { Count: > 0 } all ? all[0] : null;
        void Check(SceneObject? expected)
        {
            Assert.Same(expected, Walked());
            Assert.Same(expected, world.FindWithTag("Car"));
        }

        Check(a);                                     // three carriers: the first in walk order
        a!.SetActive(false); c!.SetActive(false);
        Check(b);                                     // one active carrier, below an active parent
        // B's own flag stays on; switching off its parent alone must hide it from the lookup.
        b!.Parent!.SetActive(false);
        Check(null);                                  // none active
        c.SetActive(true);
        Check(c);
        c.Tag = "Bus";
        Check(null);                                  // retagged away
        // Two tags change hands here: a carries "Bus" and c is "Car" again, so a lookup must
        // follow both the tag that was left and the one that was taken.
        a.SetActive(true); a.Tag = "Bus"; c.Tag = "Car";
        Assert.Same(a, world.FindWithTag("Bus"));
        Check(c);
        world.DontDestroyOnLoad(c);                   // carried over a load
        world.Destroy(a);
        // Destroy takes effect at the end of a frame, so one must run before "Bus" can be expected
        // to have no carrier.
        world.Frame(Step);
        Assert.Null(world.FindWithTag("Bus"));
        // The new scene is empty, so the "Car" found after the load can only be the c that was
        // carried over.
        world.Scenes.Register("Other", _ => { });
        Assert.True(world.Scenes.LoadNow("Other"));
        Check(c);
        Assert.Null(world.FindWithTag("Nobody"));
    }

    /// <summary>
    /// Holds the kinds of field a copy has to treat differently: references into and out of the
    /// copied tree, an array, a list, a dictionary with its own comparer, a readonly set, a
    /// delegate and a plain value.
    /// </summary>
    sealed class Wired : Behaviour
    {
        public SceneObject? Child;
        public Probe? ChildProbe;
        public Transform? ChildTransform;
        public SceneObject? Outside;
        public SceneObject[] Array = System.Array.Empty<SceneObject>();
        public List<Behaviour> List = new();
        public Dictionary<string, int> Table = new(StringComparer.OrdinalIgnoreCase) { ["a"] = 1 };
        public readonly HashSet<SceneObject> Seen = new();
        public Action? Callback;
        public int Value;
        public void Pressed(int n) => Value += n;
    }

    [Fact]
    public void InstantiateCopiesTheTreeWithInternalReferencesPointingAtTheCopy()
    {
        var j = new List<string>();
        SceneObject? template = null, outside = null;
        using var world = TestKit.NewWorld(s =>
        {
            outside = s.CreateObject("Outside");
            template = s.CreateObject("Template");
            template.Tag = "Spawn";
            template.Transform.LocalScale = new Vector3(2, 2, 2);
            var child = s.CreateObject("Child", template);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            var probe = child.Add<Probe>(p => { p.Label = "copy"; p.Journal = j; });
            var off = s.CreateObject("Off", template);
            off.SetActive(false);
            var w = template.Add<Wired>(w =>
            {
                w.Child = child; w.ChildProbe = probe; w.ChildTransform = child.Transform; w.Outside = outside;
                w.Array = new[] { child, outside }; w.List = new List<Behaviour> { probe }; w.Value = 7; w.Callback = () => { };
            });
            // The button is bound to the method by name with the argument 1, on this particular
            // Wired. The last assertions show that copying moves this target along with the other
            // internal references.
            child.Add<Button>(b => b.OnClick.Add(Binding.Call(w, nameof(Wired.Pressed), 1)));
            // Switched off while still building, so going live doesn't create the template's
            // behaviours.
            template.SetActive(false);
        });
        var src = template!.GetBehaviour<Wired>()!;
        j.Clear();

        // A quarter turn about the vertical axis, which a copy that ignored the given rotation
        // would miss.
        var rot = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        var copy = world.Instantiate(template, new Vector3(5, 0, 0), rot);
        copy.SetActive(true);
        var cw = copy.GetBehaviour<Wired>()!;
        var cchild = copy.FindChild("Child")!;

        Assert.Equal(new[] { "Child", "Off" }, new[] { copy.GetChild(0).Name, copy.GetChild(1).Name });
        Assert.Equal("Spawn", copy.Tag);
        Assert.False(copy.GetChild(1).ActiveSelf);
        // From here on, references to objects within the copied tree must lead to their
        // counterparts in the copy, while those to Outside must stay as they are, inside the array
        // too.
        Assert.Same(cchild, cw.Child);
        Assert.Same(cchild.GetBehaviour<Probe>(), cw.ChildProbe);
        Assert.Same(cchild.Transform, cw.ChildTransform);
        Assert.Same(outside, cw.Outside);
        Assert.Equal(new[] { cchild, outside }, cw.Array);
        Assert.Equal(new[] { src.Child, outside }, src.Array); // the original keeps its own array
        Assert.Same(cchild.GetBehaviour<Probe>(), cw.List[0]);
        Assert.Equal(7, cw.Value);
        Assert.NotSame(src.Table, cw.Table);
        Assert.Equal(1, cw.Table["A"]); // same contents, same comparer
        Assert.NotSame(src.Seen, cw.Seen);
        Assert.Null(cw.Callback);       // code-side handlers stay with the original
        Assert.NotNull(src.Callback);

        // The world pose is the one given; children keep their local pose under it.
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), copy.Transform.Position) < 1e-5f);
        // The child's local (0, 1, 0) is doubled by the root's scale to (0, 2, 0), is left alone
        // by a turn about Y, and moves by (5, 0, 0) to (5, 2, 0).
        Assert.True(Vector3.Distance(new Vector3(5, 2, 0), cchild.Transform.Position) < 1e-5f);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, copy.Transform.Rotation)) > 0.9999f);

        // The copy gets its own hooks (and, like every list a designer sets, its own journal); the
        // inactive template's behaviours were never created.
        Assert.Equal(new[] { "copy.Awake", "copy.OnEnable" }, cchild.GetBehaviour<Probe>()!.Journal);
        Assert.Empty(j);
        Assert.False(src.ChildProbe!.created);

        // A button inside the copy calls the copy's behaviour, not the template's.
        cchild.GetBehaviour<Button>()!.Click();
        // The copied Value of 7 plus the bound argument 1 gives 8.
        Assert.Equal(8, cw.Value);
        Assert.Equal(7, src.Value);
    }

    [Fact]
    public void ACopyOfALiveObjectGetsItsOwnHooksOnceTheWholeCopyExists()
    {
        var (world, j) = Build((s, j) =>
        {
            var car = s.CreateObject("Car");
            AddProbe(car, "car", j);
            AddProbe(s.CreateObject("Wheel", car), "wheel", j);
        });
        world.Frame(Step);
        // Copying takes a list's contents along, so the journal must be empty here or the copy's
        // journal would begin with the original's entries.
        j.Clear();
        var copy = world.Instantiate(world.Find("Car")!, new Vector3(1, 2, 3), Quaternion.Identity);
        var copyJournal = copy.GetBehaviour<Probe>()!.Journal;
        Assert.Same(copyJournal, copy.GetChild(0).GetBehaviour<Probe>()!.Journal); // shared within the copy
        Assert.Equal(new[] { "car.Awake", "car.OnEnable", "wheel.Awake", "wheel.OnEnable" }, copyJournal);
        world.Frame(Step);
        Assert.Equal(new[] { "car.Fixed", "wheel.Fixed", "car.Update", "wheel.Update" }, j); // the original only runs on
        // The first four entries are the creation hooks already checked above; what follows is a
        // full first frame, Start included.
        Assert.Equal(new[] { "car.Start", "wheel.Start", "car.Fixed", "wheel.Fixed", "car.Update", "wheel.Update" }, copyJournal.Skip(4));
    }

    [Fact]
    public void DestroyRemovesAtTheEndOfTheFrameOrAfterAScaledDelay()
    {
        var (world, j) = Build((s, j) =>
        {
            AddProbe(s.CreateObject("Now"), "now", j);
            AddProbe(s.CreateObject("Later"), "later", j);
            AddProbe(s.CreateObject("Immediate", s.CreateObject("Parent")), "imm", j);
        });
        world.Frame(Step);
        j.Clear();
        var now = world.Find("Now")!;
        var later = world.Find("Later")!;
        world.Destroy(now);
        Assert.Same(now, world.Find("Now")); // still there for the rest of this frame
        // The delay is counted in scaled time, so at half speed it lasts twice as long; the plain
        // Destroy above still completes in the next frame.
        world.Time.TimeScale = 0.5f;
        world.Destroy(later, 1f);
        world.Frame(Step);
        Assert.True(now.IsDestroyed);
        Assert.Null(world.Find("Now"));
        Assert.Contains("now.OnDisable", j);
        Assert.Contains("now.OnDestroy", j);

        // 1 s of scaled time at half speed: 2 s of frames.
        int frames = world.FramesUntil(() => later.IsDestroyed, 0.1f);
        // A 0.1 s frame at half speed counts 0.05 s towards the delay, and 1 / 0.05 = 20. The one
        // Step frame above has already used up a little, which the range allows for.
        Assert.InRange(frames, 19, 20);

        j.Clear();
        var parent = world.Find("Parent")!;
        // Unlike Destroy, this runs the hooks of the whole tree and removes it before returning,
        // so no frame follows.
        world.DestroyImmediate(parent);
        Assert.Equal(new[] { "imm.OnDisable", "imm.OnDestroy" }, j);
        Assert.Null(world.Find("Immediate"));
        Assert.DoesNotContain(parent, world.Scenes.Active.Roots);
    }

    /// <summary>
    /// Marks its owner during Awake, while the scene is still going live, so the object changes
    /// scene in the middle of that pass. The test also checks that the probes after it keep their
    /// hooks.
    /// </summary>
    sealed class Survivor : Behaviour
    {
        protected internal override void Awake() => World.DontDestroyOnLoad(Owner);
    }

    [Fact]
    public void ObjectsMarkedToSurviveMoveToTheNextSceneWithoutNewHooks()
    {
        var j = new List<string>();
        using var world = TestKit.NewWorld(s =>
        {
            var keep = s.CreateObject("Keep");
            keep.Add<Survivor>();
            AddProbe(keep, "keep", j);
            AddProbe(s.CreateObject("Child", keep), "keepchild", j);
            var built = s.CreateObject("MarkedByBuilder");
            AddProbe(built, "built", j);
            s.World.DontDestroyOnLoad(built);
            AddProbe(s.CreateObject("Gone"), "gone", j);
        });
        world.Scenes.Register("Next", s => s.CreateObject("Fresh"));
        // Marking an object while its scene is being built still gives it its hooks.
        Assert.Contains("built.Awake", j);
        world.Frame(Step);
        j.Clear();

        // Load only files a request; the frame below still runs the old scene and swaps it at its
        // end.
        Assert.True(world.Scenes.Load("Next"));
        world.Frame(Step);
        Assert.Equal("Next", world.Scenes.Active.Name);
        Assert.NotNull(world.Find("Keep"));
        Assert.NotNull(world.Find("MarkedByBuilder"));
        Assert.NotNull(world.Find("Fresh"));
        Assert.Null(world.Find("Gone"));
        Assert.Contains("gone.OnDestroy", j);
        // The prefix "keep" also covers "keepchild". Fixed and Update are normal for a running
        // frame; any other hook, such as OnDisable, Awake or a second Start, would mean the move
        // was treated as a removal or a creation.
        Assert.DoesNotContain(j, e => e.StartsWith("keep", StringComparison.Ordinal) && !e.EndsWith("Fixed", StringComparison.Ordinal) && !e.EndsWith("Update", StringComparison.Ordinal));
        world.Frame(Step);
        Assert.Contains("keep.Update", j);
        Assert.Contains("keepchild.Update", j);
    }

    /// <summary>A service that survives loads; a later copy of it destroys its own object in its creation hook.</summary>
    sealed class Service : Behaviour
    {
        public List<string> Journal = new();
        public string Label = "";
        /// <summary>
        /// The first instance finds no other in the persistent scene and moves itself there. A
        /// later one finds it, destroys its own object and returns before it can mark itself as a
        /// survivor too.
        /// </summary>
        protected internal override void Awake()
        {
            foreach (var other in World.FindBehaviours<Service>())
                if (other != this && other.Owner.Scene == World.Scenes.Persistent)
                {
                    Journal.Add(Label + " is a duplicate");
                    Destroy(Owner);
                    return;
                }
            World.DontDestroyOnLoad(Owner);
        }
        protected internal override void Start() => Journal.Add(Label + ".Start");
        protected internal override void OnDestroy() => Journal.Add(Label + ".OnDestroy");
    }

    [Fact]
    public void ALaterDuplicateThatDestroysItselfOnCreationIsGoneBeforeItsFirstFrame()
    {
        var j = new List<string>();
        // Counts runs of the builder, so the label tells which load an instance came from:
        // "load1", then "load2".
        int loads = 0;
        using var world = new World(new WorldOptions { Log = new Log { Console = false } });
        world.Scenes.Register("Menu", s => s.CreateObject("SoundManager").Add<Service>(x => { x.Journal = j; x.Label = "load" + ++loads; }));
        world.Scenes.LoadNow("Menu");
        world.Frame(Step);
        world.Scenes.Load("Menu");
        world.Frame(Step);
        world.Frame(Step);
        // There is no load2.Start, because the pending destruction wins over the first frame, and
        // no load1.OnDestroy, because the first instance outlived the second load.
        Assert.Equal(new[] { "load1.Start", "load2 is a duplicate", "load2.OnDestroy" }, j);
        Assert.Single(world.FindBehaviours<Service>());
    }

    /// <summary>
    /// Files a load from inside Update and at once notes the active scene's name, which shows
    /// whether the swap waits. The request field is cleared so that a loader that stays alive asks
    /// only once.
    /// </summary>
    sealed class Loader : Behaviour
    {
        public string? ByName;
        public int? ByIndex;
        public string? SeenAfterRequest;
        protected internal override void Update()
        {
            if (ByName != null) { Scenes.Load(ByName); ByName = null; SeenAfterRequest = Scenes.Active.Name; }
            if (ByIndex is int i) { Scenes.Load(i); ByIndex = null; SeenAfterRequest = Scenes.Active.Name; }
        }
    }

    [Fact]
    public void SceneLoadByNameOrPositionReplacesTheSceneAtTheEndOfTheFrame()
    {
        using var world = new World(new WorldOptions { Log = new Log { Console = false } });
        world.Scenes.Register("Menu", s => s.CreateObject("L").Add<Loader>());
        world.Scenes.Register("Level", s => s.CreateObject("L").Add<Loader>());
        // The order of registration gives the build positions: "Menu" is 0 and "Level" is 1.
        Assert.Equal(new[] { "Menu", "Level" }, world.Scenes.BuildList);
        world.Scenes.LoadNow(0);

        var loader = world.FindBehaviour<Loader>()!;
        loader.ByName = "Level";
        world.Frame(Step);
        Assert.Equal("Menu", loader.SeenAfterRequest);
        Assert.Equal("Level", world.Scenes.Active.Name);
        Assert.Equal(1, world.Scenes.Active.BuildIndex);
        Assert.True(loader.IsDestroyed);

        // The first loader went with its scene, so the one made by the new scene has to be looked
        // up.
        loader = world.FindBehaviour<Loader>()!;
        loader.ByIndex = 0;
        world.Frame(Step);
        Assert.Equal("Menu", world.Scenes.Active.Name);
    }

    /// <summary>
    /// A null name selects the load by position; otherwise the position is ignored. Positions
    /// beyond the end and below zero are both tried.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", -1, "'Nowhere'")]
    [InlineData(null, 5, "build position 5")]
    [InlineData(null, -3, "build position -3")]
    public void UnknownSceneLogsAClearErrorAndKeepsTheScene(string? name, int index, string named)
    {
        using var world = TestKit.NewWorld(s => s.CreateObject("Stay").Add<Loader>());
        var loader = world.FindBehaviour<Loader>()!;
        loader.ByName = name;
        loader.ByIndex = name == null ? index : null;
        // The first frame makes the bad request and the second gives a wrongly kept one the chance
        // to take effect.
        world.Frames(2);
        Assert.Equal("Test", world.Scenes.Active.Name);
        Assert.False(loader.IsDestroyed);
        Assert.NotNull(world.Find("Stay"));
        Assert.False(world.Scenes.LoadPending);
        Assert.Contains(named, world.Errors());
        Assert.Contains("current scene stays", world.Errors());
    }
}
