/*
 * Pins down the order in which a World sends life-cycle steps to behaviours during scene loads,
 * frames, activation, destruction and quit. Most tests build a small scene with Probe components,
 * which write their steps into one list, then change something or call world.Step and compare the
 * list. Add must be used to attach a Probe, because it hands over the list and name before the
 * component is constructed. Clearing the list between phases keeps each expected sequence short.
 * Other small behaviours count calls, hold references or throw where a Probe would not show the
 * effect.
 */
using Cellwright.Platform.Engine;

namespace Cellwright.Tests.Platform.Engine;

/// <summary>Records every life-cycle call into a shared list as "name.Step".</summary>
internal sealed class Probe : Behaviour
{
    // Set before AddComponent so that steps run inside it are recorded too.
    [ThreadStatic] public static (List<string> log, string name) next;
    /// <summary>
    /// Taken from the static slot when the component is constructed, so a later change of next does
    /// not affect this probe. On a thread that has not set next, the list is null and the first
    /// recorded step would fail.
    /// </summary>
    public List<string> log = next.log;
    public string tag2 = next.name;
    public Action? onUpdate;

    private void Add(string step) => log.Add($"{tag2}.{step}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    /// <summary>
    /// The step is recorded before the callback runs, so an Update whose callback throws still
    /// shows in the log. The exception tests rely on this.
    /// </summary>
    protected internal override void Update() { Add("Update"); onUpdate?.Invoke(); }
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    protected internal override void OnApplicationPause(bool pause) => Add(pause ? "Pause" : "Resume");
    protected internal override void OnApplicationQuit() => Add("Quit");
}

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters because each of them
/// makes its own World the current one.
/// </summary>
[Collection("World")]
public sealed class LifeCycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so world and log start fresh and
    /// Dispose ends that test's world.
    /// </summary>
    private readonly World world = new World(seed: 1).MakeCurrent();
    private readonly List<string> log = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Sets the slot and adds the component in one go, so steps that run inside AddComponent, such
    /// as Awake, already reach this test's list under the right name.
    /// </summary>
    private Probe Add(GameObject go, string name)
    {
        Probe.next = (log, name);
        return go.AddComponent<Probe>();
    }

    /// <summary>
    /// Registers the builder as scene "S" and loads it synchronously, so the creation steps are in
    /// the log when this returns. The empty list means the builder reports no progress steps.
    /// </summary>
    private void LoadScene(Action<World> build)
    {
        world.Scenes.Register("S", 0, w => { build(w); return []; });
        world.Scenes.LoadScene("S");
    }

