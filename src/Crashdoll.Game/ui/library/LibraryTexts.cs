namespace Crashdoll.Game.UI.Library;

/// <summary>Every text the custom level library shows, in one place.</summary>
public static class LibraryTexts
{
    /// <summary>The menu's button and the screen's title.</summary>
    public const string Title = "自定义关卡";
    public const string NewLevel = "新建关卡";
    public const string Edit = "编辑";
    public const string Delete = "删除";
    public const string Play = "开始";
    public const string Cancel = "取消";
    public const string Create = "创建";
    /// <summary>What "new" and "edit" say while the level editor is not there yet.</summary>
    public const string ComingSoon = "即将开放";
    public const string Empty = "还没有关卡。把 .lvl 关卡文件拖进窗口即可导入。";
    public const string Hint = "把 .lvl 关卡文件拖进窗口即可导入　方向键选择　回车开始　Delete 删除　Esc 返回";
    public const string NewLevelName = "关卡名称：{0}";
    public const string DeleteTitle = "删除关卡";
    public const string DeleteQuestion = "确定删除「{0}」吗？\n删除后无法恢复。";

    // what became of files dropped on the window
    public const string Imported = "已导入关卡「{0}」";
    public const string ImportedMany = "已导入 {0} 个关卡";
    public const string AlreadyThere = "关卡「{0}」已在关卡库中";
    public const string NotALevelFile = "只能导入 .lvl 关卡文件";
    public const string Refused = "无法导入「{0}」：文件已损坏或不是关卡";
    public const string NotSaved = "无法保存关卡「{0}」";
    public const string SomeRefused = "，{0} 个文件无法导入";
}
