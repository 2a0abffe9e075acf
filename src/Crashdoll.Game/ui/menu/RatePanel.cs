using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Economy;
using Crashdoll.Game.Session;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.UI.Menu;

/// <summary>
/// The rating panel: five stars, a rate button (which stores that the player rated) and a no
/// button. It answers the game's rating request, but its <see cref="Show"/> does nothing, so the
/// play's rating prompt never brings it up. One per game, kept across scenes, hidden from its start.
/// </summary>
public sealed class RatePanel : Component, IRatePanel
{
    public const string Title = "喜欢这个游戏吗？";
    public const string RateCaption = "评分";
    public const string NoCaption = "不了";
    public const int Stars = 5;

    private static RatePanel? _instance { get => HostSlot.Raw<RatePanel>(); set => HostSlot.SetRaw(value); }

    public GameObject? panel;
    public readonly List<Image> stars = new();
    /// <summary>How many stars are lit.</summary>
    public int chosen;

    public static readonly Color StarLit = UiTheme.Palette.Yellow, StarDark = UiTheme.Palette.Gray;

    /// <summary>The running game's panel, built (and answering the rating request) on first use.</summary>
    public static RatePanel Ensure(GameHost host)
    {
        if (SingletonCheck.IsLive(_instance, host)) return _instance!;
        return Build(host);
    }

    protected override void Awake()
    {
        if (SingletonCheck.IsLive(_instance, host) && _instance != this) { Destroy(gameObject); return; }
        _instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => Hide();

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        if (host != null) GameSession.Of(host).Withdraw<IRatePanel>(this);
    }

    /// <summary>Does nothing: the panel is never brought up.</summary>
    public void Show() { }

    public void Hide() => panel?.SetActive(false);

    /// <summary>A star button: lights the stars up to the <paramref name="count"/>th.</summary>
    public void ChooseStars(int count)
    {
        chosen = Math.Clamp(count, 0, stars.Count);
        for (int i = 0; i < stars.Count; i++) stars[i].color = i < chosen ? StarLit : StarDark;
    }

    /// <summary>The rate button: the player has rated; the panel goes.</summary>
    public void Rate()
    {
        var pd = PlayerPersistentData.instance;
        if (pd != null) pd.CanShowRate = 1;
        Hide();
    }

    private static RatePanel Build(GameHost host)
    {
        var canvas = UIBuild.Canvas("RatePanel", 60);
        var rate = canvas.gameObject.AddComponent<RatePanel>();
        var mask = UIBuild.Fill("Panel", canvas.transform);
        mask.gameObject.AddComponent<Image>().color = UiTheme.Palette.Mask;
        rate.panel = mask.gameObject;
        var box = UIBuild.Box("Box", mask, Vector2.Zero, new Vector2(760, 460), UiTheme.Palette.Panel, ImageShape.RoundedRect);
        box.cornerRadius = UiTheme.Shape.PanelRadius;
        UIBuild.Label("Title", box.transform, new Vector2(0, 150), new Vector2(700, 90), Title, UiTheme.FontSize.PanelTitle, Color.White);
        for (int i = 0; i < Stars; i++)
        {
            int n = i + 1;
            var star = UIBuild.Button("Star" + n, box.transform, new Vector2(-240 + i * 120, 20), new Vector2(96, 96), "", StarDark, () => rate.ChooseStars(n));
            ((Image)star.targetGraphic!).shape = ImageShape.Circle;
            rate.stars.Add((Image)star.targetGraphic!);
        }
        UIBuild.Button("Rate", box.transform, new Vector2(-150, -150), new Vector2(260, 100), RateCaption, UiTheme.Palette.Green, rate.Rate);
        UIBuild.Button("No", box.transform, new Vector2(150, -150), new Vector2(260, 100), NoCaption, UiTheme.Palette.Red, rate.Hide);
        mask.gameObject.SetActive(false);
        GameSession.Of(host).Answer<IRatePanel>(rate);
        return rate;
    }
}
