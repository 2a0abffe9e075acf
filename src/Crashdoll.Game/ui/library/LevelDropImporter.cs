using System.Collections;
using System.Globalization;
using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Library;

/// <summary>
/// Level files dropped on the window go into the custom level library, whatever screen is up: each
/// ".lvl" file is read (and refused when it does not decode), saved into the level folder and
/// listed; a line at the top of the screen says what happened. The library screen, when it is
/// there, shows the new rows at once. One per game, kept across scenes.
/// </summary>
public sealed class LevelDropImporter : Component
{
    public const float NoticeSeconds = 2.5f;

    public Image banner = null!;
    public Text bannerLabel = null!;
    /// <summary>The last line shown ("" before any).</summary>
    public string lastNotice { get; private set; } = "";
    /// <summary>What the last drop brought, file by file.</summary>
    public IReadOnlyList<ImportResult> lastResults { get; private set; } = Array.Empty<ImportResult>();

    private Coroutine? _hide;

    /// <summary>The importer of a game, made (with its own canvas) on first use.</summary>
    public static LevelDropImporter? Ensure(GameHost? host)
    {
        if (host == null) return null;
        var known = host.Services.Find<LevelDropImporter>();
        if (known.Exists() && !known!.gameObject.isDestroying) return known;
        var canvas = UIBuild.Canvas("LevelDropImporter", 95);
        canvas.gameObject.AddComponent<CanvasAdapter>();
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var banner = UIBuild.Box("Banner", canvas.transform, new Vector2(0, 400), new Vector2(1300, 110), UiTheme.Palette.Pane, ImageShape.RoundedRect);
        banner.cornerRadius = 55f;
        banner.raycastTarget = false;
        var label = UIBuild.Label("Text", banner.transform, Vector2.Zero, new Vector2(1260, 100), "", UiTheme.FontSize.Body, Color.White);
        label.raycastTarget = false;
        banner.gameObject.SetActive(false);
        var importer = canvas.gameObject.AddComponent<LevelDropImporter>();
        importer.banner = banner;
        importer.bannerLabel = label;
        host.Services.Set(importer);
        return importer;
    }

    protected override void OnDestroy()
    {
        if (host != null && host.Services.Find<LevelDropImporter>() == this) host.Services.Remove(this);
    }

    protected override void Update()
    {
        IReadOnlyList<string> files = H.Input.droppedFiles;
        if (files.Count == 0) return;
        // Over the face screen a dropped picture is a face: only level files are the library's.
        if (Session.GameSession.Of(H).Request<Session.ICustomFaces>().isOpen)
            files = files.Where(f => f.EndsWith(".lvl", StringComparison.OrdinalIgnoreCase)).ToList();
        if (files.Count > 0) Import(files);
    }

    /// <summary>Imports the files (also what tests call with what they drop), then says how it went.</summary>
    public void Import(IReadOnlyList<string> files)
    {
        var library = CustomLevelLibrary.Of(H);
        if (library == null) { H.Log.Warn("Dropped files ignored: the game keeps no custom levels"); return; }
        var results = files.Select(library.Import).ToList();
        lastResults = results;
        Show(Describe(results));
        var panel = CustomLevelSelectPanel.instance;
        if (panel != null && panel.rowsBuilt) panel.SyncRows();
    }

    /// <summary>The line for a drop: one file's fate, or how many came in and how many did not.</summary>
    public static string Describe(IReadOnlyList<ImportResult> results)
    {
        if (results.Count == 1)
        {
            var r = results[0];
            string name = CustomLevelScrollElement.DisplayName(r.level?.Name ?? "");
            return r.outcome switch
            {
                ImportOutcome.Imported => Format(LibraryTexts.Imported, name),
                ImportOutcome.AlreadyThere => Format(LibraryTexts.AlreadyThere, name),
                ImportOutcome.NotALevelFile => LibraryTexts.NotALevelFile,
                ImportOutcome.Refused => Format(LibraryTexts.Refused, CustomLevelScrollElement.DisplayName(r.file)),
                _ => Format(LibraryTexts.NotSaved, name),
            };
        }
        int imported = results.Count(r => r.outcome is ImportOutcome.Imported or ImportOutcome.AlreadyThere);
        int refused = results.Count - imported;
        if (imported == 0)
            return results.All(r => r.outcome == ImportOutcome.NotALevelFile) ? LibraryTexts.NotALevelFile
                : Format(LibraryTexts.Refused, CustomLevelScrollElement.DisplayName(results.First(r => r.outcome != ImportOutcome.NotALevelFile).file));
        var line = Format(LibraryTexts.ImportedMany, imported.ToString(CultureInfo.InvariantCulture));
        if (refused > 0) line += Format(LibraryTexts.SomeRefused, refused.ToString(CultureInfo.InvariantCulture));
        return line;
    }

    private static string Format(string pattern, string value) => string.Format(CultureInfo.InvariantCulture, pattern, value);

    private void Show(string text)
    {
        lastNotice = text;
        bannerLabel.text = text;
        banner.gameObject.SetActive(true);
        if (_hide != null) StopCoroutine(_hide);
        _hide = StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        var t = banner.transform;
        t.KillTweens();
        t.localScale = new Vector3(0.6f, 0.6f, 1f);
        t.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
        yield return new WaitForSecondsRealtime(NoticeSeconds);
        banner.gameObject.SetActive(false);
        _hide = null;
    }
}