    [Fact]
    public void Scene_load_runs_every_creation_step_then_enable_then_start_before_the_first_frame()
    {
        LoadScene(w =>
        {
            var a = new GameObject(w, "A");
            Add(a, "A");
            var b = new GameObject(w, "B", a.transform);
            Add(b, "B");
            var hidden = new GameObject(w, "Hidden");
            hidden.SetActive(false);
            Add(hidden, "H");
            var off = new GameObject(w, "Off");
            Add(off, "O").enabled = false;
        });
        // H is missing because its object was inactive before the component was added. O wakes but
        // is neither enabled nor started, since it was switched off while the load was still
        // holding those steps back. Each step goes through all the objects before the next one
        // begins.
        Assert.Equal(new[] { "A.Awake", "B.Awake", "O.Awake", "A.OnEnable", "B.OnEnable", "A.Start", "B.Start" }, log);

        log.Clear();
        world.Step(0.016f);
        Assert.Equal(new[] { "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, log);
    }

    [Fact]
    public void Objects_activated_or_created_later_wake_at_once_and_start_before_their_first_update()
    {
        GameObject hidden = null!;
        Probe? late = null;
        LoadScene(w =>
        {
            hidden = new GameObject(w, "Hidden");
            hidden.SetActive(false);
            Add(hidden, "H");
            var spawner = new GameObject(w, "Spawner");
            Add(spawner, "S").onUpdate = () =>
            {
                // Without this guard the spawner would create another object in each later frame
                // and the second Step would not match.
                if (late != null) return;
                late = Add(new GameObject(w, "Late"), "L");
            };
        });
        log.Clear();

        world.Step(0.016f); // the spawner creates L during its update
        // L is woken and enabled inside S.Update, but its Start, Update and LateUpdate wait for
        // the next frame.
        Assert.Equal(new[] { "S.Update", "L.Awake", "L.OnEnable", "S.LateUpdate" }, log);

        log.Clear();
        hidden.SetActive(true);
        // Activation outside a load takes effect inside SetActive, with no Step needed. Start is
        // still to come.
        Assert.Equal(new[] { "H.Awake", "H.OnEnable" }, log);

        log.Clear();
        // The Start steps follow the order of enabling instead: L was enabled in the previous
        // frame and H only after it, so L starts first.
        world.Step(0.016f);
        // Every-frame steps run in creation order: H was built before S, and L came last.
        Assert.Equal(new[] { "L.Start", "H.Start", "H.Update", "S.Update", "L.Update", "H.LateUpdate", "S.LateUpdate", "L.LateUpdate" }, log);
    }

    [Fact]
    public void Disabling_pausing_quitting_and_destroying_send_their_steps_in_order()
    {
        Probe a = null!;
        GameObject parent = null!;
        LoadScene(w =>
        {
            parent = new GameObject(w, "P");
            a = Add(parent, "A");
            Add(new GameObject(w, "C", parent.transform), "C");
        });
        log.Clear();

        // Both switches act at once. A has already started, and no second Start appears in the
        // Step further down.
        a.enabled = false;
        a.enabled = true;
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable" }, log);

        log.Clear();
        world.SendApplicationPause(true);
        world.SendApplicationPause(true); // a second pause without resume is ignored
        world.SendApplicationPause(false);
        Assert.Equal(new[] { "A.Pause", "C.Pause", "A.Resume", "C.Resume" }, log);

        log.Clear();
        GameObject.Destroy(parent);
        Assert.Empty(log); // destruction waits for the end of the frame
        world.Step(0.016f);
        // The doomed objects still get their full last frame. Then OnDisable goes to parent and
        // child before OnDestroy goes to either.
        Assert.Equal(new[] { "A.Update", "C.Update", "A.LateUpdate", "C.LateUpdate", "A.OnDisable", "C.OnDisable", "A.OnDestroy", "C.OnDestroy" }, log);
        Assert.True(parent.destroyed);
        Assert.Null(world.Find("P"));
    }

    [Fact]
    public void Every_frame_steps_go_on_for_the_rest_after_an_earlier_entry_is_destroyed()
    {
        GameObject first = null!;
        Probe off = null!;
        LoadScene(w =>
        {
            first = new GameObject(w, "X");
            Add(first, "X");
            off = Add(new GameObject(w, "A"), "A");
            off.enabled = false;
            Add(new GameObject(w, "B"), "B");
        });
        world.Step(0.016f); // A is passed over from now on
        // X is removed at the end of the following Step, so the log is cleared only after that
        // one. A stays in the world, disabled and not yet started, between the removed entry and
        // B.
        GameObject.Destroy(first);
        world.Step(0.016f);

        log.Clear();
        world.Step(0.016f);
        world.Step(0.016f);
        Assert.Equal(new[] { "B.Update", "B.LateUpdate", "B.Update", "B.LateUpdate" }, log);

        log.Clear();
        off.enabled = true;
        world.Step(0.016f);
        // A returns to its place by creation, ahead of B. OnEnable comes at once from the setter,
        // while its first Start has to wait for the Step.
        Assert.Equal(new[] { "A.OnEnable", "A.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate" }, log);
    }

    private class Counted : Behaviour
    {
        public int enables, disables;
        protected internal override void OnEnable() => enables++;
        protected internal override void OnDisable() => disables++;
    }

    /// <summary>
    /// Overrides nothing itself, so its counters move only if the world finds steps that are
    /// overridden in a base class.
    /// </summary>
    private sealed class CountedChild : Counted { }

    [Fact]
    public void Activity_follows_every_show_and_hide_above_and_enable_steps_reach_inherited_overrides()
    {
        GameObject p = null!, c = null!, g = null!;
        CountedChild counted = null!;
        LoadScene(w =>
        {
            p = new GameObject(w, "P");
            c = new GameObject(w, "C", p.transform);
            g = new GameObject(w, "G", c.transform);
            counted = g.AddComponent<CountedChild>();
        });
        (bool, bool, bool) Active() => (p.activeInHierarchy, c.activeInHierarchy, g.activeInHierarchy);
        Assert.Equal((true, true, true), Active());

        p.SetActive(false);
        Assert.Equal((false, false, false), Active());
        c.SetActive(false); // under a hidden parent: nothing turns
        c.SetActive(true);
        Assert.Equal((false, false, false), Active());
        // C is now switched off in its own right, so showing P again brings back P alone and
        // leaves C and G hidden.
        c.SetActive(false);
        p.SetActive(true);
        Assert.Equal((true, false, false), Active());
        c.SetActive(true);
        Assert.Equal((true, true, true), Active());
        // As a root, G depends on its own switch alone, which is still on, so hiding P no longer
        // reaches it.
        g.transform.SetParent(null);
        p.SetActive(false);
        Assert.Equal((false, false, true), Active());
        // Moving under a hidden parent hides G just as SetActive would, and sends OnDisable.
        g.transform.SetParent(c.transform);
        Assert.Equal((false, false, false), Active());
        p.SetActive(true);
        Assert.Equal((true, true, true), Active());

        // Shown, hidden with P, shown with C, hidden by the move under P, shown with P: each turn sent once.
        Assert.Equal((3, 2), (counted.enables, counted.disables));
    }

    /// <summary>
    /// Does not end by itself, so isDone can become true only when something stops the routine.
    /// </summary>
    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void Hiding_a_parent_over_an_already_hidden_child_sends_nothing_more_to_the_child_and_stops_the_parents_routines()
    {
        GameObject p = null!, c = null!, g = null!;
        Probe onP = null!, onG = null!;
        LoadScene(w =>
        {
            p = new GameObject(w, "P");
            c = new GameObject(w, "C", p.transform);
            g = new GameObject(w, "G", c.transform);
            onP = Add(p, "P");
            onG = Add(g, "G");
        });
        var routineOnP = onP.StartCoroutine(Forever());
        var routineOnG = onG.StartCoroutine(Forever());
        log.Clear();

        // Hiding C reaches down to G and stops its routine, while P, which is above, keeps
        // running.
        c.SetActive(false);
        Assert.Equal(new[] { "G.OnDisable" }, log);
        Assert.True(routineOnG.isDone);
        Assert.False(routineOnP.isDone);

        p.SetActive(false);
        p.SetActive(true);
        // G gets nothing from either switch of P: it was already hidden through C, and C's own
        // switch is still off when P returns.
        Assert.Equal(new[] { "G.OnDisable", "P.OnDisable", "P.OnEnable" }, log);
        Assert.True(routineOnP.isDone);

        c.SetActive(true);
        Assert.Equal(new[] { "G.OnDisable", "P.OnDisable", "P.OnEnable", "G.OnEnable" }, log);
        var again = onG.StartCoroutine(Forever());
        p.SetActive(false); // the child was shown again: it turns with its parent
        // The log was not cleared, so the four entries already checked are skipped.
        Assert.Equal(new[] { "P.OnDisable", "G.OnDisable" }, log.Skip(4));
        Assert.True(again.isDone);
    }

    [Fact]
    public void Quit_tells_everyone_then_destroys_everything_and_flushes_the_store()
    {
        LoadScene(w => Add(new GameObject(w, "A"), "A"));
        log.Clear();
        // Leaves a write in the store, so that the IsDirty check after Quit has something to show.
        world.Prefs.SetInt("k", 3);
        world.Quit();
        Assert.Equal(new[] { "A.Quit", "A.OnDisable", "A.OnDestroy" }, log);
        Assert.False(world.Prefs.IsDirty);
        world.Step(0.016f); // nothing runs after quit
        // Still the three entries from Quit, so the Step added no Update.
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Loading_a_scene_destroys_the_old_one_but_keeps_objects_that_survive_loads()
    {
        world.Scenes.Register("First", 0, w =>
        {
            Add(new GameObject(w, "Old"), "Old");
            var keep = new GameObject(w, "Keep");
            Add(keep, "K");
            // Marks the object as surviving, which is why K has no entry in the second load: it is
            // not disabled, destroyed or woken again.
            GameObject.DontDestroyOnLoad(keep);
            return [];
        });
        world.Scenes.Register("Second", 1, w => { Add(new GameObject(w, "New"), "N"); return []; });
        world.Scenes.LoadScene("First");
        log.Clear();
        world.Scenes.LoadScene("Second");
        // The old scene is torn down before the new objects wake, and without waiting for a Step,
        // unlike GameObject.Destroy.
        Assert.Equal(new[] { "Old.OnDisable", "Old.OnDestroy", "N.Awake", "N.OnEnable", "N.Start" }, log);
        Assert.NotNull(world.Find("Keep"));
        Assert.Equal(1, world.Scenes.activeScene.buildIndex);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_over_frames_and_keeps_new_objects_asleep_until_it_ends()
    {
        world.Scenes.Register("Big", 1, Build);
        // An iterator, so its body runs piece by piece as the world asks for the next value. Each
        // yield gives the share of the work done and is a point where the load can pause until the
        // next frame.
        IEnumerable<float> Build(World w)
        {
            for (int i = 1; i <= 4; i++)
            {
                Add(new GameObject(w, "Part" + i), "P" + i);
                yield return i / 4f;
            }
        }
        world.Scenes.StepBudget = TimeSpan.Zero; // one step per frame
        var op = world.Scenes.LoadSceneAsync("Big")!;
        var seen = new List<float>();
        // The limit of 10 frames makes a load that hangs fail at the isDone check below instead of
        // looping forever.
        for (int i = 0; i < 10 && !op.isDone; i++)
        {
            world.Step(0.016f);
            seen.Add(op.progress);
            if (!op.isDone) Assert.DoesNotContain(log, l => l.EndsWith("Awake", StringComparison.Ordinal));
        }
        Assert.True(op.isDone);
        // The fourth part yields 1, but progress is held at 0.9 while the objects are still
        // asleep. It reads 1 one frame later, when the load is done, so four parts take five
        // frames.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 0.9f, 1f }, seen);
        Assert.Contains("P4.Start", log);
        Assert.False(world.Scenes.isLoading);
    }

    [Fact]
    public void A_copied_template_points_its_inner_references_at_the_copies()
    {
        var template = new GameObject(world, "Item");
        // Hidden before the component is added, so the holder on the template does not wake.
        template.SetActive(false);
        var child = new GameObject(world, "Label", template.transform);
        var holder = template.AddComponent<RefHolder>();
        holder.target = child;
        holder.outside = world.Find("Item"); // points at itself: remapped too
        var parent = new GameObject(world, "List");
        // One reference points inside the template and one outside, because a copy must redirect
        // the first and leave the second alone.
        holder.several = [child, parent];

        var copy = GameObject.Instantiate(template, parent.transform);
        // The copy wakes here, exactly once, which awakeCount confirms below.
        copy.SetActive(true);

        var h = copy.GetComponent<RefHolder>()!;
        Assert.Same(copy.transform.Find("Label")!.gameObject, h.target);
        Assert.Same(copy, h.outside);
        Assert.Equal(1, h.awakeCount);
        Assert.Equal(0, holder.awakeCount); // the inactive template never woke
        Assert.Equal("List/Item(Clone)/Label", h.target!.Path);

        // Arrays of references are the copy's own, pointing into the copy (and outside where they did).
        Assert.NotSame(holder.several, h.several);
        Assert.Same(copy.transform.Find("Label")!.gameObject, h.several[0]);
        Assert.Same(parent, h.several[1]);
        // Copying must not write into the template's own array, which still points to the original
        // child.
        Assert.Same(child, holder.several[0]);
    }

    private sealed class RefHolder : Behaviour
    {
        public GameObject? target;
        public GameObject? outside;
        public GameObject?[] several = [];
        public int awakeCount;
        protected internal override void Awake() => awakeCount++;
    }

    [Fact]
    public void An_exception_in_game_code_is_logged_and_the_frame_goes_on()
    {
        LoadScene(w =>
        {
            // Bad is built before Good, so Good.Update can appear only if the walk goes on past
            // the exception.
            Add(new GameObject(w, "Bad"), "Bad").onUpdate = () => throw new InvalidOperationException("boom");
            Add(new GameObject(w, "Good"), "Good");
        });
        Exception? reported = null;
        world.UnhandledException += e => reported = e;
        log.Clear();
        world.Step(0.016f);
        Assert.Contains("Good.Update", log);
        Assert.True(world.Log.Contains("boom", LogLevel.Error));
        Assert.IsType<InvalidOperationException>(reported);
    }

    /// <summary>
    /// Fails in the second walk of the frame, while the Bad probe fails in the first, so both walks
    /// are tested together.
    /// </summary>
    private sealed class LateThrower : Behaviour
    {
        protected internal override void LateUpdate() => throw new InvalidOperationException("late boom");
    }

    [Fact]
    public void A_step_that_throws_costs_only_its_own_call_every_frame_in_both_walks()
    {
        LoadScene(w =>
        {
            Add(new GameObject(w, "A"), "A");
            Add(new GameObject(w, "Bad"), "Bad").onUpdate = () => throw new InvalidOperationException("boom");
            new GameObject(w, "L").AddComponent<LateThrower>();
            Add(new GameObject(w, "C"), "C");
        });
        int reported = 0;
        world.UnhandledException += _ => reported++;
        for (int frame = 1; frame <= 2; frame++)
        {
            log.Clear();
            world.Step(0.016f);
            // Bad.LateUpdate shows that a failed Update does not shut the behaviour out of the
            // rest of the frame. L is not a Probe and leaves no entry.
            Assert.Equal(new[] { "A.Update", "Bad.Update", "C.Update", "A.LateUpdate", "Bad.LateUpdate", "C.LateUpdate" }, log);
            // Two exceptions per frame, one from Bad.Update and one from L's LateUpdate: 2 after
            // the first frame, 4 after the second.
            Assert.Equal(2 * frame, reported);
            // The world's log is not cleared between frames, so one new entry per frame makes the
            // count equal the frame number.
            Assert.Equal(frame, world.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Exception in Probe.Update on 'Bad'")));
            Assert.Equal(frame, world.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Exception in LateThrower.LateUpdate on 'L'")));
        }
    }
}
