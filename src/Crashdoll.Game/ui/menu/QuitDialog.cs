using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Menu;

/// <summary>
/// The desktop's Escape on the main menu: a small dialog asks whether to quit. Enter or "退出"
/// quits, Escape again or "取消" closes it. Escape closes the menu's own pop-ups first (see
/// <see cref="closeFirst"/>), and leaves a full screen opened over the menu, and a rewarded video
/// that plays, to themselves.
/// </summary>
public sealed class QuitDialog : Component
{
    public const string Question = "要退出游戏吗？";
    public GameObject? dialog;
    /// <summary>Closes the topmost of the menu's own pop-ups; false when none was open.</summary>
    public Func<bool>? closeFirst;

    public bool isOpen => dialog != null && dialog.activeSelf;

    protected override void Update()
    {
        if (dialog == null) return;
        var input = H.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            if (VideoPlaying() || Shop.ShopModals.Consumes(H)) { }
            else if (isOpen) Close();
            else if (closeFirst?.Invoke() == true) { }
            else if (!FullScreenOpen()) Open();
        }
        else if (isOpen && input.GetKeyDown(Key.Enter)) Quit();
    }

    // A rewarded video holds the screen until it ends or is skipped with its own button.
    private static bool VideoPlaying() => Services.VornSDKManager.Instance.backend is Services.LocalAdBackend { activeVideo: not null };

    // A full screen over the menu (the level list, the library...) backs out on its own.
    private static bool FullScreenOpen() => UI.UISceneEvent.Instance.baseStackCount > 0;

    public void Open() => dialog?.SetActive(true);
    public void Close() => dialog?.SetActive(false);

    public void Quit()
    {
        Close();
        H.Log.Info("退出游戏");
        H.RequestQuit();
    }

    /// <summary>Builds the dialog (hidden) over everything else on <paramref name="canvas"/>.</summary>
    public static QuitDialog Build(Transform canvas)
    {
        var mask = UIBuild.Fill("QuitDialog", canvas);
        mask.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f); // takes the clicks meant for what lies under it
        var panel = UIBuild.Box("Panel", mask, Vector2.Zero, new Vector2(760, 380), Color.FromBytes(40, 52, 70), ImageShape.RoundedRect);
        var q = canvas.gameObject.AddComponent<QuitDialog>();
        q.dialog = mask.gameObject;
        UIBuild.Label("Question", panel.transform, new Vector2(0, 80), new Vector2(700, 100), Question, 56, Color.White);
        UIBuild.Button("Quit", panel.transform, new Vector2(-170, -90), new Vector2(280, 110), "退出", Color.FromBytes(220, 70, 60), q.Quit);
        // The keyboard's focus starts on staying.
        UIBuild.Button("Cancel", panel.transform, new Vector2(170, -90), new Vector2(280, 110), "取消", Color.FromBytes(76, 196, 80), q.Close).focusFirst = true;
        q.dialog.SetActive(false);
        return q;
    }
}
