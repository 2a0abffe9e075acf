using Crashdoll.Game.Startup;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.UI;

/// <summary>
/// The pop-up flow: a screen scales up over a dark mask and shrinks away again. The first two
/// pop-up closings of an installation are special (see <see cref="PopUp_Off"/>).
/// </summary>
public sealed class PopUpEvent : Component, UIFlowEvent
{
    public const string EnterCountKey = "GetEnterCount";

    private static PopUpEvent? _instance { get => HostSlot.Raw<PopUpEvent>(); set => HostSlot.SetRaw(value); }
    public static PopUpEvent Instance
    {
        get
        {
            if (_instance.Exists()) return _instance!;
            _instance = GameObject.FindObjectOfType<PopUpEvent>(true) ?? new GameObject(nameof(PopUpEvent)).AddComponent<PopUpEvent>();
            return _instance;
        }
    }

    public float popUpDuration = 0.25f, fadeValue = 0.7f, wipeDuraton = 0.3f, popDuration = 0.25f;

    protected override void Awake()
    {
        if (_instance.Exists() && _instance != this && _instance!.gameObject.scene == gameObject.scene) { Destroy(gameObject); return; }
        _instance = this;
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>Opens the in-play screen registered under <paramref name="key"/>.</summary>
    public void OnOpenClick(Ingame_UIScene key) => OnOpenClick(key.ToString());

    /// <summary>Opens the screen registered under <paramref name="key"/> with the scene's screen
    /// manager; a key nobody registered is logged and opens nothing.</summary>
    public void OnOpenClick(string key)
    {
        var screens = UISceneManager.instance;
        if (screens == null) { H.Log.Error($"PopUpEvent: no screen manager to open '{key}'"); return; }
        var s = screens.Get(key);
        if (s != null) PopUp_On(s);
    }

    public void OnOpenClick(UIScene scene) { if (scene != null) PopUp_On(scene); }
    public void OnExitClick(UIScene scene) { if (scene != null) PopUp_Off(scene); }

    public int GetEnterCount() => H.Prefs.GetInt(EnterCountKey, 0);

    public void SetEnterCount()
    {
        H.Prefs.SetInt(EnterCountKey, GetEnterCount() + 1);
        H.Prefs.Save();
    }

    private static Transform AnimatedPart(UIScene scene) => scene.isTwoChildForm ? scene.transform.GetChild(1) : scene.transform;

    public void PopUp_On(UIScene scene)
    {
        var part = AnimatedPart(scene);
        if (scene.isTwoChildForm) scene.transform.localScale = Vector3.One;
        scene.gameObject.SetActive(true);
        if (scene.bgMask != null)
        {
            scene.bgMask.color = new Color(0f, 0f, 0f, fadeValue);
            scene.bgMask.transform.localScale = Vector3.One;
        }
        // After the mask: a pop-up whose own picture is the mask still grows from nothing.
        part.KillTweens();
        part.localScale = Vector3.Zero;
        part.TweenScale(1f, popUpDuration).SetEase(Ease.OutBack).SetUpdate(true)
            .OnComplete(() => UISceneEvent.WipeAndPop(scene, wipeDuraton, popDuration));
    }

    public void PopUp_Off(UIScene scene)
    {
        bool twoChild = scene.isTwoChildForm;
        var part = AnimatedPart(scene);
        H.Log.Info(twoChild ? "========11111111111===============" : "========222222===============");
        foreach (var p in scene.poppedList) if (p != null) { p.KillTweens(); p.localScale = Vector3.Zero; }
        part.KillTweens();
        part.TweenScale(0f, popUpDuration).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => Closed(scene, twoChild, part));
    }

    private void Closed(UIScene scene, bool twoChild, Transform part)
    {
        if (!scene.Exists()) return;
        H.Log.Info("面板名称：" + scene.gameObject.name);
        if (GetEnterCount() > 1) { scene.OnClosed(); return; }
        SetEnterCount();
        if (!twoChild || part.childCount < 3)
        {
            // Only the two-page pop-up has a first-closings turn; any other pop-up closes as
            // usual so that no invisible screen is left covering the game.
            scene.OnClosed();
            return;
        }
        var p = part.GetChild(1).gameObject;
        var q = part.GetChild(2).gameObject;
        if (q.activeSelf)
        {
            Crashdoll.Game.Gameplay.PlayServices.Player.UnlockAll = true;
            var flow = GameFlowData.instance;
            if (flow != null) flow.startTicket = true;
            scene.OnClosed();
        }
        else
        {
            p.SetActive(false);
            q.SetActive(true);
            OnOpenClick(Ingame_UIScene.Claim);
        }
    }
}
