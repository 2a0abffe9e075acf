// TEMPORARY STAND-INS, DROP AT MERGE: the doll developer's score, time keeper and doll, and the
// items code's vehicle, kit and prop placer, as small as the play code needs to compile and run.
using System.Numerics;
using Crashdoll.Engine;

namespace Crashdoll.Game.Gameplay
{
    public enum SCORE_TYPE { DAMAGE = 0, AIR = 1, FLIP = 2, BONEBREAK = 3, VEHICLE = 4, DISMEMBER = 5 }

    public sealed class Score
    {
        public long totalScore, damageScore, airScore, flipScore, boneBreakScore, vehicleScore, dismemberScore;
        public event Action<long>? OnScoreChange;
        public void addScore(long amount, SCORE_TYPE type)
        {
            var gc = GameController.instance;
            if (gc.Exists() && gc!.currentState != GAMESTATE.SIMULATING) return;
            totalScore += amount;
            switch (type)
            {
                case SCORE_TYPE.DAMAGE: damageScore += amount; break;
                case SCORE_TYPE.AIR: airScore += amount; break;
                case SCORE_TYPE.FLIP: flipScore += amount; break;
                case SCORE_TYPE.BONEBREAK: boneBreakScore += amount; break;
                case SCORE_TYPE.VEHICLE: vehicleScore += amount; break;
                case SCORE_TYPE.DISMEMBER: dismemberScore += amount; break;
            }
            OnScoreChange?.Invoke(totalScore);
        }
        public void reset()
        {
            totalScore = damageScore = airScore = flipScore = boneBreakScore = vehicleScore = dismemberScore = 0;
            OnScoreChange?.Invoke(0);
        }
    }

    public sealed class GameTimeManager : Component
    {
        public static GameTimeManager? instance;
        public float globalTime = 1f, slowAmount = 0.5f, fixedDeltaTime = 1f / 60f;
        protected override void Awake() { if (instance.Exists() && instance != this && instance!.host == host) { Destroy(gameObject); return; } instance = this; }
        protected override void OnDestroy() { if (instance == this) instance = null; }
        public void normalTime() { Time.timeScale = globalTime; Time.fixedDeltaTime = fixedDeltaTime; }
        public void slowTime(float d) { Time.timeScale = globalTime * slowAmount; Time.fixedDeltaTime = fixedDeltaTime * slowAmount; Invoke(normalTime, d); }
        public void StopTime() => Time.timeScale = 0f;
    }
}

namespace Crashdoll.Game.Ragdoll
{
    /// <summary>Stand-in doll: a box that is pushed off with the launch power and reports its speed.</summary>
    public class Doll : Component
    {
        public int currentPose;
        public string savedPrefix = "";
        public GameObject? pushStart;
        public Transform? transformToFollow;
        public List<string> listBreakPart = new(), listTearedPart = new();
        public float TotalAirTime, TotalFlipCount;
        public bool simulating;
        public float startSimulateTime;
        public Vector2 velocity;
        public void loadPose(string prefix, int index) { if (prefix != savedPrefix) index = 0; savedPrefix = prefix; currentPose = index; }
        public void nextPose() => currentPose = (currentPose + 1) % 4;
        public void prevPose() => currentPose = (currentPose + 3) % 4;
        public void eject() { }
        public void ShowFace(object? texture, float aspect) { }
        public void StartSimulate(float amount, Crashdoll.Game.Items.Vehicle? v)
        {
            simulating = true; startSimulateTime = Time.time;
            velocity = new Vector2(60f * amount, 20f * amount);
            pushStart?.SetActive(false);
        }
        protected override void FixedUpdate()
        {
            if (!simulating) return;
            var gc = Crashdoll.Game.Gameplay.GameController.instance;
            if (gc == null || gc.currentState != Crashdoll.Game.Gameplay.GAMESTATE.SIMULATING) return;
            float dt = Time.deltaTime;
            velocity.Y -= 40f * dt;
            var p = transform.position + new Vector3(velocity * dt, 0);
            if (p.Y < 0) { p.Y = 0; velocity.Y = -velocity.Y * 0.3f; velocity.X *= 0.8f; gc.scoreP1.addScore(10, Crashdoll.Game.Gameplay.SCORE_TYPE.DAMAGE); }
            transform.position = p;
            if (Time.time - startSimulateTime > 90f) { gc.endGame(); return; }
            if (Time.time - startSimulateTime > 1f)
            {
                if (velocity.Length() < 7f) gc.startCountEndGame(); else gc.stopCountEndgame();
            }
        }
    }

    public class GroundDetector : Component
    {
        public List<GroundDetector> links = new();
        public void AddLink(GroundDetector d) { if (!links.Contains(d)) links.Add(d); }
    }

    public class Ground : Component { public float minForceToParticle = 65f; }
}

namespace Crashdoll.Game.Items
{
    public class Vehicle : Component
    {
        public string prefix = "Bicycle";
        public int brokenJointCount;
    }

    public class Kit : Component
    {
        public int id;
        public int useCount = 1;
        public void StartSimulate() { }
        public void Use() { if (useCount > 0) useCount--; }
    }

    public static class KitItem { public static void ClearSelection() { } }

    public class PropPlacer : Component
    {
        public GameObject? prop;
        public int propId = -1;
        public void Hide() => gameObject.SetActive(false);
        public void Show() => gameObject.SetActive(true);
        public void RemoveProp() { if (prop != null) GameObject.Destroy(prop); prop = null; propId = -1; }
        public void ResetProp() { }
        public void Choose() { }
        public void SetProp(GameObject? p, int id) { RemoveProp(); prop = p; propId = p == null ? -1 : id; if (p != null) p.transform.position = transform.position; }
    }
}
