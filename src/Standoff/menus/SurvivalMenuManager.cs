using System.Numerics;
using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;

namespace Standoff.Menus;

/// <summary>
/// The survival guide: a page per kind index, the kind's figure moving in its idle clip with its name, what it
/// is and how to deal with it, and a marker when it is in play now. A kind not met yet shows its silhouette and
/// "???". Pages turn by a swipe or the arrows and wrap round; opened after a run it offers to try again.
/// </summary>
public sealed class SurvivalMenuManager : Manager<SurvivalMenuManager>, ISurvivalGuide
{
    /// <summary>How long page 1's two people each stand before the other takes over.</summary>
    public const float civilianTurn = 1.3333334f;
    /// <summary>How long page 22's eyes keep one colour.</summary>
    public const float biPolarTurn = 1f;
    public const float nameFontSize = 80f, lockedNameFontSize = 150f;
    public const string lockedName = "???";

    // Where the panels rest while a page is locked (their start) and while it is unlocked. The arrows rest at
    // the screen's edges on every page: a click where an arrow was must find it on the next page too, and
    // beside the figure they would stand over the silhouette.
    public static readonly Vector3 leftArrowStart = new(-873, 0, 0), leftContainerStart = new(642, -1, 0);
    public static readonly Vector3 rightArrowStart = new(871, 0, 0), rightContainerStart = new(-595, -1, 0);
    public const float leftContainerOpen = 57f, rightContainerOpen = -10.6f;
    public const float leftContainerClosed = 642f, rightContainerClosed = -595.6f;
    public const float containerSlide = 0.5f;
    public const float pulseScale = 1.2f, pulseTime = 0.5f;

    /// <summary>Each page's figure by kind index; its length is the number of pages. Page 8's entry is unused.</summary>
    [Required] public AnimationPlayer?[] zombieAnimators = null!;
    [Required] public AnimationPlayer brideAnimator = null!, groomAnimator = null!;
    /// <summary>Page 8's figure: the element holding the bride and the groom.</summary>
    [Required] public Element brideAndGroom = null!;
    /// <summary>Page 1's second person, standing in turn with the page's own figure.</summary>
    [Required] public AnimationPlayer civilian = null!;
    /// <summary>Page 22's head, whose eyes change colour; each picture with the shape it is drawn to.</summary>
    [Required] public Image bipolarHead = null!;
    public Sprite? bipolarRed, bipolarBlue;
    public PictureFrame bipolarRedFrame, bipolarBlueFrame;
    [Required] public Image nameImage = null!;
    [Required] public Sprite?[] nameSprites = null!;
    public Sprite? noNameSprite;
    [Required] public TextLabel nameText = null!, descriptionText = null!, howToDealText = null!;
    /// <summary>The how-to-deal heading: it pulses while the guide is shown.</summary>
    [Required] public Element howToDealObject = null!;
    [Required] public Element leftContainer = null!, rightContainer = null!;
    [Required] public Element leftArrow = null!, rightArrow = null!;
    /// <summary>The marker that the kind on show is in the current roster.</summary>
    [Required] public Element activeButton = null!;
    /// <summary>Shown when the guide is opened from the game-over menu: it starts a new run.</summary>
    [Required] public Element tryAgainButton = null!;
    Element ISurvivalGuide.tryAgainButton => tryAgainButton;
    /// <summary>"7 / 24" and, on a locked page, when the kind comes; both optional.</summary>
    public TextLabel? pageText, lockedText;

    /// <summary>The page on show; set by the menu manager before the screen is shown.</summary>
    public int currentIndex;
    int ISurvivalGuide.currentIndex { get => currentIndex; set => currentIndex = value; }
    /// <summary>The page drawn before the last redraw.</summary>
    public int previousIndex;

    private Swipe swipe;
    private float civilianTimer;
    private float biPolarTimer;
    private bool biPolarRedEyes;
    /// <summary>The level the page on show was drawn for: a level gained meanwhile (the N key) redraws it.</summary>
    private int drawnLevel;
    private TweenHandle leftMenuTween, rightMenuTween, zoomTween;
    private string[] pageLabels = [];

