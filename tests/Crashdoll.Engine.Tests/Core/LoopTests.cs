/*
 * Tests the frame loop of a headless host: hook order, physics steps, coroutines, tweens, scene
 * loading and copying. The tests build objects, move time with Frame, Frames or Seconds, then read
 * what small probe components wrote down. Two clocks matter throughout: scaled time, which
 * timeScale slows or stops and which drives physics steps, and real time, which runs on
 * regardless. Several tests depend on exact step counts, so changing when a step, a wait or a
 * destroy takes effect will show up here.
 */
using System.Collections;
using Crashdoll.Engine.Hosting;

namespace Crashdoll.Engine.Tests.Core;

public class LoopTests
{
    /// <summary>
    /// Writes down the name of a hook when it is called, so the list gives both the order and the
    /// number of calls. Tests clear it to look at one phase alone.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> log = new();
        protected internal override void Awake() => log.Add("Awake");
        protected internal override void OnEnable() => log.Add("OnEnable");
        protected internal override void Start() => log.Add("Start");
        protected internal override void FixedUpdate() => log.Add("FixedUpdate");
        protected internal override void Update() => log.Add("Update");
        protected internal override void LateUpdate() => log.Add("LateUpdate");
        protected internal override void OnDisable() => log.Add("OnDisable");
        protected internal override void OnDestroy() => log.Add("OnDestroy");
    }

    [Fact]
    public void Shutting_a_host_down_destroys_every_object_persistent_ones_too_and_stops_its_frames()
    {
        var h = new HeadlessHost();
        var scene = new GameObject("in the scene").AddComponent<Recorder>();
        var kept = new GameObject("kept");
        GameObject.DontDestroyOnLoad(kept);
        var persistent = kept.AddComponent<Recorder>();
        h.Frame();
        scene.log.Clear();
        persistent.log.Clear();

        h.Dispose();
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, scene.log);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, persistent.log);
        Assert.True(h.host.isShutDown);
        // A frame and a second Dispose after shutdown must do nothing, so the log stays at the two
        // entries from the first Dispose.
        h.Frame();
        h.Dispose();
        Assert.Equal(2, persistent.log.Count);
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var h = new HeadlessHost();
        var go = new GameObject("probe");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame and
        // comes before the first FixedUpdate.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.log);
        h.Frame();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.log);

        r.log.Clear();
        GameObject.Destroy(go);
        // Destroy only marks the object here. It still gets its hooks in the next frame, and
        // OnDisable and OnDestroy follow LateUpdate.
        Assert.False(go.isDestroyed);
        Assert.Empty(r.log);
        h.Frame();
        Assert.True(go.isDestroyed);
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.log);
        r.log.Clear();
        h.Frame();
        Assert.Empty(r.log);
    }

    [Fact]
    public void Objects_built_in_a_batch_wake_after_their_settings_are_in_place()
    {
        var h = new HeadlessHost();
        Recorder r;
        using (h.host.BuildBatch())
        {
            var go = new GameObject("late");
            r = go.AddComponent<Recorder>();
            Assert.Empty(r.log);
        }
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.log);
    }

    /// <summary>
    /// A frame adds its length times timeScale to the time owed to physics, and whole steps are
    /// taken from that. At scale 0.5 with 1/60 s steps a frame brings half a step, so the steps
    /// come in every second frame: 0, 1, 0, 1. Halving the step length as well makes it one per
    /// frame, and scale 0 owes nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, new[] { 1, 1, 1, 1 })]
    [InlineData(1f, 1f / 120f, new[] { 2, 2, 2, 2 })]
    [InlineData(0.5f, 1f / 60f, new[] { 0, 1, 0, 1 })]
    [InlineData(0.5f, 1f / 120f, new[] { 1, 1, 1, 1 })]
    [InlineData(0f, 1f / 60f, new[] { 0, 0, 0, 0 })]
    [InlineData(0f, 1f / 120f, new[] { 0, 0, 0, 0 })]
    public void Physics_steps_per_frame_follow_scale_and_step_length(float scale, float step, int[] expected)
    {
        var h = new HeadlessHost();
        h.host.Time.timeScale = scale;
        h.host.Time.fixedDeltaTime = step;
        var got = new List<int>();
        for (int i = 0; i < expected.Length; i++) { h.Frame(); got.Add(h.host.stepsLastFrame); }
        Assert.Equal(expected, got);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Null means that the wait has not ended. Both waits note the real time, so a scaled wait
        /// can be compared with the clock on the wall.
        /// </summary>
        public float? scaledDoneAt, realDoneAt;
        public int stepsSeen;
        public IEnumerator Scaled() { yield return new WaitForSeconds(1f); scaledDoneAt = Time.realtimeSinceStartup; }
        public IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); realDoneAt = Time.realtimeSinceStartup; }
        /// <summary>
        /// Counts physics steps for as long as the coroutine lives; it never ends by itself.
        /// </summary>
        public IEnumerator Steps() { while (true) { yield return WaitForFixedUpdate.Instance; stepsSeen++; } }
    }

    [Fact]
    public void A_scaled_wait_stretches_at_half_speed_and_never_ends_when_paused()
    {
        var h = new HeadlessHost();
        var w = new GameObject("w").AddComponent<Waiter>();
        h.host.Time.timeScale = 0.5f;
        w.StartCoroutine(w.Scaled());
        // At half speed a wait of 1 s takes 2 s of real time: not over at 1.9 s, over by 2.1 s.
        h.Seconds(1.9f);
        Assert.Null(w.scaledDoneAt);
        h.Seconds(0.2f);
        Assert.NotNull(w.scaledDoneAt);
        Assert.InRange(w.scaledDoneAt!.Value, 1.98f, 2.05f);

        var p = new GameObject("p").AddComponent<Waiter>();
        h.host.Time.timeScale = 0f;
        p.StartCoroutine(p.Scaled());
        p.StartCoroutine(p.Real());
        p.StartCoroutine(p.Steps());
        // With timeScale at 0 scaled time stands still and no physics steps run, so of the three
        // coroutines only the real-time wait can finish in these 5 s.
        h.Seconds(5f);
        Assert.Null(p.scaledDoneAt);
        Assert.NotNull(p.realDoneAt);
        Assert.Equal(0, p.stepsSeen);
    }

    private sealed class Starter : Component
    {
        /// <summary>
        /// Stays at -1 until Start runs, so a missing Start cannot be mistaken for one at step 0.
        /// </summary>
        public int startedAtStep = -1;
        protected internal override void Start() => startedAtStep = Time.fixedStepCount;
    }

    private sealed class StepProbe : Component
    {
        public GameObject? victim;
        public Starter? made;
        public int waitDoneAtStep = -1;
        public bool? goneAtNextStep;
        public IEnumerator Wait() { yield return new WaitForFixedSeconds(0.5f); waitDoneAtStep = Time.fixedStepCount; }
        /// <summary>
        /// Acts on step numbers instead of time, so the same things happen at the same point of the
        /// simulation however steps are spread over frames. The victim is destroyed in step 11 and
        /// looked at in step 12, which tells whether a destroy takes effect between steps.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            if (Time.fixedStepCount == 5) made = new GameObject("made").AddComponent<Starter>();
            if (Time.fixedStepCount == 11) GameObject.Destroy(victim);
            if (Time.fixedStepCount == 12) goneAtNextStep = victim!.isDestroyed;
        }
    }

    /// <summary>
    /// At 30 frames per second a frame holds two steps, at 144 many frames hold none. If the wait,
    /// Start or Destroy were handled once per frame instead of per step, the results would differ
    /// between these rates.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_wait_counted_in_steps_and_what_a_step_makes_and_destroys_land_on_the_same_step_at_any_frame_rate(int fps)
    {
        var h = new HeadlessHost { frameSeconds = 1f / fps };
        var probe = new GameObject("probe").AddComponent<StepProbe>();
        probe.victim = new GameObject("victim");
        probe.StartCoroutine(probe.Wait());
        h.Seconds(1f);
        Assert.Equal(30, probe.waitDoneAtStep);   // 0.5 s of 1/60 s steps
        Assert.True(probe.goneAtNextStep);        // at 30 frames per second the frame still had a step to run
        Assert.Equal(5, probe.made!.startedAtStep);  // started at the end of the step that made it
    }

    [Fact]
    public void Sequences_stop_with_their_object()
    {
        var h = new HeadlessHost();
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Steps());
        h.Frames(3);
        Assert.Equal(3, w.stepsSeen);
        // Deactivating the object removes its coroutine from the host's list instead of pausing
        // it, which the count of 0 confirms.
        w.gameObject.SetActive(false);
        h.Frames(3);
        Assert.Equal(3, w.stepsSeen);
        Assert.Equal(0, h.host.Coroutines.count);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InBack)]
    public void Eases_start_at_zero_and_end_at_one(Ease e)
    {
        Assert.Equal(0f, Easing.Evaluate(e, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(e, 1f), 5);
    }

    [Fact]
    public void Overshooting_ease_passes_its_end_and_pull_back_ease_dips_below_its_start()
    {
        // Samples the curve at 101 points from 0 to 1. The back eases leave the 0 to 1 range by
        // about a tenth, so code using them must cope with values near 1.1 and -0.1.
        float maxOut = Enumerable.Range(0, 101).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        float minIn = Enumerable.Range(0, 101).Min(i => Easing.Evaluate(Ease.InBack, i / 100f));
        Assert.InRange(maxOut, 1.09f, 1.11f);
        Assert.InRange(minIn, -0.11f, -0.09f);
    }

    [Fact]
    public void A_tween_reaches_its_end_on_unscaled_time_while_paused_and_can_be_killed_by_target()
    {
        var h = new HeadlessHost();
        var go = new GameObject("t");
        h.host.Time.timeScale = 0f;
        bool done = false;
        // SetUpdate(true) puts this tween on real time, so it ends after 0.5 s although timeScale
        // is 0. The second tween lacks that call and stays at its start, still alive, for
        // KillTweens to remove and count.
        go.transform.TweenScale(2f, 0.5f).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() => done = true);
        var other = new GameObject("u");
        other.transform.TweenLocalPositionX(10f, 0.5f);
        h.Seconds(0.6f);
        Assert.True(done);
        Assert.Equal(2f, go.transform.localScale.X, 4);
        Assert.Equal(0f, other.transform.localPosition.X);
        Assert.Equal(1, other.transform.KillTweens());
        Assert.False(h.host.Tweens.IsTweening(other.transform));
    }

    [Fact]
    public void An_async_load_waits_at_ninety_percent_until_activation()
    {
        var h = new HeadlessHost();
        h.host.Scenes.Register("boot", s => new GameObject("bootObj"));
        h.host.Scenes.Register("menu", s => new GameObject("menuObj"));
        h.host.Scenes.LoadScene("boot");
        var keep = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keep);
        // With activation held back, progress stops at 0.9 however many frames pass, and isDone
        // stays false. Once it is allowed, a single frame switches scenes: the old scene's object
        // goes, while the keeper survives through DontDestroyOnLoad.
        var op = h.host.Scenes.LoadSceneAsync("menu");
        op.allowSceneActivation = false;
        h.Frames(10);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        op.allowSceneActivation = true;
        h.Frame();
        Assert.True(op.isDone);
        Assert.Equal("menu", h.host.Scenes.activeScene.name);
        Assert.Null(GameObject.Find("bootObj"));
        Assert.NotNull(GameObject.Find("menuObj"));
        Assert.NotNull(GameObject.Find("keeper"));
    }

    /// <summary>
    /// Holds a reference to a child in three ways, as a plain field, in a list and in a dictionary,
    /// because a copy has to redirect them all.
    /// </summary>
    private sealed class Linker : Component { public Transform? target; public List<GameObject> items = new(); public Dictionary<string, Transform> byName = new(); }

    [Fact]
    public void A_copy_points_at_its_own_children()
    {
        var h = new HeadlessHost();
        var root = new GameObject("root", null);
        var child = new GameObject("child", null);
        child.transform.SetParent(root.transform, false);
        var link = root.AddComponent<Linker>();
        link.target = child.transform;
        link.items.Add(child);
        link.byName["child"] = child.transform;
        var a = GameObject.Instantiate(root);
        var b = GameObject.Instantiate(root);
        var la = a.GetComponent<Linker>()!;
        // Names would not tell the two children apart, so the checks compare identity: the
        // references must lead to the copy's own child, not to the template's.
        Assert.Same(a.transform.GetChild(0), la.target);
        Assert.Same(a.transform.GetChild(0).gameObject, la.items[0]);
        Assert.NotSame(la.items, b.GetComponent<Linker>()!.items);
        Assert.Same(a.transform.GetChild(0), la.byName["child"]);
        Assert.Same(b.transform.GetChild(0), b.GetComponent<Linker>()!.byName["child"]);
        // Copying a template gives an ordinary object; the isTemplate mark stays with the one
        // copied from.
        Assert.True(root.isTemplate);
        Assert.False(a.isTemplate);
    }
}
