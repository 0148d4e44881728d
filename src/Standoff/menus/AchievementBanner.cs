using System.Numerics;
using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Menus;

/// <summary>
/// Announces a goal completed during a run: a strip drops in over the counters at the top (never over the
/// slots), holds, and rises away; completions that come together take their turns. Outside a run the badge
/// and the list tell instead. It takes no taps: what lies below stays pressable.
/// </summary>
public sealed class AchievementBanner : Manager<AchievementBanner>, IAchievementAnnouncer
{
    /// <summary>The strip that slides; hidden while nothing is announced.</summary>
    [Required] public Element banner = null!;
    [Required] public TextLabel titleText = null!, rewardText = null!;
    [Required] public Element zoinIcon = null!, gemIcon = null!;
    /// <summary>The run's screen: completions are announced while it is up, and the strip goes with it.</summary>
    [Required] public Element runScreen = null!;

    /// <summary>Where the strip rests, and how far above it waits out of sight (canvas units).</summary>
    public float restY = 860f, hiddenRise = 260f;
    public const float slideIn = 0.35f, hold = 2.2f, slideOut = 0.3f;
    /// <summary>At most this many wait their turn; more at once (a chain of completions) keep the first ones.</summary>
    public const int queueLength = 8;

    private readonly Queue<Achievement> waiting = new(queueLength);
    // Each goal's title, upper-cased, and its reward, made before a run in the language on show: a frame of a
    // run makes no garbage, and the strip drops in during one.
    private readonly Dictionary<Achievement, (string title, string reward)> captions = new();
    private string? captionsLanguage;
    private bool captionsMade;
    private Achievement? showing;
    private TweenHandle moveTween;
    private Action slideOutCall = null!, nextCall = null!, restCall = null!;

    /// <summary>The goal on show, if any.</summary>
    public Achievement? current => showing;
    public int queued => waiting.Count;

    protected internal override void Awake()
    {
        slideOutCall = SlideOut;
        nextCall = ShowNext;
        restCall = Rest;
        banner.SetActive(false);
    }

    /// <summary>Announces nothing: a watched replay's game, whose fresh store's achievements are not the player's.</summary>
    public bool quiet;

    public void Announce(Achievement achievement)
    {
        if (quiet || !runScreen.activeInHierarchy) return;
        if (showing == null) Show(achievement);
        else if (waiting.Count < queueLength) waiting.Enqueue(achievement);
    }

    protected internal override void Update()
    {
        // Home from the run: nothing left over for the next one.
        if (showing != null && !runScreen.activeInHierarchy) Clear();
        // The run's screen shows a second before the run goes live: the captions are made then, once per language.
        if (runScreen.activeInHierarchy && (!captionsMade || captionsLanguage != Texts.scene?.currentLanguage)) MakeCaptions();
    }

    private void MakeCaptions()
    {
        captionsMade = true;
        captionsLanguage = Texts.scene?.currentLanguage;
        captions.Clear();
        if (AchievementList.scene is not { } list) return;
        foreach (var a in list.achievements) captions[a] = Caption(a);
    }

    private static (string title, string reward) Caption(Achievement a)
    {
        var languages = Texts.scene;
        string title = LanguageManager.Text("achievementTitle_" + a.id);
        return (languages != null ? languages.ToUpper(title) : title.ToUpperInvariant(), Progress.ResourceManager.IntToStr(a.rewardAmount));
    }

    private void Show(Achievement a)
    {
        showing = a;
        if (!captions.TryGetValue(a, out var caption) || captionsLanguage != Texts.scene?.currentLanguage) caption = Caption(a);
        titleText.value = caption.title;
        rewardText.value = caption.reward;
        zoinIcon.SetActive(a.rewardType == Achievement.RewardType.ZOIN);
        gemIcon.SetActive(a.rewardType == Achievement.RewardType.GEM);

        moveTween.Kill();
        SetY(restY + hiddenRise);
        banner.SetActive(true);
        moveTween = tweens.LocalMove(banner, new Vector3(banner.localPosition.X, restY, 0f), slideIn)
            .SetEase(Ease.OutBack).OnComplete(restCall).SetOwner(this);
    }

    private void Rest() => Invoke(nameof(SlideOut), hold, slideOutCall);

    public void SlideOut()
    {
        moveTween.Kill();
        moveTween = tweens.LocalMove(banner, new Vector3(banner.localPosition.X, restY + hiddenRise, 0f), slideOut)
            .SetEase(Ease.InBack).OnComplete(nextCall).SetOwner(this);
    }

    private void ShowNext()
    {
        showing = null;
        if (waiting.Count > 0 && runScreen.activeInHierarchy) Show(waiting.Dequeue());
        else Clear();
    }

    private void Clear()
    {
        moveTween.Kill();
        CancelInvoke();
        waiting.Clear();
        showing = null;
        banner.SetActive(false);
        SetY(restY + hiddenRise);
    }

    private void SetY(float y) => banner.localPosition = new Vector3(banner.localPosition.X, y, 0f);
}
