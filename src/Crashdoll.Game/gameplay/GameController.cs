using Crashdoll.Engine;

namespace Crashdoll.Game.Gameplay;

/// <summary>Runs one offline play in the "gameplay" scene. (Skeleton: the play itself comes later;
/// the state and its event exist now so that scoring and the doll can read them.)</summary>
public partial class GameController : Component
{
    public static GameController? instance;

    private GAMESTATE _state = GAMESTATE.JUST_LOADED;

    /// <summary>Raised when <see cref="State"/> changes to a different value.</summary>
    public static event Action<GAMESTATE>? OnStateChange;

    public GAMESTATE currentState => _state;

    public GAMESTATE State
    {
        get => _state;
        set
        {
            if (_state == value) return;
            _state = value;
            OnStateChange?.Invoke(value);
        }
    }

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.Exists()) { Destroy(gameObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
