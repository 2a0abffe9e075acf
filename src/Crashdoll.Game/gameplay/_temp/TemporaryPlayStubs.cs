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
}
