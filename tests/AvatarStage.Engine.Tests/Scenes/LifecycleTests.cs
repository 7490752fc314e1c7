/*
 * Pins down the order in which a stage calls its components and the moments at which objects
 * appear, sleep and vanish. Probe writes its lifecycle calls to a journal and Busy notes which
 * per-frame passes reached it; the tests create objects, run frames on a headless host and compare
 * the recorded lists exactly. Two timings run through them: creation and enabling take effect
 * inside the call, whereas Start, Update, scene loads and destruction wait for a frame. Clearing a
 * journal between steps leaves just the calls of the next one.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Tasks;

namespace AvatarStage.Engine.Tests.Scenes;

/// <summary>Records each lifecycle call as "name:Step" into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Each probe starts with a list of its own; tests put in a shared one to see the order across
    /// objects. That has to happen before Awake, or the first entries land in the old list.
    /// </summary>
    public List<string> Journal = [];
    /// <summary>
    /// Runs after the step has been noted, so a hook that throws or destroys the object still
    /// leaves "Update" in the journal.
    /// </summary>
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnAwake;

    private void Note(string step) => Journal.Add($"{Name}:{step}");

    protected override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public sealed class LifecycleTests
{
    [Fact]
    public void Calls_come_in_engine_order_from_creation_to_destruction()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // The callback given to AddComponent runs before Awake, so the very first call already
        // reaches the test's list.
        var probe = host.Stage.CreateObject("a").AddComponent<Probe>(p => p.Journal = journal);
        Assert.Equal(["a:Awake", "a:OnEnable"], journal);

        host.RunFrames(2);
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:Update"], journal);

        journal.Clear();
        // The setter calls OnDisable and OnEnable at once. The frame in between adds no Update,
        // and enabling again does not bring a second Start.
        probe.Enabled = false;
        host.RunFrame();
        probe.Enabled = true;
        host.RunFrame();
        Assert.Equal(["a:OnDisable", "a:OnEnable", "a:Update"], journal);

        journal.Clear();
        host.Stage.Destroy(probe.SceneObject);
        Assert.True(EngineObject.IsAlive(probe)); // deferred to the end of the frame, but it acts no more
        host.RunFrame();
        Assert.Equal(["a:OnDisable", "a:OnDestroy"], journal);
        Assert.False(EngineObject.IsAlive(probe));
        Assert.Null(host.Stage.FindObjectOfType<Probe>());
        Assert.Null(host.Stage.Find("a"));
    }

    [Fact]
    public void Start_waits_until_the_component_takes_part_and_runs_once_through_any_number_of_disables()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.Stage.CreateObject("a");
        var probe = obj.AddComponent<Probe>(p => { p.Journal = journal; p.Enabled = false; });
        host.RunFrame();
        Assert.Equal(["a:Awake"], journal); // awake but disabled: no OnEnable, no Start

        obj.SetActive(false);
        probe.Enabled = true; // enabled on an inactive object: still nothing
        host.RunFrame();
        Assert.Equal(["a:Awake"], journal);

        obj.SetActive(true);
        host.RunFrame();
        obj.SetActive(false);
        host.RunFrame();
        // Activation gives one OnEnable, and switching Enabled off and on adds an OnDisable and
        // another OnEnable without a frame passing. The frame that follows adds only Update, as
        // Start has already run.
        obj.SetActive(true);
        probe.Enabled = false;
        probe.Enabled = true;
        host.RunFrame();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:OnDisable", "a:OnEnable", "a:OnDisable", "a:OnEnable", "a:Update"], journal);
    }

    [Fact]
    public void Objects_created_mid_frame_start_next_frame_and_destroyed_ones_stop_at_once_after_the_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Probe? child = null;
        var spawner = host.Stage.CreateObject("spawner").AddComponent<Probe>(p =>
        {
            p.Journal = journal;
            p.OnUpdate = self =>
            {
                // The reference stays non-null after the object is destroyed, so "late" is created
                // once and not again in frame 4.
                if (child is null) child = host.Stage.CreateObject("late").AddComponent<Probe>(c => c.Journal = journal);
                else if (host.Stage.Clock.FrameCount == 3) host.Stage.Destroy(child.SceneObject);
            };
        });
        host.RunFrame(); // spawner starts and creates "late" during its Update
        Assert.Equal(["spawner:Awake", "spawner:OnEnable", "spawner:Start", "spawner:Update", "late:Awake", "late:OnEnable"], journal);

        journal.Clear();
        host.RunFrame();
        // The newcomer's Start precedes the older object's Update: pending starts run before the
        // frame's updates, which then go in order of creation.
        Assert.Equal(["late:Start", "spawner:Update", "late:Update"], journal);

        journal.Clear();
        host.RunFrame(); // destroyed during frame 3, before its turn: it does not update again, and goes at the end
        host.RunFrame();
        Assert.Equal(["spawner:Update", "late:OnDisable", "late:OnDestroy", "spawner:Update"], journal);
        Assert.False(EngineObject.IsAlive(child));
    }

    /// <summary>
    /// Notes every way in which a frame or a message can reach a component; Ping and Later are
    /// called by name, through messages and Invoke.
    /// </summary>
    public sealed class Busy : Component
    {
        public List<string> Did = [];
        protected override void Start() => Did.Add("Start");
        protected override void Update() => Did.Add("Update");
        protected override void OnGUI() => Did.Add("OnGUI");
        public void Ping() => Did.Add("Ping");
        public void Later() => Did.Add("Later");

        public IEnumerator<Wait> Loop()
        {
            while (true)
            {
                Did.Add("Task");
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_component_that_destroys_its_object_in_Awake_never_acts_and_its_siblings_neither()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Busy? sibling = null;
        host.Stage.Registry.Add("S", scene =>
        {
            var dup = scene.CreateObject("dup");
            // In a scene builder Awake waits until the builder has returned, so the sibling added
            // on the next line is already there when the object destroys itself.
            dup.AddComponent<Probe>(p => { p.Journal = journal; p.OnAwake = self => self.Stage.Destroy(self.SceneObject); });
            sibling = dup.AddComponent<Busy>();
        });
        host.Stage.Scenes.Load("S");
        host.RunFrame(); // the scene is built at the end of this frame
        // Posted messages are handled during the next frame; by then the object is gone, and the
        // only trace is a log line.
        host.Stage.HostMessages.Post("dup", "Ping");
        host.RunFrame();
        // OnEnable never ran, so there is no OnDisable either; OnDestroy still pairs with Awake.
        Assert.Equal(["dup:Awake", "dup:OnDestroy"], journal);
        Assert.Empty(sibling!.Did);
        Assert.Contains(host.LogLines, l => l.Contains("no active object named 'dup'"));
    }

    [Fact]
    public void A_component_under_an_object_pending_destruction_is_skipped_by_every_pass()
    {
        using var host = new HeadlessHost();
        var parent = host.Stage.CreateObject("parent");
        var child = host.Stage.CreateObject("child", parent);
        var busy = child.AddComponent<Busy>();
        host.RunFrame();
        busy.StartTask(busy.Loop());
        busy.Invoke(nameof(Busy.Later), 0);
        // StartTask runs the loop up to its first yield at once, so "Task" is there without
        // another frame, while Invoke holds "Later" back even with a delay of zero.
        Assert.Equal(["Start", "Update", "OnGUI", "Task"], busy.Did);

        busy.Did.Clear();
        // At this point an update, a GUI call, a task step and a delayed call are all due for the
        // child, and a message is added next. The destruction pending on the parent must hold back
        // each of them.
        host.Stage.Destroy(parent); // the ancestor, not the component's own object
        host.Stage.HostMessages.Post("child", "Ping");
        Assert.Equal(0, child.SendMessage("Ping", options: SendMessageOptions.DontRequireReceiver));
        host.RunFrame();
        Assert.Empty(busy.Did);
        Assert.True(busy.IsDestroyed);
        Assert.Contains(host.LogLines, l => l.Contains("no active object named 'child'"));
    }

    [Fact]
    public void Scene_settings_apply_before_Awake_and_inactive_objects_wake_at_first_activation()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        SceneObject? sleeper = null;
        host.Stage.Registry.Add("S", scene =>
        {
            var a = scene.CreateObject("a");
            a.AddComponent<Probe>().Journal = journal; // set after AddComponent, still before Awake
            sleeper = scene.CreateObject("b");
            // Deactivated before the component is added, so this probe has no Awake when the scene
            // is built; it comes with the first activation, and outside any frame.
            sleeper.SetActive(false);
            sleeper.AddComponent<Probe>().Journal = journal;
        });
        host.Stage.Scenes.Load("S");
        host.RunFrame();
        Assert.Equal(["a:Awake", "a:OnEnable"], journal);

        journal.Clear();
        sleeper!.SetActive(true);
        Assert.Equal(["b:Awake", "b:OnEnable"], journal);
        sleeper.SetActive(false);
        Assert.Equal(["b:Awake", "b:OnEnable", "b:OnDisable"], journal);
    }

    [Fact]
    public void A_throwing_step_is_logged_with_its_component_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Stage.CreateObject("bad").AddComponent<Probe>(p => { p.Journal = journal; p.OnUpdate = _ => throw new InvalidOperationException("boom"); });
        host.Stage.CreateObject("good").AddComponent<Probe>(p => p.Journal = journal);
        host.RunFrames(2);
        // The failing object was created first, so "good" reaches its two updates only if the
        // exception is caught for each component and does not end the pass.
        Assert.Equal(2, journal.Count(j => j == "good:Update"));
        Assert.Contains(host.LogLines, l => l.Contains("Update of 'bad' (Probe) failed") && l.Contains("boom"));
    }

    [Fact]
    public void Scene_load_replaces_objects_but_keeps_those_marked_to_survive()
    {
        using var host = new HeadlessHost();
        var stage = host.Stage;
        stage.Registry.Add("One", s => s.CreateObject("keeper").AddComponent<Probe>()).Add("Two", s => s.CreateObject("two"));
        string? loaded = null;
        stage.Scenes.SceneLoaded += (scene, _) => loaded = scene.Name;
        stage.Scenes.Load("One");
        host.RunFrame();
        var keeper = stage.FindObjectOfType<Probe>()!;
        stage.DontDestroyOnLoad(keeper.SceneObject);
        // Created after the load and not marked to survive, so the next load must remove it, while
        // the keeper stays.
        stage.CreateObject("temp");

        // The return value only says that the name is registered; the objects are exchanged during
        // the frame that follows.
        Assert.True(stage.Scenes.Load("Two"));
        host.RunFrame();
        Assert.Equal("Two", loaded);
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.NotNull(stage.Find("two"));
        Assert.Null(stage.Find("temp"));
        Assert.False(stage.Scenes.Load("Nowhere"));
        Assert.Contains(host.LogLines, l => l.Contains("'Nowhere'"));
        Assert.False(stage.Scenes.Load(new string('s', 100_000))); // a name from the host is cut in the log
        Assert.Contains(host.LogLines, l => l.Contains("… (100000 characters)") && l.Length < 1000);
    }

    [Fact]
    public void Disposing_the_stage_makes_every_object_absent()
    {
        // Without a using here, as disposing the host is the step under test. The object is marked
        // to survive loads to show that the mark does not outlast the stage.
        var host = new HeadlessHost();
        var probe = host.Stage.CreateObject("a").AddComponent<Probe>();
        host.Stage.DontDestroyOnLoad(probe.SceneObject);
        host.Dispose();
        Assert.False(EngineObject.IsAlive(probe));
    }

    [Fact]
    public void Finds_by_type_type_name_object_name_and_path()
    {
        using var host = new HeadlessHost();
        var stage = host.Stage;
        var parent = stage.CreateObject("Avatar");
        var child = stage.CreateObject("Mouth", parent);
        var probe = child.AddComponent<Probe>();
        Assert.Same(child, stage.Find("Mouth"));
        Assert.Same(child, stage.Find("Avatar/Mouth"));
        Assert.Same(probe, stage.FindObjectOfType("Probe"));
        Assert.Same(probe, parent.GetComponentInChildren<Probe>());
        // Deactivating the parent hides the child from searches by name and by type, though the
        // child's own flag is untouched; includeInactive brings it back.
        parent.SetActive(false);
        Assert.Null(stage.Find("Mouth"));
        Assert.Null(stage.FindObjectOfType<Probe>());
        Assert.Same(probe, stage.FindObjectOfType<Probe>(includeInactive: true));
    }
}

public sealed class ClipDestroyTests
{
    [Fact]
    public void Destroying_a_clip_releases_it_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var clip = AvatarStage.Engine.Audio.AudioClip.FromInterleaved("c", new float[4800], 1, 48000);
        // The clip was made without a stage, yet Destroy treats it like a scene object: it stays
        // alive until the frame ends and is then released.
        host.Stage.Destroy(clip);
        Assert.True(EngineObject.IsAlive(clip));
        host.RunFrame();
        Assert.False(EngineObject.IsAlive(clip));
        Assert.True(clip.IsReleased);
    }
}
