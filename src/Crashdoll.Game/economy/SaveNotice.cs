using Crashdoll.Engine.Storage;
using K = Crashdoll.Game.Economy.PrefKeys;

namespace Crashdoll.Game.Economy;

/// <summary>
/// What the player is told about their saved progress when the store could not be used as it is:
/// that progress cannot be saved and why, or what was kept of a damaged save.
/// </summary>
public static class SaveNotice
{
    /// <summary>The line for one notice of the store (the store's own state is read for what was kept).</summary>
    public static string Text(StoreNotice notice, IPreferenceStore prefs) => notice.Kind switch
    {
        StoreNoticeKind.ReadOnly => "进度无法保存：" + Cause(notice.Cause),
        StoreNoticeKind.Unavailable => "存档无法读取，进度无法保存：" + Cause(notice.Cause),
        _ => Salvaged(notice, prefs),
    };

    /// <summary>Every notice of the store as one line, or null when there is nothing to say.</summary>
    public static string? Line(IPreferenceStore prefs)
    {
        var notices = prefs.Notices;
        if (notices.Count == 0) return null;
        return string.Join("；", notices.Select(n => Text(n, prefs)).Distinct());
    }

    private static string Cause(StoreCause cause) => cause switch
    {
        StoreCause.FolderReadOnly => "存档文件夹不可写入",
        StoreCause.FileReadOnly => "存档文件为只读",
        StoreCause.InUse => "存档正被另一个程序使用",
        StoreCause.DiskFull => "磁盘已满",
        _ => "存档无法写入",
    };

    // What of a damaged save was kept: the count, and which of the values that matter most are among it.
    private static string Salvaged(StoreNotice notice, IPreferenceStore prefs)
    {
        if (notice.Kept == 0) return "存档已损坏，无法找回，进度已重新开始";
        var named = new List<string>();
        if (prefs.HasKey(K.Coin)) named.Add("金币");
        if (prefs.HasKey(K.ShopItemOwned)) named.Add("已拥有物品");
        if (prefs.HasKey(K.BestScore)) named.Add("最高分");
        string what = named.Count > 0 ? string.Join("、", named) + "等" : "";
        string lost = notice.Lost == 0 ? "" : "，其余已无法读取";
        return $"存档曾损坏，已找回{what}{notice.Kept}项数据{lost}";
    }
}