    public int PageCount => zombieAnimators.Length;

    protected internal override void Awake()
    {
        // Written once: turning pages builds no text of its own.
        pageLabels = new string[PageCount];
        for (int i = 0; i < pageLabels.Length; i++) pageLabels[i] = (i + 1) + " / " + pageLabels.Length;
        element.SetActive(false);
    }

    protected internal override void OnShown()
    {
        leftArrow.localPosition = leftArrowStart;
        leftContainer.localPosition = leftContainerStart;
        rightArrow.localPosition = rightArrowStart;
        rightContainer.localPosition = rightContainerStart;

        zoomTween.Kill(complete: true);
        howToDealObject.localScale = Vector3.One;
        zoomTween = tweens.Scale(howToDealObject, new Vector3(pulseScale), pulseTime).SetLoops(-1, LoopType.Yoyo).SetOwner(this);

        swipe.Reset();
        UpdateVisuals();
    }

    protected internal override void OnHidden()
    {
        zoomTween.Kill(complete: true);
        swipe.Reset();
    }

    // --- Pages -----------------------------------------------------------------------------------------

    public void Next()
    {
        int count = PageCount;
        if (count == 0) return;
        currentIndex = currentIndex + 1 >= count || currentIndex < 0 ? 0 : currentIndex + 1;
        UpdateVisuals();
    }

    public void Previous()
    {
        int count = PageCount;
        if (count == 0) return;
        currentIndex = currentIndex <= 0 || currentIndex >= count ? count - 1 : currentIndex - 1;
        UpdateVisuals();
    }

    /// <summary>The arrows: a page turned by a click is not turned again by the drag it may have been.</summary>
    public void NextFromButton() { swipe.ButtonActed(); Next(); }
    public void PreviousFromButton() { swipe.ButtonActed(); Previous(); }

    /// <summary>The try-again control: straight into a new run.</summary>
    public void TryAgain() => MenuHost.scene?.StartGameFromSurvival();

    /// <summary>A control for testing: one level up with its roster, then the page again.</summary>
    public void OpenAll()
    {
        var save = Records.scene;
        if (save == null) return;
        save.LevelUp();
        save.SavePlayerData();
        UpdateVisuals();
    }

    private static SurvivalData? Roster => Records.scene?.survivalData;
    private static int Level => Records.scene?.playerData.level ?? 0;

