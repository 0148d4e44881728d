using System.Numerics;
using Standoff.Platform;

namespace Standoff.Scenes;

/// <summary>
/// The game's colours and text styles in one place. Screens name a role (a panel, a title, a button's
/// caption) rather than a number, so a new menu looks like the old ones by default.
/// </summary>
public static class Palette
{
    // --- Text colours ------------------------------------------------------------------------------
    public static readonly Color White = Color.white;
    /// <summary>Titles of the popups, counters that matter (score, price, combo).</summary>
    public static readonly Color Gold = Color.FromHex(0xFFD23F);
    /// <summary>The settings and pause titles, the best score's caption on the main menu.</summary>
    public static readonly Color Cream = Color.FromHex(0xFFE08A);
    /// <summary>The daily reward's title and amount.</summary>
    public static readonly Color RewardGold = Color.FromHex(0xFFD34D);
    /// <summary>Captions under and beside the figures, quiet buttons' texts.</summary>
    public static readonly Color SoftWhite = Color.FromHex(0xC9CDE0);
    public static readonly Color Fail = Color.FromHex(0xFF6B6B);
    public static readonly Color Complete = Color.FromHex(0x7CF29C);

    // --- Surfaces ----------------------------------------------------------------------------------
    /// <summary>The navy of the run's popups (game over, shortcut); the revive panel is a shade more opaque.</summary>
    public static readonly Color Panel = Color.FromHex(0x1D2138, 0.95f);
    public static readonly Color RevivePanel = Color.FromHex(0x1D2138, 0.97f);
    /// <summary>The slate of the menus' popups (settings, pause, daily reward).</summary>
    public static readonly Color MenuPanel = Color.FromHex(0x262B47);
    /// <summary>A box inside a panel (a figure, the tip).</summary>
    public static readonly Color Box = Color.FromHex(0x11142A, 0.85f);
    /// <summary>A quiet, flat button (keep trying, survival guide).</summary>
    public static readonly Color SecondaryButton = Color.FromHex(0x4A5288);
    /// <summary>A refusal, and the round buttons of the gear and the pause.</summary>
    public static readonly Color Muted = Color.FromHex(0x3A4170);
    public static readonly Color WalletBar = Color.FromHex(0x14172A, 0.72f);
    public static readonly Color SliderTrack = Color.FromHex(0x141729);
    /// <summary>A slider's fill, a toggle that is on, the menus' top strip.</summary>
    public static readonly Color On = Color.FromHex(0x4CD37A);
    public static readonly Color Off = Color.FromHex(0x7A3347);
    public static readonly Color Heart = Color.FromHex(0xFF4D6D);
    public static readonly Color Humanity = Color.FromHex(0x6EA8FF);
    public static readonly Color Gem = Color.FromHex(0x8E5CFF);
    public static readonly Color GemEdge = Color.FromHex(0xB99BFF);
    public static readonly Color Ring = Color.FromHex(0x2C3254);
    public static readonly Color RingInner = Color.FromHex(0x11142A);
    /// <summary>The empty part of a bar that drains or fills.</summary>
    public static readonly Color Track = Color.FromHex(0x0B0D1C);
    /// <summary>The run's meters: the frame of a pip.</summary>
    public static readonly Color PipOutline = Color.FromHex(0x1A1B2E);
    /// <summary>The full-screen flashes of a bite, a heal and a humanity loss, and the drunk effect's tint.</summary>
    public static readonly Color DamageFlash = Color.FromHex(0xE0122E), HealFlash = Color.FromHex(0x3BE08A),
        HumanityFlash = Color.FromHex(0x9B5CFF), Drunk = Color.FromHex(0x9BE83C);
    /// <summary>The grades over a slot.</summary>
    public static readonly Color Miss = Color.FromHex(0xD3D7E2), Oops = Color.FromHex(0xFF4D4D), Good = Color.FromHex(0x7CF29C);
    public static readonly Color Restart = Color.FromHex(0xF2A23A);
    public static readonly Color Home = Color.FromHex(0x5C7CF0);
    /// <summary>The shop menus' top strip behind their title and way back.</summary>
    public static readonly Color MenuStrip = Color.FromHex(0x0B0E1C, 0.55f);
    /// <summary>The well a scrolling list sits in (achievements, leaderboards).</summary>
    public static readonly Color ListWell = Color.FromHex(0x0B0E1C, 0.35f);
    /// <summary>A price button paid in zoins; one paid in gems takes <see cref="Gem"/>.</summary>
    public static readonly Color ZoinPrice = Color.FromHex(0xF2A23A);
    /// <summary>A notice over everything that something is wrong (progress cannot be saved).</summary>
    public static readonly Color Notice = Color.FromHex(0x3B0F16, 0.92f);

