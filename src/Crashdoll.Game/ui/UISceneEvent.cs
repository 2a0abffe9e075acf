/*
 * Opens and closes full screens and moves the menu out of their way. OnOpenClick and OnExitClick
 * read baseStackCount, the number of open full screens, before SceneOn and SceneOff change it, so
 * the menu moves only for the first opening and the last closing. Calling SceneOn or SceneOff
 * directly changes the count without moving the menu. WipeAndPop is shared with PopUpEvent, which
 * runs it once a pop-up has grown to full size.
 */
using Crashdoll.Game.Startup;
using System.Collections;
using System.Numerics;
using Crashdoll.Engine;

namespace Crashdoll.Game.UI;

/// <summary>
/// The full-screen flow: opening the first full screen pushes the menu's side areas out of view and
/// shrinks its central buttons; closing the last one brings them back. All on unscaled time.
/// </summary>
public sealed class UISceneEvent : Component, UIFlowEvent
{
    private static UISceneEvent? _instance { get => HostSlot.Raw<UISceneEvent>(); set => HostSlot.SetRaw(value); }
    public static UISceneEvent Instance
    {
        get
        {
            if (_instance.Exists()) return _instance!;
            _instance = GameObject.FindObjectOfType<UISceneEvent>(true) ?? new GameObject(nameof(UISceneEvent)).AddComponent<UISceneEvent>();
            return _instance;
        }
    }

    public int baseStackCount;
    public RectTransform? rightArea, leftArea, belowArea;
    public List<Transform> middleButtons = new();
    public Ease easeOn = Ease.OutBack, easeOff = Ease.InBack;
    public float menuWaitTime = 0.2f, duration = 0.3f, outPos = 1200f, wipeDuraton = 0.3f, popDuration = 0.25f;

    protected override void Awake()
    {
        // A second component in the same scene destroys its object, while one from another scene
        // takes over the slot.
        if (_instance.Exists() && _instance != this && _instance!.gameObject.scene == gameObject.scene) { Destroy(gameObject); return; }
        _instance = this;
    }

    /// <summary>
    /// Clears the slot only if it still holds this component, so a successor that has taken over
    /// stays registered.
    /// </summary>
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public void OnOpenClick(UIScene scene)
    {
        if (scene == null) return;
        if (baseStackCount == 0) MenuOff();
        SceneOn(scene);
    }

    public void OnExitClick(UIScene scene)
    {
        if (scene == null) return;
        // The count still includes the closing screen, so 1 means it is the last one.
        if (baseStackCount == 1) MenuOn(scene);
        SceneOff(scene);
    }

    public void SceneOn(UIScene scene)
    {
        baseStackCount++;
        scene.gameObject.SetActive(true);
        WipeAndPop(scene, wipeDuraton, popDuration);
    }

    /// <summary>Slides the wiped elements in and pops the popped ones after them.</summary>
    internal static void WipeAndPop(UIScene scene, float wipeDuration, float popDuration)
    {
        foreach (var r in scene.wipedList)
            if (r != null) r.TweenAnchorPos(new Vector2(0, 210), wipeDuration).SetEase(Ease.OutBack).SetUpdate(true);
        for (int j = 0; j < scene.poppedList.Count; j++)
        {
            var p = scene.poppedList[j];
            if (p == null) continue;
            // Pops start once the slides have had their time: with a wipe of 0.3 and a step of
            // 0.25 they begin at 0.3, 0.55 and 0.8 seconds. A null entry still uses up its step.
            p.TweenScale(1f, popDuration).SetEase(Ease.OutBack).SetDelay(scene.popStepTime * j + wipeDuration).SetUpdate(true);
        }
    }

    /// <summary>
    /// Leaves scene.closedEvent alone; AchievementListPanel.Close, for one, raises it itself after
    /// closing through here.
    /// </summary>
    public void SceneOff(UIScene scene)
    {
        baseStackCount = Math.Max(0, baseStackCount - 1);
        scene.MaskBack();
        int n = Math.Min(scene.wipedList.Count, scene.wipedPosList.Count);
        // Counts the slides still running, shared by their callbacks, so the screen stays visible
        // until the last element is out.
        int pending = 0;
        for (int i = 0; i < n; i++)
        {
            var r = scene.wipedList[i];
            if (r == null) continue;
            pending++;
            r.KillTweens();
            r.TweenAnchorPos(scene.wipedPosList[i], wipeDuraton).SetEase(Ease.InBack).SetUpdate(true)
                .OnComplete(() => { if (--pending == 0 && scene.Exists()) scene.gameObject.SetActive(false); });
        }
        // With nothing to slide no callback will come, so the screen is hidden at once.
        if (pending == 0) scene.gameObject.SetActive(false);
        foreach (var p in scene.poppedList)
        {
            if (p == null) continue;
            p.KillTweens();
            p.localScale = Vector3.Zero;
        }
    }

    public void MenuOff()
    {
        rightArea?.TweenAnchorPosX(-outPos, duration).SetEase(easeOff).SetUpdate(true);
        leftArea?.TweenAnchorPosX(-outPos, duration).SetEase(easeOff).SetUpdate(true);
        belowArea?.TweenAnchorPosX(outPos, duration).SetEase(easeOff).SetUpdate(true);
        for (int i = 0; i < middleButtons.Count; i++)
            middleButtons[i]?.TweenScale(0f, duration).SetEase(easeOff).SetDelay(0.05f * i).SetUpdate(true);
    }

    public void MenuOn(UIScene scene)
    {
        // A screen with sliding elements gets menuWaitTime to start clearing before the menu
        // returns; otherwise the menu comes back immediately.
        if (scene != null && scene.wipedList.Count > 0) StartCoroutine(MenuOnLater());
        else MenuBack();
    }

    private IEnumerator MenuOnLater()
    {
        // Real time, like the unscaled tweens, so the menu also returns while game time is
        // stopped.
        yield return new WaitForSecondsRealtime(menuWaitTime);
        MenuBack();
    }

    private void MenuBack()
    {
        foreach (var a in new[] { rightArea, leftArea, belowArea })
            a?.TweenAnchorPosX(0f, duration).SetEase(easeOn).SetUpdate(true);
        int n = middleButtons.Count;
        // Reverses the stagger of MenuOff: of three buttons the last starts at 0, the middle at
        // 0.05 and the first at 0.1 seconds.
        for (int i = 0; i < n; i++)
            middleButtons[i]?.TweenScale(1f, duration).SetEase(easeOn).SetDelay(0.05f * (n - 1 - i)).SetUpdate(true);
    }
}
