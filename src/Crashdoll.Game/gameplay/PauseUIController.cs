using Crashdoll.Engine;

namespace Crashdoll.Game.Gameplay;

/// <summary>The pause screen; its buttons call the game controller.</summary>
public sealed class PauseUIController : Component { }