    // --- The shop menus ------------------------------------------------------------------------------
    /// <summary>Each menu's own background: a dark shade of its own, so each menu is known at a glance.</summary>
    public static readonly Color LockerBackground = Color.FromHex(0x17203A), UpgradesBackground = Color.FromHex(0x152C2A),
        PowersBackground = Color.FromHex(0x26183F), LeaderboardsBackground = Color.FromHex(0x132642), AchievementsBackground = Color.FromHex(0x33240F);
    /// <summary>The soft glow behind the middle of a menu's background.</summary>
    public static readonly Color BackdropGlow = new(1, 1, 1, 0.10f);
    /// <summary>The warm light on the gun locker's stage.</summary>
    public static readonly Color Spotlight = new(1f, 0.92f, 0.7f, 0.22f);
    /// <summary>A card on a menu's background: an upgrade's row, a power slot.</summary>
    public static readonly Color Card = Color.FromHex(0x0B0E1C, 0.45f);
    /// <summary>A locked power slot's card, darker over the card.</summary>
    public static readonly Color LockedCard = Color.FromHex(0x0B0E1C, 0.62f);
    /// <summary>The well of an empty power slot, and the plus in it.</summary>
    public static readonly Color EmptyWell = Color.FromHex(0x0B0E1C, 0.5f);
    public static readonly Color PlusMark = new(1, 1, 1, 0.55f);
    /// <summary>The mark of a gun or a power in use.</summary>
    public static readonly Color EquippedMark = Color.FromHex(0x0B0E1C, 0.6f);
    /// <summary>A level dot not held yet.</summary>
    public static readonly Color DotOff = new(0, 0, 0, 0.45f);
    /// <summary>The disc with a power slot's number.</summary>
    public static readonly Color SlotNumber = Color.FromHex(0x5B3FA8);
    /// <summary>The button that changes the power in a slot.</summary>
    public static readonly Color ChangeButton = Color.FromHex(0x5C7CF0);
    /// <summary>The well the powers' list scrolls in.</summary>
    public static readonly Color PowersListWell = new(0, 0, 0, 0.18f);
    /// <summary>The line between two entries of a list.</summary>
    public static readonly Color Divider = new(1, 1, 1, 0.12f);
    /// <summary>The flare behind a run's power icon when its power acts.</summary>
    public static readonly Color PowerGlow = new(1f, 0.86f, 0.4f, 1f);
    /// <summary>A goal's row, and its bright look with the glow in it once it is completed.</summary>
    public static readonly Color GoalRow = Color.FromHex(0x1E2038, 0.92f), GoalRowDone = Color.FromHex(0x6E5212, 0.96f);
    public static readonly Color GoalGlow = new(1f, 0.85f, 0.4f, 0.25f);
    /// <summary>The strip that announces a goal completed in a run.</summary>
    public static readonly Color GoalBanner = Color.FromHex(0x1D2138);

    // --- The main menu, the guide and the leaderboards ---------------------------------------------
    /// <summary>The shade at the main menu's foot that keeps its controls readable over any hour of the skyline.</summary>
    public static readonly Color MenuShade = new(0.05f, 0.06f, 0.12f, 0.35f);
    /// <summary>The main menu's tiles: the shops bright, each in its own colour; the guide and the rankings quieter.</summary>
    public static readonly Color GunsTile = Color.FromHex(0xF2A23A), UpgradesTile = Color.FromHex(0x3FC27A),
        PowersTile = Color.FromHex(0x8E5CFF), QuietTile = Color.FromHex(0x5C6AB0);
    /// <summary>Under a tile's caption.</summary>
    public static readonly Color TileShadow = new(0, 0, 0, 0.6f);
    public static readonly Color GuideBackground = Color.FromHex(0x361620);
    /// <summary>The guide's profile and how-to-deal panels, and their strips.</summary>
    public static readonly Color GuidePanel = Color.FromHex(0x140A12, 0.78f);
    public static readonly Color ProfileStrip = Color.FromHex(0x6EA8FF), HowToStrip = Color.FromHex(0xFFD23F);
    public static readonly Color HowToTag = Color.FromHex(0x3A2A08, 0.9f);
    /// <summary>The mark that a kind is in the runs now.</summary>
    public static readonly Color InPlayMark = Color.FromHex(0x143A22, 0.9f);
    /// <summary>The light on the guide's stage and the shadow under the figures' feet.</summary>
    public static readonly Color GuideSpotlight = new(1f, 0.85f, 0.75f, 0.16f), FloorShadow = new(0, 0, 0, 0.6f);
    /// <summary>A leaderboard's rows, every other one a shade darker; the player's own, and the player's row held in view.</summary>
    public static readonly Color BoardRow = Color.FromHex(0x22345A, 0.92f), BoardRowAlt = Color.FromHex(0x1B2B4C, 0.92f),
        BoardPlayer = Color.FromHex(0x7A5A14), BoardOverlay = Color.FromHex(0x9C7418);
    /// <summary>The cups of the first three places: gold, silver, bronze.</summary>
    public static readonly Color[] Cups = [Color.FromHex(0xFFD34D), Color.FromHex(0xD7DCE8), Color.FromHex(0xE0905A)];

