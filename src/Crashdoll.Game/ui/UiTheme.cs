using System.Numerics;
using Crashdoll.Engine;

namespace Crashdoll.Game.UI;

/// <summary>
/// The look every screen is built with: the palette, the button sizes and the font sizes the
/// screens share, and the shapes of their panels. Screen builders read these instead of writing
/// their own numbers, so a colour or a size changes in one place for every screen.
/// </summary>
public static class UiTheme
{
    public static class Palette
    {
        /// <summary>The sky behind the boot, the menu, the unfinished scenes and the play.</summary>
        public static readonly Color Sky = Color.FromBytes(150, 205, 240);
        /// <summary>Dark text on the sky, bar tracks, the balance pills.</summary>
        public static readonly Color Ink = Color.FromBytes(40, 52, 70);
        /// <summary>The panes over the play (score, power bar track).</summary>
        public static readonly Color Pane = Color.FromBytes(40, 52, 70, 230);
        /// <summary>The menu's coin counter.</summary>
        public static readonly Color CoinPane = Color.FromBytes(40, 52, 70, 220);
        /// <summary>Pop-up panels.</summary>
        public static readonly Color Panel = Color.FromBytes(52, 64, 86);
        /// <summary>The cards of the doll and vehicle lists.</summary>
        public static readonly Color Card = Color.FromBytes(72, 88, 116);
        /// <summary>The loader's cover while a scene loads.</summary>
        public static readonly Color Cover = Color.FromBytes(20, 28, 40, 235);
        /// <summary>The menu's ground strip.</summary>
        public static readonly Color Ground = Color.FromBytes(60, 62, 66);

        /// <summary>Go buttons: play, resume, replay, claim, pick.</summary>
        public static readonly Color Green = Color.FromBytes(76, 196, 80);
        /// <summary>Secondary buttons, the owned badge.</summary>
        public static readonly Color Blue = Color.FromBytes(60, 140, 230);
        /// <summary>Leaving, closing, the power bar's fill, the new-best badge.</summary>
        public static readonly Color Red = Color.FromBytes(225, 80, 70);
        /// <summary>Scores, coins, the props and kit buttons, the selected card, bar fills.</summary>
        public static readonly Color Yellow = Color.FromBytes(255, 196, 40);
        /// <summary>The way back from an unfinished scene.</summary>
        public static readonly Color Orange = Color.FromBytes(255, 170, 40);
        /// <summary>The mark in the middle of a coin.</summary>
        public static readonly Color CoinMark = Color.FromBytes(230, 150, 20);
        /// <summary>The icon that rides a loading bar.</summary>
        public static readonly Color Beacon = Color.FromBytes(230, 70, 60);
        /// <summary>A price the balance does not cover, a reward-only item.</summary>
        public static readonly Color Gray = Color.FromBytes(120, 128, 140);

        /// <summary>The dark mask behind a pop-up.</summary>
        public static readonly Color Mask = new(0, 0, 0, 0.7f);
        /// <summary>A text's drop shadow.</summary>
        public static readonly Color Shadow = new(0, 0, 0, 0.35f);
        /// <summary>A picture of an item not owned yet.</summary>
        public static readonly Color Dimmed = new(1f, 1f, 1f, 0.55f);
        public static readonly Color Clear = new(0, 0, 0, 0);
    }

    public static class ButtonSize
    {
        /// <summary>The menu's play button.</summary>
        public static readonly Vector2 Hero = new(420, 130);
        /// <summary>The buttons of the pause menu and the results.</summary>
        public static readonly Vector2 Wide = new(420, 110);
        /// <summary>The lesser buttons of the results (to the menu, unlock the map).</summary>
        public static readonly Vector2 WideLow = new(420, 90);
        /// <summary>The way back from an unfinished scene.</summary>
        public static readonly Vector2 Back = new(360, 120);
        /// <summary>The buttons shown during a play (eject, kit, reset).</summary>
        public static readonly Vector2 Action = new(240, 110);
        /// <summary>The pose arrows and the map button.</summary>
        public static readonly Vector2 Arrow = new(130, 110);
        /// <summary>The square buttons at the screen's edge (pause, colour).</summary>
        public static readonly Vector2 Square = new(110, 110);
        /// <summary>A pop-up's round close button.</summary>
        public static readonly Vector2 Close = new(96, 96);
        /// <summary>A button's caption is this share of its height.</summary>
        public const float CaptionShare = 0.45f;
    }

    public static class FontSize
    {
        /// <summary>The game's name on the boot screen.</summary>
        public const float BootTitle = 120;
        /// <summary>The game's name on the menu.</summary>
        public const float Title = 110;
        /// <summary>The end-of-play countdown.</summary>
        public const float Countdown = 220;
        /// <summary>A pop-up's title.</summary>
        public const float PanelTitle = 58;
        /// <summary>A line of text on a screen of its own (an unfinished scene).</summary>
        public const float Message = 52;
        /// <summary>Emphasised labels: the power, the claim title.</summary>
        public const float Emphasis = 50;
        /// <summary>Body text: the menu's line, the results' values, a list's message.</summary>
        public const float Body = 44;
        /// <summary>Rows of the results and badges.</summary>
        public const float Row = 40;
        /// <summary>Small labels: pane titles, loading hints, card names.</summary>
        public const float Small = 36;
        /// <summary>The smallest labels: badge texts.</summary>
        public const float Tiny = 32;
    }

    public static class Shape
    {
        /// <summary>Corner radius of pop-up panels.</summary>
        public const float PanelRadius = 36f;
    }
}
