/*
 * Builds a small headless world in which ragdoll tests can spawn a doll, step it and see what it
 * asked of the play. DollWorld creates the host first, then a TestPlay in the requested state, a
 * time keeper and flat ground, and Spawn adds dolls to it. TestPlay stands in the controller's
 * place: it answers the doll's questions from its own state and counts or stores the calls it
 * receives, for tests to read afterwards.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Physics;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Ragdoll;

/// <summary>An offline play that records what the doll, its kit and the kit bar ask of it.</summary>
public sealed class TestPlay : GameController, IPlay
{
    public readonly Score score;
    public int endCalls;
    /// <summary>
    /// Stays null until a countdown is first requested, so "never asked" differs from "asked to
    /// stop".
    /// </summary>
    public bool? countdown;
    public int bonesShown;
    public int useKitHides;
    public readonly List<int> kitsChosen = new();
    public TestPlay() => score = new Score(this);
    /// <summary>
    /// The doll is ignored here and in ScoreOf, so several dolls in one world share one state and
    /// one score.
    /// </summary>
    public bool IsSimulating(Doll doll) => currentState == GAMESTATE.SIMULATING;
    public Score? ScoreOf(Doll doll) => score;
    /// <summary>
    /// Leaving SIMULATING makes IsSimulating false from here on, as the end of a play would; the
    /// count reveals repeated calls.
    /// </summary>
    public void EndPlay(Doll doll) { endCalls++; State = GAMESTATE.POSTGAME; }
    public void SetEndCountdown(Doll doll, bool running) => countdown = running;
    public void OnBoneShown(Doll doll) => bonesShown++;
    public void HideEjectButton(Doll doll) { }
    public void HideUseKitButton(Crashdoll.Game.Items.Kit kit) => useKitHides++;
    public void ChooseKit(int id) => kitsChosen.Add(id);
}

/// <summary>A headless world with flat ground, a play and a time keeper.</summary>
public sealed class DollWorld
{
    public readonly HeadlessHost h;
    public readonly TestPlay play;
    public readonly GameTimeManager time;
    public readonly GameObject ground;
    public readonly FeedbackRecorder feedback;
    public List<int> vibrations => feedback.vibrations;

    public DollWorld(GAMESTATE state = GAMESTATE.SIMULATING)
    {
        // Cleared before anything is built, so a controller or time keeper left by an earlier test
        // is not mistaken for this world's.
        GameController.instance = null;
        GameTimeManager.instance = null;
        h = new HeadlessHost();
        feedback = new FeedbackRecorder(h.host);
        DollPart.bloodStyle = 1;
        h.host.Physics.gravity = new Vector2(0, -40);
        play = new GameObject("GameController").AddComponent<TestPlay>();
        play.State = state;
        time = new GameObject("GameTime").AddComponent<GameTimeManager>();
        // Centred at y = -1 and 2 high, so its top is at y = 0; it spans x from -200 to 200.
        ground = Ground(new Vector2(0, -1), new Vector2(400, 2));
        GameSounds.RegisterWith(h.host.Audio);
    }

    public GameObject Ground(Vector2 center, Vector2 size)
    {
        var g = new GameObject("Ground");
        g.transform.position = new Vector3(center, 0);
        g.AddComponent<BoxCollider>().size = size;
        g.AddComponent<Crashdoll.Game.Ragdoll.Ground>();
        return g;
    }

    public Doll Spawn(int skin, Vector2 at)
    {
        var t = h.host.Resources.LoadTemplate("Objects/Skin/" + skin);
        Assert.NotNull(t);
        var go = GameObject.Instantiate(t!, null);
        // Set before any frame runs, so the doll's first step already happens at the requested
        // place.
        go.transform.position = new Vector3(at, 0);
        var doll = go.GetComponent<Doll>()!;
        Assert.NotNull(doll);
        return doll;
    }

    /// <summary>Runs frames; checks every frame that nothing went NaN and gives the widest gap seen
    /// between a part and the point of its joint on the part it hangs on (while the joint holds).</summary>
    public float RunChecked(Doll doll, int frames, Action<int>? each = null)
    {
        // Each part's place is stored in the local space of the part it hangs on, before the first
        // frame, so call this while the doll is still whole. Parts that hang on nothing are left
        // out.
        var pins = doll.parts.Values.Where(p => p.connected != null)
            .ToDictionary(p => p, p => p.connected!.transform.InverseTransformPoint(p.transform.position));
        float maxGap = 0;
        for (int i = 0; i < frames; i++)
        {
            h.Frame();
            Assert.True(AllFinite(doll), $"NaN at frame {i}");
            // A part whose joint has broken is skipped, since its distance no longer says anything
            // about joint stretch.
            foreach (var (p, pin) in pins)
                if (p.partHingeJoint.Exists())
                    maxGap = MathF.Max(maxGap, Vector3.Distance(p.transform.position, p.connected!.transform.TransformPoint(pin)));
            // Runs after the frame's checks, with an index counting from 0.
            each?.Invoke(i);
        }
        return maxGap;
    }

    /// <summary>
    /// A part without a rigidbody counts as a failure, and the test for it comes first so the later
    /// reads are not reached.
    /// </summary>
    public static bool AllFinite(Doll d) => d.parts.Values.All(p =>
        p.rigidbody != null && float.IsFinite(p.rigidbody.position.X) && float.IsFinite(p.rigidbody.position.Y)
        && float.IsFinite(p.rigidbody.velocity.X) && float.IsFinite(p.rigidbody.velocity.Y) && float.IsFinite(p.rigidbody.angularVelocity));
}