    // --- What lies behind a popup ------------------------------------------------------------------
    public static readonly Color MenuDim = new(0, 0, 0, 0.62f);
    public static readonly Color PopupDim = new(0, 0, 0, 0.66f);
    public static readonly Color ReviveDim = new(0.02f, 0.02f, 0.06f, 0.72f);
    public static readonly Color GameOverDim = new(0.03f, 0.04f, 0.09f, 0.62f);
    /// <summary>The stand-in advertising card, opaque over everything.</summary>
    public static readonly Color AdCard = Color.FromHex(0x101322);

    // --- Shadows -----------------------------------------------------------------------------------
    /// <summary>The soft shadow under every language label.</summary>
    public static readonly Color LabelShadow = new(0, 0, 0, 0.45f);
    /// <summary>The harder shadow under big numbers and titles.</summary>
    public static readonly Color Shadow = new(0, 0, 0, 0.5f);
    /// <summary>Under a caption on a green pill.</summary>
    public static readonly Color GreenShadow = new(0.05f, 0.25f, 0.1f, 0.6f);
    /// <summary>Under a caption on a gem button.</summary>
    public static readonly Color GemShadow = new(0.15f, 0.05f, 0.3f, 0.6f);
    public static readonly Color None = new(0, 0, 0, 0);

