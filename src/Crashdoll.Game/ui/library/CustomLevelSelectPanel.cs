using System.Collections;
using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.Input;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Navigation;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Library;

/// <summary>
/// The custom level library, a full screen of the menu: the player's levels newest first, each
/// with its picture and name and its edit, delete and play buttons, and the new-level pop-up.
/// Playing a row puts its level in hand and starts it in the play scene. A delete asks first. The
/// keyboard gets through it too: arrows choose a row, Enter plays it, E edits, Delete deletes,
/// N makes a new level and Escape backs out of the pop-ups and then the screen.
/// </summary>
public sealed class CustomLevelSelectPanel : Component, Session.ICustomLevelLibrary
{
    /// <summary>Whether the level editor is there to open (until then new and edit say "即将开放").</summary>
    public static readonly bool LevelEditorBuilt = false;
    public const int Columns = 3;
    public const float NoticeSeconds = 1.6f, PopUpSeconds = 0.5f;

    public UIScene scene = null!;
    /// <summary>The row template's maker and the list the rows go in.</summary>
    public RectTransform _content = null!;
    public ScrollRect scroll = null!;
    public Text emptyLabel = null!;
    /// <summary>The new-level pop-up and its animated box.</summary>
    public GameObject panelCreateMap = null!;
    public RectTransform popupCreateMap = null!;
    public Text newLevelName = null!;
    public Button createButton = null!, cancelCreateButton = null!;
    /// <summary>The delete confirmation and its question.</summary>
    public GameObject panelDelete = null!;
    public RectTransform popupDelete = null!;
    public Text deleteQuestion = null!;
    public Button confirmDeleteButton = null!, cancelDeleteButton = null!;
    public Button closeButton = null!, newButton = null!;
    public Image noticeBox = null!;
    public Text noticeLabel = null!;

    /// <summary>The rows on show, in list order.</summary>
    public readonly List<CustomLevelScrollElement> rows = new();
    public bool isOpen { get; private set; }
    private BackKeyGuard _back;
    public bool newLevelOpen => panelCreateMap.activeSelf;
    /// <summary>The row whose delete waits for its confirmation, or null.</summary>
    public CustomLevelScrollElement? pendingDelete { get; private set; }
    public int selectedIndex { get; private set; } = -1;
    /// <summary>The last notice shown ("" before any).</summary>
    public string lastNotice { get; private set; } = "";

    private Coroutine? _noticeRoutine;
    private bool _rowsBuilt;

    private CustomLevelLibrary? Library => CustomLevelLibrary.Of(H);

    protected override void Awake() => HostSlot.SetRaw(this);

    protected override void OnDestroy()
    {
        if (host == null) return;
        Session.GameSession.Of(host).Withdraw<Session.ICustomLevelLibrary>(this);
        if (host.Services.Find<CustomLevelSelectPanel>() == this) host.Services.Remove(this);
    }

    /// <summary>The library screen of the running menu, or null.</summary>
    public static CustomLevelSelectPanel? instance
    {
        get
        {
            var p = HostSlot.Raw<CustomLevelSelectPanel>();
            return p.Exists() && !p!.gameObject.isDestroying ? p : null;
        }
    }

    // ----- opening and closing -----

    /// <summary>Sorts the player's levels, newest save first.</summary>
    public void Init() => Sort();

    /// <summary>The menu's editor button: opens the library and hides the energy bar.</summary>
    public void Open()
    {
        Init();
        SyncRows();
        if (!isOpen)
        {
            isOpen = true;
            _back.Reset();
            UISceneEvent.Instance.OnOpenClick(scene);
            H.EventSystem.TakeKeyboard(this); // the rows have a selection of their own
        }
        var energy = LoadUIAsync.instance?.energyBar;
        if (energy.Exists()) energy!.SetActive(false);
        scroll.StopMovement();
        // Back from a play: the level just played is the one chosen.
        var played = Library?.inHand;
        int at = played == null ? -1 : rows.FindIndex(r => r.Level == played);
        if (at >= 0) Select(at);
        else if (selectedIndex < 0 && rows.Count > 0) Select(0);
    }

    public void Close()
    {
        if (!isOpen) return;
        HidePopupNewName(at: true);
        CancelDelete();
        isOpen = false;
        UISceneEvent.Instance.OnExitClick(scene);
        H.EventSystem.ReleaseKeyboard(this);
        // Back on the menu, the energy bar the library put away comes back (as after the level list).
        var energy = LoadUIAsync.instance?.energyBar;
        if (energy.Exists()) energy!.SetActive(true);
        scene.closedEvent.Invoke();
    }

    /// <summary>When the menu starts with the return-to-library flag set (a level was just saved, or
    /// a custom level's play came back): clears the flag and opens the library. True when it did.</summary>
    public bool OpenIfReturning()
    {
        if (!SharedTool.IsSaveEditorMap) return false;
        SharedTool.IsSaveEditorMap = false;
        Open();
        return true;
    }

    private void Sort() => Economy.PlayerPersistentData.instance?.SortCustomLevelsInfos();

    // ----- the rows -----

