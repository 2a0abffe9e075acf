using Crashdoll.Engine;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.Gameplay;

/// <summary>A drop shadow for a text that code changes: it copies the text, its scale and its
/// visibility every frame, so big numbers stay readable over bright scenery.</summary>
public sealed class TextShadow : Component
{
    public Text? source;
    private Text? _own;

    protected override void Awake() => _own = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (_own == null) return;
        bool show = source.Exists() && source!.gameObject.activeInHierarchy && source.enabled;
        _own.enabled = show;
        if (!show) return;
        _own.text = source!.text;
        transform.localScale = source.transform.localScale;
    }
}
