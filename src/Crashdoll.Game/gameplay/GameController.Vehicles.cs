using Crashdoll.Game.Items;

namespace Crashdoll.Game.Gameplay;

public partial class GameController
{
    // The play puts its doll on "Player1" before any vehicle exists, so the side layers are named
    // before the first controller is made.
    static GameController() => VehicleLayers.Ensure(null);
}
