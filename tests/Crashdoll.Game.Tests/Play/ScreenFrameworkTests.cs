/*
 * Exercises the UI building blocks on a bare canvas, without a gameplay scene: item grids,
 * pop-ups, stacked full screens, the page scroller and the two button types. Ui supplies host and
 * canvas, Box places clickable rectangles at known coordinates, and PressRelease drives the
 * pointer over them frame by frame. Tests that open or move screens instead call the event objects
 * directly and let simulated seconds pass until the animations have ended. Components get a frame,
 * or a direct OnStart call, before they are used.
 */
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.UI;

namespace Crashdoll.Game.Tests.Play;

public class ScreenFrameworkTests
{
    private static (HeadlessHost h, Canvas canvas) Ui()
    {
        var h = PlayTestHost.Create();
        var c = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        return (h, c);
    }

    /// <summary>
    /// Both anchors sit at the parent's lower-left corner, so center is measured from there and
    /// size is the full extent. The image gives the pointer something to hit.
    /// </summary>
    private static Image Box(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = center;
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// Records the name of each clicked item, so a test can tell which item was clicked and how
    /// often.
    /// </summary>
    private sealed class CountingGrid : GridItemEvent
    {
        public readonly List<string> clicks = new();
        public override bool ClickAction(PointerEventData e, GameObject clicked) { clicks.Add(clicked.name); return true; }
    }

    /// <summary>
    /// Uses three frames: press at the first point, move with the button held, release at the
    /// second. Equal points make a plain click, different ones a drag from one object to another.
    /// </summary>
    private static void PressRelease(HeadlessHost h, Vector2 down, Vector2 up)
    {
        h.input.pointer = down; h.input.Press(); h.Frame();
        h.input.pointer = up; h.Frame();
        h.input.Release(); h.Frame();
    }

    [Fact]
    public void A_press_on_one_item_and_a_release_on_another_is_no_click_and_moves_the_hold()
    {
        var (h, canvas) = Ui();
        var list = Box("List", canvas.transform, new Vector2(500, 500), new Vector2(600, 300));
        // The tag marks the list as the holder of its items and is set before the grid component
        // is added.
        list.tag = GridItemEvent.HolderTag;
        var grid = list.gameObject.AddComponent<CountingGrid>();
        // The list spans x 200 to 800 and y 350 to 650. Item positions count from its corner, so A
        // covers x 250 to 450 and B covers x 550 to 750, both from y 400 to 600.
        var a = Box("A", list.transform, new Vector2(150, 150), new Vector2(200, 200));
        var b = Box("B", list.transform, new Vector2(450, 150), new Vector2(200, 200));
        h.Frame();
        int calls = 0;
        grid.callback = () => calls++;

        PressRelease(h, new Vector2(400, 500), new Vector2(700, 500)); // A pressed, released on B
        Assert.Empty(grid.clicks);
        // The hold passes to the item under the release, although no click was counted and the
        // callback did not run.
        Assert.Same(b.gameObject, grid.holding);
        Assert.Equal(Vector3.One, a.transform.localScale); // A's press feedback undone
        Assert.Equal(0, calls);

        PressRelease(h, new Vector2(700, 500), new Vector2(700, 500)); // a real click on B
        Assert.Equal(new[] { "B" }, grid.clicks);
        Assert.Null(grid.holding);
        Assert.Equal(1, calls);

        // The point (500, 630) is inside the list but between the items and above them, so the
        // release hits the background: no click, and the hold is dropped.
        PressRelease(h, new Vector2(400, 500), new Vector2(500, 630)); // released on the background
        Assert.Single(grid.clicks);
        Assert.Null(grid.holding);
    }

    /// <summary>
    /// Builds the child order that the test relies on: the root holds the mask at 0 and the panel
    /// at 1, and the panel holds the title at 0 and the two pages at 1 and 2. Reordering these
    /// lines would make the GetChild checks look at the wrong object.
    /// </summary>
    private static UIScene TwoPagePopUp(Transform parent, string name)
    {
        var root = GameObject.CreateUI(name, parent);
        var scene = root.AddComponent<UIScene>();
        scene.isPopUp = true;
        var mask = GameObject.CreateUI("Mask", root.transform).AddComponent<Image>();
        scene.bgMask = mask;
        var panel = GameObject.CreateUI("Panel", root.transform);
        GameObject.CreateUI("Title", panel.transform);
        GameObject.CreateUI("Page1", panel.transform);
        var q = GameObject.CreateUI("Page2", panel.transform);
        q.SetActive(false);
        return scene;
    }

    [Fact]
    public void First_closings_of_a_fresh_install_switch_pages_then_grant_the_ticket_trial()
    {
        var (h, canvas) = Ui();
        var mgrGo = new GameObject("Screens");
        var mgr = mgrGo.AddComponent<UISceneManager>();
        var screens = new List<UIScene>();
        for (int i = 0; i < 7; i++)
        {
            var s = GameObject.CreateUI("Screen" + i, canvas.transform).AddComponent<UIScene>();
            // The first screen is the base screen and the others are pop-ups.
            s.isPopUp = i > 0;
            screens.Add(s);
        }
        var pop = TwoPagePopUp(canvas.transform, "Offer");
        // Swaps the two-page pop-up in before registration, so that its key leads to it and not to
        // the plain screen made in the loop.
        screens[1] = pop;
        for (int i = 0; i < screens.Count; i++) mgr.Register((Ingame_UIScene)i, screens[i]);
        var flow = GameFlowData.GetOrCreate();
        // The manager hides everything but its first screen in this frame, which is why the pop-up
        // is inactive afterwards.
        h.Frame();
        Assert.False(pop.gameObject.activeSelf);
        var ev = PopUpEvent.Instance;

        ev.OnOpenClick(pop);
        h.Seconds(0.5f);
        Assert.Equal(Vector3.One, pop.transform.GetChild(1).localScale);
        Assert.Equal(0.7f, pop.bgMask!.color.A, 3);

        ev.OnExitClick(pop);                          // first closing
        h.Seconds(0.5f);
        var panel = pop.transform.GetChild(1);
        // The first closing does not close: it swaps page 1 for page 2 and opens the claim, while
        // the pop-up itself stays up.
        Assert.False(panel.GetChild(1).gameObject.activeSelf);
        Assert.True(panel.GetChild(2).gameObject.activeSelf);
        Assert.True(screens[6].gameObject.activeSelf); // the claim pop-up opened
        Assert.True(pop.gameObject.activeSelf);
        Assert.False(PlayerPersistentData.instance!.UnlockAll);

        ev.OnOpenClick(pop); h.Seconds(0.5f);
        ev.OnExitClick(pop); h.Seconds(0.5f);         // second closing
        Assert.True(PlayerPersistentData.instance!.UnlockAll);
        Assert.True(flow.startTicket);
        Assert.False(pop.gameObject.activeSelf);
        // Counts the two special closings; the check at the end shows that an ordinary closing
        // leaves the number alone.
        Assert.Equal(2, ev.GetEnterCount());

        int closed = 0;
        screens[6].closedEvent.AddListener(() => closed++);
        ev.OnExitClick(screens[6]); h.Seconds(0.5f);   // later closings simply close
        Assert.False(screens[6].gameObject.activeSelf);
        Assert.Equal(1, closed);
        Assert.Equal(2, ev.GetEnterCount());
    }

    [Fact]
    public void Full_screens_push_the_menu_out_until_the_last_one_closes()
    {
        var (h, canvas) = Ui();
        var flow = new GameObject("Flow").AddComponent<UISceneEvent>();
        var right = (RectTransform)GameObject.CreateUI("Right", canvas.transform).transform;
        flow.rightArea = right;
        flow.outPos = 1000f;
        var s1 = GameObject.CreateUI("Shop", canvas.transform).AddComponent<UIScene>();
        var s2 = GameObject.CreateUI("Levels", canvas.transform).AddComponent<UIScene>();
        var wiped = (RectTransform)GameObject.CreateUI("Card", s2.transform).transform;
        // The two lists are matched by index: each wiped rectangle needs its resting position at
        // the same place in the other list.
        s2.wipedList.Add(wiped); s2.wipedPosList.Add(new Vector2(0, -900));
        h.Frame();
        // OnStart is called by hand before the first opening, as these screens belong to no
        // manager here.
        s1.OnStart(); s2.OnStart();

        flow.OnOpenClick(s1); h.Seconds(1f);
        // The area on the right leaves by outPos, so it ends at -1000.
        Assert.Equal(-1000f, right.anchoredPosition.X, 1);
        flow.OnOpenClick(s2); h.Seconds(1f);
        Assert.Equal(2, flow.baseStackCount);
        Assert.Equal(new Vector2(0, 210), wiped.anchoredPosition);
        flow.OnExitClick(s2); h.Seconds(1f);
        // One full screen is still on the stack, so the menu stays out; it returns to 0 only when
        // the stack is empty.
        Assert.Equal(-1000f, right.anchoredPosition.X, 1);
        Assert.False(s2.gameObject.activeSelf);
        Assert.Equal(new Vector2(0, -900), wiped.anchoredPosition);
        flow.OnExitClick(s1); h.Seconds(1f);
        Assert.Equal(0f, right.anchoredPosition.X, 1);
        Assert.Equal(0, flow.baseStackCount);
    }

    [Fact]
    public void Screen_animations_run_while_the_game_is_paused()
    {
        var (h, canvas) = Ui();
        var s = GameObject.CreateUI("Pause", canvas.transform).AddComponent<UIScene>();
        s.isPopUp = true;
        h.Frame();
        s.OnStart();
        // With a time scale of zero, an animation running on scaled time would never advance and
        // the screen would not reach full size.
        h.host.Time.timeScale = 0f;
        PopUpEvent.Instance.OnOpenClick(s);
        h.Seconds(0.5f);
        Assert.Equal(Vector3.One, s.transform.localScale);
    }

    /// <summary>
    /// A page is 1080 wide. Halves go to the even page, so 1.5 and 2.5 both settle on page 2, at
    /// -2160, while 0.4 falls back to page 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(0.4f, 0)]
    public void A_drag_settles_on_the_nearest_page_with_ties_to_even(float pagesIn, int expected)
    {
        var (h, canvas) = Ui();
        var se = new GameObject("Pager").AddComponent<ScrollEvent>();
        se.baseGrid = (RectTransform)GameObject.CreateUI("Row", canvas.transform).transform;
        for (int i = 0; i < 4; i++) GameObject.CreateUI("Page" + i, se.baseGrid);
        se.forwardBtn = new GameObject("fwd"); se.backwardBtn = new GameObject("back");
        // The row moves left as pages advance, hence the negative offset: 1.5 pages in is -1620.
        se.baseGrid.anchoredPosition = new Vector2(-1080f * pagesIn, 0);
        se.BackToNearestPage();
        h.Seconds(1f);
        Assert.Equal(-1080f * expected, se.baseGrid.anchoredPosition.X, 1);
        Assert.Equal(expected, se.currentMapPage);
    }

    [Fact]
    public void A_page_past_the_last_leaves_the_row_and_hides_the_forward_arrow()
    {
        var (h, canvas) = Ui();
        var se = new GameObject("Pager").AddComponent<ScrollEvent>();
        se.baseGrid = (RectTransform)GameObject.CreateUI("Row", canvas.transform).transform;
        for (int i = 0; i < 3; i++) GameObject.CreateUI("Page" + i, se.baseGrid);
        se.forwardBtn = new GameObject("fwd"); se.backwardBtn = new GameObject("back");
        // Starts on the last of three pages (index 2, at -2 × 1080 = -2160), so the request for
        // page 5 has a known position to leave unchanged.
        se.ChangeToPage(2, 0f); h.Frame();
        se.ChangeToPage(5, 0.3f); h.Seconds(0.5f);
        Assert.Equal(-2160f, se.baseGrid.anchoredPosition.X, 1);
        Assert.Equal(2, se.currentMapPage);
        Assert.False(se.forwardBtn.activeSelf);
        // A step back lands on the middle page, where there is a neighbour on both sides and so
        // both arrows show.
        se.ChangePage(-1); h.Seconds(0.5f);
        Assert.Equal(1, se.currentMapPage);
        Assert.True(se.forwardBtn.activeSelf && se.backwardBtn.activeSelf);
    }

    [Fact]
    public void MyButton_runs_listeners_in_order_only_while_interactable()
    {
        var (h, canvas) = Ui();
        var img = Box("Btn", canvas.transform, new Vector2(300, 300), new Vector2(200, 100));
        var button = img.gameObject.AddComponent<Button>();
        var my = img.gameObject.AddComponent<MyButton>();
        var log = new List<string>();
        // Kept in a variable because removal needs the same delegate that was added; writing the
        // lambda again would create a different one.
        Action second = () => log.Add("2");
        my.AddOnClickListener(() => log.Add("1"));
        my.AddOnClickListener(second);
        my.AddOnDownListener(() => log.Add("down"));
        h.Frame();
        PressRelease(h, new Vector2(300, 300), new Vector2(300, 300));
        Assert.Equal(new[] { "down", "1", "2" }, log);
        my.RemoveOnClickListeners(second);
        my.IsEnabled = false;
        PressRelease(h, new Vector2(300, 300), new Vector2(300, 300));
        // The log still has its three entries, so a disabled button suppresses the down listener
        // as well as the click listeners.
        Assert.Equal(3, log.Count);
        my.IsEnabled = true;
        PressRelease(h, new Vector2(300, 300), new Vector2(300, 300));
        Assert.Equal(new[] { "down", "1", "2", "down", "1" }, log);
    }

    [Fact]
    public void AnimatedButton_shrinks_while_held_and_clicks_only_when_released_over_it()
    {
        var (h, canvas) = Ui();
        var img = Box("Btn", canvas.transform, new Vector2(300, 300), new Vector2(200, 100));
        var ab = img.gameObject.AddComponent<AnimatedButton>();
        int clicks = 0;
        ab.onClick.AddListener(() => clicks++);
        h.Frame();
        // Frames are driven by hand here, as the shrunken size can only be seen between press and
        // release.
        h.input.pointer = new Vector2(300, 300); h.input.Press(); h.Frame();
        Assert.Equal(0.9f, img.transform.localScale.X, 4);
        h.input.Release(); h.Frame();
        Assert.Equal(1f, img.transform.localScale.X, 4);
        Assert.Equal(1, clicks);
        // The button covers x 200 to 400 and y 250 to 350, so (900, 900) is well outside: the size
        // is restored but no click is counted.
        PressRelease(h, new Vector2(300, 300), new Vector2(900, 900));
        Assert.Equal(1, clicks);
        Assert.Equal(1f, img.transform.localScale.X, 4);
    }
}