    /// <summary>Puts one row per listed level in the list's order, keeping the rows already made.</summary>
    public void SyncRows()
    {
        var levels = Library?.levels ?? Array.Empty<CustomLevel>();
        var keep = new Dictionary<CustomLevel, CustomLevelScrollElement>(ReferenceEqualityComparer.Instance);
        foreach (var r in rows) if (r.Exists() && r.Level != null && !keep.ContainsKey(r.Level)) keep[r.Level] = r;
        var selectedLevel = selectedIndex >= 0 && selectedIndex < rows.Count ? rows[selectedIndex].Level : null;
        var next = new List<CustomLevelScrollElement>();
        foreach (var level in levels)
        {
            if (!keep.Remove(level, out var row))
            {
                row = CustomLevelScrollElement.Create(_content, this);
                row.transform.localScale = Vector3.One;
            }
            // A level saved again since the row was made shows its new picture and name.
            row.Init(level);
            next.Add(row);
        }
        foreach (var gone in keep.Values) GameObject.DestroyImmediate(gone.gameObject);
        rows.Clear();
        rows.AddRange(next);
        for (int i = 0; i < rows.Count; i++) rows[i].transform.SetSiblingIndex(i);
        emptyLabel.gameObject.SetActive(rows.Count == 0);
        LayoutRebuilder.ForceRebuildLayoutImmediate(_content);
        _rowsBuilt = true;
        int keepAt = selectedLevel == null ? -1 : rows.FindIndex(r => r.Level == selectedLevel);
        Select(keepAt >= 0 ? keepAt : Math.Min(selectedIndex, rows.Count - 1));
    }

    public bool rowsBuilt => _rowsBuilt;

    /// <summary>The row showing a level, or null.</summary>
    public CustomLevelScrollElement? RowOf(CustomLevel level) => rows.FirstOrDefault(r => r.Level == level);

    private void Select(int index)
    {
        selectedIndex = rows.Count == 0 ? -1 : Math.Clamp(index, 0, rows.Count - 1);
        for (int i = 0; i < rows.Count; i++) rows[i].SetSelected(i == selectedIndex);
        if (selectedIndex >= 0) ScrollTo(rows[selectedIndex]);
    }

    /// <summary>Scrolls the list just enough for the row to be seen whole.</summary>
    private void ScrollTo(CustomLevelScrollElement row)
    {
        var viewport = scroll.viewport;
        if (viewport == null) return;
        var rt = (RectTransform)row.transform;
        float rowTop = -rt.anchoredPosition.Y - CustomLevelScrollElement.RowHeight / 2;   // distance from the content's top
        float rowBottom = rowTop + CustomLevelScrollElement.RowHeight;
        float view = viewport.rect.Height;
        float y = _content.anchoredPosition.Y;
        if (rowTop < y) y = rowTop;
        else if (rowBottom > y + view) y = rowBottom - view;
        float most = MathF.Max(0, _content.rect.Height - view);
        _content.anchoredPosition = new Vector2(_content.anchoredPosition.X, Math.Clamp(y, 0, most));
    }

    // ----- the row actions -----

    /// <summary>Play (and a touch on the row's background): the row's level in hand, into the play scene.</summary>
    public void Play(CustomLevelScrollElement row)
    {
        if (!isOpen || row?.Level == null || PopUpOpen) return;
        var lib = Library;
        if (lib == null) { H.Log.Error("Library: no custom levels to play"); return; }
        lib.inHand = row.Level;
        var play = PlayRequest.CustomLevel(row.Level.Name, PlayOrigin.LevelLibrary);
        if (!Navigator.Of(H).StartPlay(play)) lib.inHand = null;
    }

    /// <summary>Edit: the row's level in hand, into the editor under the row's name.</summary>
    public void Edit(CustomLevelScrollElement row)
    {
        if (!isOpen || row?.Level == null || PopUpOpen) return;
        if (!LevelEditorBuilt) { ShowNotice(LibraryTexts.ComingSoon); return; }
        var lib = Library;
        if (lib == null) return;
        lib.inHand = row.Level;
        Navigator.Of(H).OpenLevelEditor(row.nameLevel);
    }

    /// <summary>Delete: asks once; the level goes only when the player confirms.</summary>
    public void AskDelete(CustomLevelScrollElement row)
    {
        if (!isOpen || row?.Level == null || PopUpOpen) return;
        pendingDelete = row;
        deleteQuestion.text = string.Format(CultureInfo.InvariantCulture, LibraryTexts.DeleteQuestion, CustomLevelScrollElement.DisplayName(row.nameLevel));
        ShowBox(panelDelete, popupDelete);
    }

    /// <summary>The confirmation's delete button: the level leaves the list, its file the folder, its row the screen.</summary>
    public void ConfirmDelete()
    {
        var row = pendingDelete;
        if (row == null) return;
        pendingDelete = null;
        HideBox(panelDelete, popupDelete, at: false);
        if (row.Level != null) Library?.Delete(row.Level);
        SyncRows();
    }

    public void CancelDelete()
    {
        if (pendingDelete == null && !panelDelete.activeSelf) return;
        pendingDelete = null;
        HideBox(panelDelete, popupDelete, at: false);
    }

