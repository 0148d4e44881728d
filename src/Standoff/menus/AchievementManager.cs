using System.Numerics;
using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Menus;

/// <summary>
/// The achievements menu: the authored set, one row per goal in the order of its folder, and the three goals
/// of the list itself, which watch where its content stands: far down, held in a middle band, or at the top.
/// </summary>
public sealed class AchievementManager : Manager<AchievementManager>, IAchievementList
{
    /// <summary>The folder of definitions; its files sort from the first goals a player meets to the longest.</summary>
    public const string achievementsFolder = "Achievements";

    // Where the list's content stands, in the list's own units: +200 at the top of the list, falling evenly as
    // it scrolls to -250 at its end. So the goals' marks read: 170 and above, the top (the first row or so);
    // 22 to 125, a band about a fifth to two fifths of the way down; below -178, the last sixth of the list.
    public const float listTopPosition = 200f, listEndPosition = -250f;
    public const float sneakPeakBelow = -178f, literateFrom = 170f, pinkElephantFrom = 22f, pinkElephantTo = 125f;
    public const float literateWait = 1.5f, pinkElephantWait = 3f;

    public readonly List<Achievement> achievements = new();
    public readonly Dictionary<string, AchievementItem> achievementItemDictionary = new(StringComparer.Ordinal);
    List<Achievement> IAchievementList.achievements => achievements;
    Dictionary<string, AchievementItem> IAchievementList.achievementItemDictionary => achievementItemDictionary;
    /// <summary>Makes one row under the container.</summary>
    [Required] public Func<Scene, Element, AchievementItem> achievementItemPrefab = null!;
    [Required] public Element achievementItemContainerTransform = null!;
    /// <summary>The list's scrolled content; its local vertical position is watched.</summary>
    [Required] public Element slider = null!;
    /// <summary>The window the content scrolls in (wheel and drag).</summary>
    [Required] public ScrollView scroll = null!;
    /// <summary>The rows, one under the other from the content's top edge, canvas units.</summary>
    public ColumnLayout rows = new(0, 206f, spacing: 14f, padding: 7f);
    public float readEnterTime, pinkElephantEnterTime;

    private string? textsLanguage;

    protected internal override void Awake()
    {
        Load();
        element.SetActive(false);
        AchievementBadge.scene?.Refresh();
    }

    private void Load()
    {
        foreach (var (_, text) in scene.content.LoadAllTexts(achievementsFolder))
        {
            var a = Achievement.Read(text);
            // Ids key the progress and the rows: a second definition of one is left out.
            if (a == null || achievementItemDictionary.ContainsKey(a.id)) continue;
            achievements.Add(a);
            var item = achievementItemPrefab(scene, achievementItemContainerTransform);
            item.element.localPosition = Vector3.Zero;
            item.element.localRotation = 0f;
            item.Initialize(a);
            achievementItemDictionary.Add(a.id, item);
        }
        textsLanguage = Texts.scene?.currentLanguage;
        Progress.Records.scene?.playerData.ReserveAchievements(achievements.Count);

        for (int i = 0; i < achievements.Count; i++)
        {
            var row = achievementItemDictionary[achievements[i].id].element;
            row.localPosition = new Vector3(0f, rows.Centre(i), 0f);
        }
        float height = rows.Extent(achievements.Count);
        achievementItemContainerTransform.size = new Vector2(achievementItemContainerTransform.size.X, height);
        scroll.contentHeight = height;
    }

    protected internal override void OnShown()
    {
        // Texts set in another language are set again; the list opens at its top.
        var language = Texts.scene?.currentLanguage;
        if (language != textsLanguage)
        {
            textsLanguage = language;
            foreach (var item in achievementItemDictionary.Values)
            {
                item.SetTexts();
                item.UpdateVisuals();
            }
        }
        scroll.ScrollToTop();
        readEnterTime = pinkElephantEnterTime = clock.Time;
    }

    /// <summary>The content's place in the list's units, from its local vertical position (canvas units scrolled down).</summary>
    public float ListPosition()
    {
        float max = scroll.maxOffset;
        if (max <= 0f) return listTopPosition;
        float t = Math.Clamp(slider.localPosition.Y / max, 0f, 1f);
        return listTopPosition + (listEndPosition - listTopPosition) * t;
    }

    protected internal override void Update()
    {
        var tracker = AchievementEvents.scene;
        float y = ListPosition();
        float now = clock.Time;
        if (y < sneakPeakBelow) tracker?.ScrollDown();
        if (y < literateFrom) readEnterTime = now;
        if (y < pinkElephantFrom || y > pinkElephantTo) pinkElephantEnterTime = now;
        if (now - readEnterTime > literateWait) tracker?.Literate();
        if (now - pinkElephantEnterTime > pinkElephantWait) tracker?.PinkElephant();
    }

    /// <summary>Goals completed whose reward is not yet taken.</summary>
    public int GetRewardCount()
    {
        int n = 0;
        for (int i = 0; i < achievements.Count; i++)
            if (achievements[i].IsRewardWaiting()) n++;
        return n;
    }
}