    // --- Text styles -------------------------------------------------------------------------------
    /// <summary>A popup's headline (revive).</summary>
    public static readonly TextStyle Title = new(88, Gold) { drop = 6 };
    /// <summary>The shortcut's headline, a touch bigger: one short word.</summary>
    public static readonly TextStyle TitleLarge = new(90, Gold);
    /// <summary>The game-over headline.</summary>
    public static readonly TextStyle Headline = new(100, White) { drop = 7 };
    /// <summary>The settings and pause headline.</summary>
    public static readonly TextStyle MenuTitle = new(76, Cream);
    /// <summary>The daily reward's headline: no shadow, fitted down to 40.</summary>
    public static readonly TextStyle RewardTitle = new(84, RewardGold) { shadow = None, minSize = 40 };
    /// <summary>A popup's message under its title, wrapped.</summary>
    public static readonly TextStyle Message = new(44, White);
    /// <summary>The daily reward's message: plain, no fitting.</summary>
    public static readonly TextStyle PlainMessage = new(46, White) { shadow = None, fit = false };
    /// <summary>A caption on a big pill (revive, skip level).</summary>
    public static readonly TextStyle BigCaption = new(64, White);
    /// <summary>A caption on a menu pill (resume, close, restart).</summary>
    public static readonly TextStyle Caption = new(56, White);
    /// <summary>A caption on a small, quiet button (keep trying, no thanks).</summary>
    public static readonly TextStyle SmallCaption = new(46, White);
    /// <summary>A shop menu's title on its top strip.</summary>
    public static readonly TextStyle StripTitle = new(80, Cream) { drop = 6 };
    /// <summary>A row's name in a list (music, sound, vibration).</summary>
    public static readonly TextStyle RowLabel = new(52, White) { align = TextAlign.Left };
    /// <summary>The revive's whole seconds in their ring.</summary>
    public static readonly TextStyle Countdown = new(130, White) { shadow = Shadow, drop = 6, fit = false, wrap = false };
    /// <summary>The gem price on the revive button.</summary>
    public static readonly TextStyle GemPrice = new(68, White) { shadow = GemShadow, fit = false, wrap = false };
    /// <summary>A small count of what the player holds, beside its icon.</summary>
    public static readonly TextStyle HeldCount = new(54, SoftWhite) { shadow = None, fit = false, wrap = false, align = TextAlign.Left };
    /// <summary>The wallet's counters at the top of the screen.</summary>
    public static readonly TextStyle WalletCount = new(64, White) { shadow = None, minSize = 28, wrap = false };
    /// <summary>The day of the daily reward's streak.</summary>
    public static readonly TextStyle RewardDay = new(80, White) { shadow = None, minSize = 36 };
    /// <summary>The zoins of the daily reward beside their icon.</summary>
    public static readonly TextStyle RewardAmount = new(100, RewardGold) { shadow = None, fit = false, align = TextAlign.Left };
    /// <summary>A caption straight on a button, plain.</summary>
    public static readonly TextStyle PlainCaption = new(64, White) { shadow = None, fit = false };
    /// <summary>The start control's caption.</summary>
    public static readonly TextStyle StartCaption = new(84, White) { shadow = GreenShadow };
    /// <summary>A big number (the score on the game-over menu, the best score).</summary>
    public static readonly TextStyle Number = new(66, White) { shadow = Shadow, drop = 5, minSize = 66 * 0.4f, wrap = false };
    /// <summary>The run's score on the game-over menu.</summary>
    public static readonly TextStyle Score = new(150, Gold) { shadow = Shadow, drop = 8, minSize = 150 * 0.4f, wrap = false };
    /// <summary>The tip on the game-over menu, fitted into its box.</summary>
    public static readonly TextStyle Tip = new(36, White) { shadow = None, minSize = 22 };
    /// <summary>The caption of a figure or a box (best, zoins, kills, score, tip).</summary>
    public static readonly TextStyle BoxCaption = new(34, SoftWhite);
    /// <summary>The stand-in advertising card's headline, its notice, the placement's name, the countdown and the skip.</summary>
    public static readonly TextStyle AdTitle = new(110, RewardGold) { shadow = None, minSize = 48, wrap = false };
    public static readonly TextStyle AdNotice = new(50, SoftWhite) { shadow = None, minSize = 28 };
    public static readonly TextStyle AdPlacement = new(40, SoftWhite) { shadow = None, fit = false, wrap = false };
    public static readonly TextStyle AdCountdown = new(190, White) { shadow = None, fit = false, wrap = false };
    public static readonly TextStyle AdSkip = new(64, White) { shadow = None, fit = false, wrap = false };
    /// <summary>A big amount beside its icon (a price, a reward).</summary>
    public static readonly TextStyle Amount = new(96, Gold) { shadow = Shadow, fit = false, wrap = false, align = TextAlign.Left, drop = 4 };
    /// <summary>A notice's one line of what is wrong, fitted on one line.</summary>
    public static readonly TextStyle NoticeTitle = new(44, Gold) { minSize = 26, wrap = false };
    /// <summary>The notice's smaller line of what to do about it.</summary>
    public static readonly TextStyle NoticeHint = new(30, White) { shadow = None, minSize = 18, wrap = false };
}

/// <summary>
/// How a label looks: size (the largest when it shrinks to fit), colour, shadow and its drop, alignment.
/// A fitted label shrinks down to <see cref="minSize"/>, by default half its size.
/// </summary>
public sealed record TextStyle(float size, Color color)
{
    public Color shadow { get; init; } = Palette.LabelShadow;
    /// <summary>How far the shadow falls below the text, in canvas units.</summary>
    public float drop { get; init; } = 4;
    public bool fit { get; init; } = true;
    public float minSize { get; init; } = size * 0.5f;
    public bool wrap { get; init; } = true;
    public TextAlign align { get; init; } = TextAlign.Center;

    /// <summary>The same style at another size, fitting down to half of it.</summary>
    public TextStyle Sized(float s) => this with { size = s, minSize = s * 0.5f };

    public void ApplyTo(TextLabel t)
    {
        t.size = size;
        t.color = color;
        t.shadowColor = shadow;
        t.shadowOffset = new Vector2(0, -drop);
        t.bestFit = fit;
        if (fit) { t.maxFontSize = size; t.minFontSize = minSize; }
        t.wrap = wrap;
        t.alignment = align;
    }
}