    // ----- a new level -----

    /// <summary>Shows the new-level pop-up with the name the level will get.</summary>
    public void ShowPopupNewName()
    {
        if (!isOpen || PopUpOpen) return;
        newLevelName.text = string.Format(CultureInfo.InvariantCulture, LibraryTexts.NewLevelName, NowText());
        ShowBox(panelCreateMap, popupCreateMap);
    }

    public void HidePopupNewName() => HidePopupNewName(at: false);

    private void HidePopupNewName(bool at) => HideBox(panelCreateMap, popupCreateMap, at);

    /// <summary>Makes a new level named after the moment and opens the editor on it.</summary>
    public void NewNameDialog()
    {
        if (!LevelEditorBuilt)
        {
            HidePopupNewName();
            ShowNotice(LibraryTexts.ComingSoon);
            return;
        }
        var lib = Library;
        if (lib == null) return;
        lib.inHand = new CustomLevel(CustomLevelsManager.CorrectName(NowText()));
        // The editor saves under the text as it reads, slashes and colons kept in the level's name.
        Navigator.Of(H).OpenLevelEditor(NowText());
    }

    /// <summary>The moment as the platform writes a date and time in general form.</summary>
    private string NowText() => H.Dates.Now.ToString("G", CultureInfo.CurrentCulture);

    // ----- pop-ups and the notice -----

    private bool PopUpOpen => panelCreateMap.activeSelf || panelDelete.activeSelf;

    private static void ShowBox(GameObject panel, RectTransform box)
    {
        panel.SetActive(true);
        box.KillTweens();
        box.localScale = Vector3.Zero;
        box.TweenScale(1f, PopUpSeconds).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>Shrinks the box away and then hides the pop-up (<paramref name="at"/>: at once).</summary>
    private static void HideBox(GameObject panel, RectTransform box, bool at)
    {
        if (!panel.activeSelf) return;
        box.KillTweens();
        if (at) { box.localScale = Vector3.Zero; panel.SetActive(false); return; }
        // Not taking touches while it shrinks.
        var group = panel.GetComponent<CanvasGroup>();
        if (group != null) group.blocksRaycasts = false;
        box.TweenScale(0f, PopUpSeconds).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            if (group != null) group.blocksRaycasts = true;
            if (panel.Exists()) panel.SetActive(false);
        });
    }

    /// <summary>Where the notice line prefers to sit, from the screen's centre.</summary>
    public const float NoticeY = -380f;

    /// <summary>A short line at the bottom of the screen that goes by itself.</summary>
    public void ShowNotice(string text)
    {
        lastNotice = text;
        noticeLabel.text = text;
        noticeBox.gameObject.SetActive(true);
        // Off the rows' buttons: at the bottom unless a row's buttons lie there.
        var rt = noticeBox.rectTransform;
        float s = rt.gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        float y = NoticePlace.FreeY(H, rt.sizeDelta * s, 540f + NoticeY * s);
        rt.anchoredPosition = new System.Numerics.Vector2(0, (y - 540f) / s);
        if (_noticeRoutine != null) StopCoroutine(_noticeRoutine);
        _noticeRoutine = StartCoroutine(HideNoticeLater());
    }

    private IEnumerator HideNoticeLater()
    {
        var t = noticeBox.transform;
        t.KillTweens();
        t.localScale = new Vector3(0.6f, 0.6f, 1f);
        t.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
        yield return new WaitForSecondsRealtime(NoticeSeconds);
        noticeBox.gameObject.SetActive(false);
        _noticeRoutine = null;
    }

    // ----- the keyboard -----

    protected override void Update()
    {
        if (!isOpen) return;
        var input = H.Input;
        if (panelDelete.activeSelf && pendingDelete != null)
        {
            if (input.GetKeyDown(Key.Escape)) CancelDelete();
            else if (input.GetKeyDown(Key.Enter)) ConfirmDelete();
            return;
        }
        if (panelCreateMap.activeSelf)
        {
            if (input.GetKeyDown(Key.Escape)) HidePopupNewName();
            else if (input.GetKeyDown(Key.Enter)) NewNameDialog();
            return;
        }
        if (PopUpOpen) return; // one still shrinking away
        // Escape is the library's own only while nothing stands over it (one step back at a time).
        if (_back.Back(H, gameObject)) { Close(); return; }
        if (input.GetKeyDown(Key.Escape)) return;
        if (input.GetKeyDown(Key.N)) { ShowPopupNewName(); return; }
        if (rows.Count == 0) return;
        int i = Math.Max(0, selectedIndex);
        if (input.GetKeyDown(Key.Right)) Select(i + 1);
        else if (input.GetKeyDown(Key.Left)) Select(i - 1);
        else if (input.GetKeyDown(Key.Down)) Select(Math.Min(rows.Count - 1, i + Columns));
        else if (input.GetKeyDown(Key.Up)) Select(i - Columns >= 0 ? i - Columns : i);
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) Play(rows[i]);
        else if (input.GetKeyDown(Key.E)) Edit(rows[i]);
        else if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace)) AskDelete(rows[i]);
    }
}
