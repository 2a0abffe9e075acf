/*
 * Tells GameController which actions a play currently accepts.
 */
namespace Crashdoll.Game.Gameplay;

/// <summary>The play's state machine.</summary>
public enum GAMESTATE
{
    JUST_LOADED = 0,
    PREGAME_READY = 1,
    PREGAME_PROPS = 2,
    SIMULATING = 3,
    POSTGAME = 4,
    /// <summary>
    /// Entered from another state, which resumeGame restores from prevPause.
    /// </summary>
    PAUSE = 5,
}
