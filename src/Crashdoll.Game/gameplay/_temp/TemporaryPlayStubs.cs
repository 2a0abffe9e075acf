// TEMPORARY STAND-INS, DROP WHEN THE ITEMS CODE LANDS: the vehicle, kit and prop placer, as small as the play code needs to compile and run.
using System.Numerics;
using Crashdoll.Engine;

namespace Crashdoll.Game.Items
{
    public class Vehicle : Component, Crashdoll.Game.Ragdoll.IDollVehicle
    {
        public string prefix { get; set; } = "Bicycle";
        public float holdMultiple { get; set; } = 1f;
        public int brokenJointCount;
        public void StartEngine(float amount, Crashdoll.Game.Ragdoll.Doll doll) { }
        public void StopEngine() { }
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
