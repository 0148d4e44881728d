using System.Globalization;
using System.Numerics;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;

namespace Standoff.Menus;

/// <summary>
/// One row of the achievements list: title, description with the progress so far, the reward, the tick of a
/// completed goal, and its two looks: the quiet one, and the bright one with the collect control while a
/// reward waits.
/// </summary>
public sealed class AchievementItem : Component
{
    [Required] public Element tick = null!, inactiveBg = null!, activeBg = null!, zoinIcon = null!, gemIcon = null!;
    [Required] public TextLabel rewardText = null!, titleText = null!, descriptionText = null!;
    /// <summary>The element that holds the reward's icon and amount.</summary>
    [Required] public Element rewardHolder = null!;
    /// <summary>The collect control; it sits in the bright look and is reachable only while a reward waits.</summary>
    [Required] public Element collectButton = null!;
    /// <summary>Shown once the reward is taken, where the reward was.</summary>
    public Element? doneMark;
    /// <summary>The row's medal: dimmed while the goal is open, bright once it is done.</summary>
    public Image? medal;
    public Color openMedalColor = new(1f, 1f, 1f, 0.55f);
    /// <summary>How far the reward rises while a reward waits, to make room for the collect control below it.</summary>
    public float rewardRaise = 42f;
    public Achievement achievement = null!;

    private Vector3 rewardRest;

    // The description with its target, built when the texts are set; each refresh only adds the progress.
    private string description = "";

    public void Initialize(Achievement achievement)
    {
        this.achievement = achievement;
        // The row and the parts a player (or a script) looks for are named after the goal.
        string id = achievement.id;
        element.name = "achievementItem_" + id;
        collectButton.name = "achievementCollectButton_" + id;
        descriptionText.element.name = "achievementDescriptionText_" + id;
        tick.name = "achievementTick_" + id;
        rewardRest = rewardHolder.localPosition;
        zoinIcon.SetActive(achievement.rewardType == Achievement.RewardType.ZOIN);
        gemIcon.SetActive(achievement.rewardType == Achievement.RewardType.GEM);
        rewardText.value = ResourceManager.IntToStr(achievement.rewardAmount);
        SetTexts();
        UpdateVisuals();
    }

    /// <summary>Title and description in the language on show (again after a change of language).</summary>
    public void SetTexts()
    {
        var languages = Texts.scene;
        string title = LanguageManager.Text("achievementTitle_" + achievement.id);
        titleText.value = languages != null ? languages.ToUpper(title) : title.ToUpperInvariant();
        description = LanguageManager.Text("achievementDescription_" + achievement.id)
            .Replace("{0}", achievement.targetValue.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Room for " (n)" with any count: the progress is refreshed in the middle of runs.
        descriptionText.Reserve(description.Length + 14);
    }

    /// <summary>The description with its progress, and which look the row wears. Makes no garbage: it runs on every event.</summary>
    public void UpdateVisuals()
    {
        var a = achievement;
        var progress = a.Progress;
        bool completed = a.IsCompleted();
        bool collected = a.IsRewardCollected();

        // The description, a space, and "(n)" only for an open goal with a shown, positive count.
        Span<char> number = stackalloc char[16];
        int digits = 0;
        bool suffix = a.targetValue != 0 && progress != null && !completed && !a.hideValue && progress.currentValue > 0;
        if (suffix) progress!.currentValue.TryFormat(number, out digits, default, CultureInfo.InvariantCulture);
        int length = description.Length + 1 + (suffix ? digits + 2 : 0);
        Span<char> text = length <= 512 ? stackalloc char[length] : new char[length];
        description.AsSpan().CopyTo(text);
        int at = description.Length;
        text[at++] = ' ';
        if (suffix)
        {
            text[at++] = '(';
            number[..digits].CopyTo(text[at..]);
            at += digits;
            text[at] = ')';
        }
        descriptionText.SetChars(text);

        bool waiting = completed && !collected;
        rewardHolder.SetActive(!(completed && collected));
        rewardHolder.localPosition = waiting ? rewardRest + new Vector3(0f, rewardRaise, 0f) : rewardRest;
        doneMark?.SetActive(completed && collected);
        tick.SetActive(completed);
        if (medal != null) medal.color = completed ? Color.white : openMedalColor;
        activeBg.SetActive(waiting);
        inactiveBg.SetActive(!waiting);
        collectButton.SetActive(waiting);
    }

    /// <summary>The collect control: pays, shows the row as done, and saves.</summary>
    public void CollectReward()
    {
        if (!achievement.IsRewardWaiting()) return;
        var audio = Sound.scene;
        audio?.PlayUISound("ButtonClick");
        audio?.PlaySFX("Bought", false);
        achievement.CollectReward();
        UpdateVisuals();
        AchievementBadge.scene?.Refresh();
        Records.scene?.SavePlayerData();
    }
}
