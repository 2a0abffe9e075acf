using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Library;

/// <summary>
/// One row of the custom level library: the level's picture and name, and its edit, delete and
/// play buttons; a touch on the row's background plays it too.
/// </summary>
public sealed class CustomLevelScrollElement : Component
{
    public const float RowWidth = 560f, RowHeight = 540f;
    public static readonly Vector2 PictureSize = new(LevelThumbnails.Width, LevelThumbnails.Height);

    /// <summary>The level's name, as the row's edit and delete actions use it.</summary>
    public string nameLevel = "";
    public Image iconLevel = null!;
    public Text nameLevelTxt = null!;
    public Button _editButton = null!, _deleteButton = null!, _playButton = null!, _bgButton = null!;
    public Image frame = null!;
    /// <summary>The level shown.</summary>
    public CustomLevel? Level { get; private set; }
    /// <summary>Chosen with the keyboard.</summary>
    public bool selected { get; private set; }

    public static CustomLevelScrollElement Create(Transform parent, CustomLevelSelectPanel panel)
    {
        var frame = UIBuild.Box("Level", parent, Vector2.Zero, new Vector2(RowWidth, RowHeight), UiTheme.Palette.Card, ImageShape.RoundedRect);
        frame.cornerRadius = 26f;
        var row = frame.gameObject.AddComponent<CustomLevelScrollElement>();
        row.frame = frame;
        row._bgButton = frame.gameObject.AddComponent<Button>();
        row._bgButton.targetGraphic = frame;

        var inner = UIBuild.Box("Inner", frame.transform, Vector2.Zero, new Vector2(RowWidth - 14, RowHeight - 14), UiTheme.Palette.Card, ImageShape.RoundedRect);
        inner.cornerRadius = 22f;
        inner.raycastTarget = false;
        var stage = UIBuild.Box("Stage", inner.transform, new Vector2(0, 73), PictureSize, UiTheme.Palette.Sky, ImageShape.RoundedRect);
        stage.cornerRadius = 12f;
        stage.raycastTarget = false;
        row.iconLevel = UIBuild.Box("Icon", stage.transform, Vector2.Zero, PictureSize, Color.White);
        row.iconLevel.preserveAspect = true;
        row.iconLevel.raycastTarget = false;
        row.nameLevelTxt = UIBuild.Label("Name", inner.transform, new Vector2(0, -144), new Vector2(RowWidth - 40, 56), "", UiTheme.FontSize.Body, Color.White);
        row.nameLevelTxt.raycastTarget = false;
        row.nameLevelTxt.translate = false; // the player's own name for the level

        var size = new Vector2(156, 80);
        row._editButton = UIBuild.Button("EditButton", inner.transform, new Vector2(-172, -214), size, LibraryTexts.Edit, UiTheme.Palette.Blue, () => panel.Edit(row));
        row._deleteButton = UIBuild.Button("DeleteButton", inner.transform, new Vector2(0, -214), size, LibraryTexts.Delete, UiTheme.Palette.Red, () => panel.AskDelete(row));
        row._playButton = UIBuild.Button("PlayButton", inner.transform, new Vector2(172, -214), size, LibraryTexts.Play, UiTheme.Palette.Green, () => panel.Play(row));
        row._bgButton.onClick.AddListener(() => panel.Play(row));
        return row;
    }

    /// <summary>Fills the row from a level.</summary>
    public void Init(CustomLevel level)
    {
        Level = level;
        nameLevel = level.Name;
        var host = this.host ?? GameHost.Current;
        var picture = host == null ? null : LevelThumbnails.Of(host).For(level);
        iconLevel.sprite = picture;
        iconLevel.gameObject.SetActive(picture != null);
        nameLevelTxt.text = DisplayName(level.Name);
        gameObject.name = "Level " + level.Name;
    }

    /// <summary>Widest name a row shows, in widths of a Chinese character.</summary>
    public const float MaxNameWidth = 11f;

    /// <summary>A level's name as a row shows it: control characters as spaces, and a name too wide
    /// for the row cut with "…" (a level file may carry any text as its name).</summary>
    public static string DisplayName(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length);
        float width = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            var r = System.Text.Rune.IsControl(rune) ? new System.Text.Rune(' ') : rune;
            float w = r.Value < 0x1100 ? 0.55f : 1f;
            if (width + w > MaxNameWidth + 0.001f) return sb.ToString().TrimEnd() + "…";
            width += w;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    public void SetSelected(bool on)
    {
        selected = on;
        frame.color = on ? UiTheme.Palette.Yellow : UiTheme.Palette.Card;
    }
}
