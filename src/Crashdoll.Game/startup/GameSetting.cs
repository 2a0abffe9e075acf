namespace Crashdoll.Game.Startup;

public enum ChannelType { Android = 0, Ios = 1, WeiXin = 2, TiKTok = 3, NoAd = 4 }

public enum AnalyticsType { NoAnalytics = 0, GravityEngine = 1 }

/// <summary>The release channel of a scene; the services bridge picks its back ends from it.
/// The desktop build has no ads SDK, so it runs as <see cref="ChannelType.NoAd"/>.</summary>
public sealed class GameSetting : SceneSingleton<GameSetting>
{
    public ChannelType appChannelType = ChannelType.NoAd;
    public AnalyticsType analyticsType = AnalyticsType.NoAnalytics;

    public bool IsAndroid => appChannelType == ChannelType.Android;
    public bool IsIos => appChannelType == ChannelType.Ios;
    public bool IsWeiXin => appChannelType == ChannelType.WeiXin;
    public bool IsTiKTok => appChannelType == ChannelType.TiKTok;
    public bool IsNoAd => appChannelType == ChannelType.NoAd;
    public bool isGravityEngine => analyticsType == AnalyticsType.GravityEngine;
}