    /// <summary>Draws the page at <see cref="currentIndex"/>.</summary>
    public void UpdateVisuals()
    {
        int count = PageCount;
        if (count == 0) return;
        // An index from outside that no page has is taken as the nearest page.
        currentIndex = Math.Clamp(currentIndex, 0, count - 1);
        drawnLevel = Level;
        bool unlocked = SurvivalData.IsUnlocked(currentIndex, drawnLevel);

        leftMenuTween.Kill();
        rightMenuTween.Kill();

        if (previousIndex >= 0 && previousIndex < count) Figure(previousIndex)?.SetActive(false);
        Figure(currentIndex)?.SetActive(true);
        if (previousIndex == Kind.Civilian) civilian.element.SetActive(false);
        if (currentIndex == Kind.Civilian) civilianTimer = clock.Time;
        if (currentIndex == Kind.MoodSwing) biPolarTimer = clock.Time;

        if (pageText != null) pageText.value = pageLabels[currentIndex];
        if (unlocked)
        {
            nameImage.sprite = currentIndex < nameSprites.Length ? nameSprites[currentIndex] : null;
            nameImage.SetNativeSize();
            nameText.maxFontSize = nameFontSize;
            PlayFigure(currentIndex, "Idle");
            string number = KeyNumber(currentIndex);
            var name = LanguageManager.Text("zombieName_" + number);
            nameText.value = Texts.scene?.ToUpper(name) ?? name.ToUpperInvariant();
            descriptionText.value = LanguageManager.Text("zombieDescription_" + number);
            howToDealText.value = LanguageManager.Text("zombieHowToDeal_" + number).Replace("{0}", "\n", StringComparison.Ordinal);

            leftMenuTween = tweens.LocalMoveX(leftContainer, leftContainerOpen, containerSlide).SetEase(Ease.OutCubic).SetOwner(this);
            rightMenuTween = tweens.LocalMoveX(rightContainer, rightContainerOpen, containerSlide).SetEase(Ease.OutCubic).SetOwner(this);
            activeButton.SetActive(Roster?.IsActive(currentIndex) == true);
            lockedText?.element.SetActive(false);
        }
        else
        {
            nameImage.sprite = noNameSprite;
            nameImage.SetNativeSize();
            PlayFigure(currentIndex, "IdleSiluette");
            nameText.value = lockedName;
            nameText.maxFontSize = lockedNameFontSize;

            leftMenuTween = tweens.LocalMoveX(leftContainer, leftContainerClosed, containerSlide).SetEase(Ease.OutCubic).SetOwner(this);
            rightMenuTween = tweens.LocalMoveX(rightContainer, rightContainerClosed, containerSlide).SetEase(Ease.OutCubic).SetOwner(this);
            activeButton.SetActive(false);
            if (lockedText != null)
            {
                // Level L brings kind L + 1: the kind on show comes once the player's level reaches index - 1.
                int levels = currentIndex - 1 - Level;
                lockedText.value = levels == 1 ? LanguageManager.Text("survival_lockedHintOne")
                    : LanguageManager.Text("survival_lockedHint").Replace("{0}", KeyNumber(levels - 1), StringComparison.Ordinal);
                lockedText.element.SetActive(true);
            }
        }
        previousIndex = currentIndex;
    }

    // Page 0 reads the keys ending in 1.
    private static readonly string[] keyNumbers = MakeKeyNumbers(64);
    private static string[] MakeKeyNumbers(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }
    private static string KeyNumber(int index) => index < keyNumbers.Length ? keyNumbers[index] : (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The element of a page's figure: the pair's for page 8.</summary>
    public Element? Figure(int index)
    {
        if (index == Kind.BrideAndGroom) return brideAndGroom;
        return index >= 0 && index < zombieAnimators.Length ? zombieAnimators[index]?.element : null;
    }

    private void PlayFigure(int index, string state)
    {
        if (index == Kind.BrideAndGroom)
        {
            brideAnimator.Play(state, 0, 0f);
            groomAnimator.Play(state, 0, 0f);
            return;
        }
        zombieAnimators[index]?.Play(state, 0, 0f);
    }

    // --- Every frame while shown ---------------------------------------------------------------------

    protected internal override void Update()
    {
        var events = scene.input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            int side = swipe.Feed(events[i], clock.Time, false);
            if (side > 0) Previous();
            else if (side < 0) Next();
        }
        swipe.EndFrame();

        if (Level != drawnLevel) UpdateVisuals();

        float now = clock.Time;
        if (currentIndex == Kind.Civilian && now - civilianTimer > civilianTurn)
        {
            civilianTimer = now;
            var second = civilian.element;
            second.SetActive(!second.activeSelfValue);
            var own = zombieAnimators[Kind.Civilian];
            own?.element.SetActive(!second.activeSelfValue);
            (second.activeSelfValue ? civilian : own)?.Play("Idle", 0, 0f);
        }
        if (currentIndex == Kind.MoodSwing && now - biPolarTimer > biPolarTurn)
        {
            biPolarTimer = now;
            biPolarRedEyes = !biPolarRedEyes;
            if (biPolarRedEyes) PictureFrame.Show(bipolarHead, bipolarRed, bipolarRedFrame);
            else PictureFrame.Show(bipolarHead, bipolarBlue, bipolarBlueFrame);
        }
    }

    /// <summary>Page 22 shows red eyes now.</summary>
    public bool BiPolarRedEyes => biPolarRedEyes;
}
