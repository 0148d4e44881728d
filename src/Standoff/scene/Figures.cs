using System.Numerics;
using System.Text.Json;
using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Spawning;

namespace Standoff.Scenes;

/// <summary>A kind's behaviour, as <see cref="Figures.Kinds"/> lists it; its numbers are data, in content/Figures.</summary>
/// <param name="kind">The kind index (<see cref="Kind"/>).</param>
/// <param name="id">The "id" of its settings file in content/Figures.</param>
/// <param name="figure">The figure of rigs.json it wears.</param>
/// <param name="add">Adds its class to the figure's root element.</param>
public sealed record KindRow(int kind, string id, string figure, Func<Scene, Element, Zombie> add)
{
    /// <summary>Its wiring after the parts exist and before the clips bind.</summary>
    public Action<Scene, Zombie, Element>? setUp { get; init; }
    /// <summary>Its own clip set in place of the shared one.</summary>
    public Func<FigureRig, bool, AnimatorController>? clips { get; init; }
    /// <summary>Its own build in place of the one-figure build.</summary>
    public Func<Scene, Element, ZombieTemplate, Zombie>? build { get; init; }
    /// <summary>A second figure worn beside the first.</summary>
    public string? partner { get; init; }
}

/// <summary>
/// The figures of the game: rigs from content/Sprites/rigs.json, the table of kinds (their settings from
/// content/Figures), and the spawn director built with them.
/// </summary>
public static partial class Figures
{
    public const string RigsResource = "Sprites/rigs.json";

    public const string RegularFigure = "zombie_regular";
    public static readonly string[] CivilianFigures = ["civilian1", "civilian2"];

    // --- The kinds -----------------------------------------------------------------------------------

    private static Zombie Add<T>(Scene scene, Element e) where T : Zombie, new() => scene.AddComponent<T>(e);

    /// <summary>
    /// One row a kind, by kind index (<see cref="Kind"/>): its settings file's id in content/Figures, the figure of
    /// rigs.json it wears, its class, and what it needs beyond the shared figure (wiring, clips, a build of its
    /// own, a partner's figure). The numbers are in its file, with the reasons for them. The order is fixed: the
    /// survival guide's texts follow it.
    /// </summary>
    public static readonly KindRow[] Kinds =
    [
        new(Kind.Regular, "regular", RegularFigure, Add<RegularZombie>),
        // Civilians wear one of two figures; the row names the first.
        new(Kind.Civilian, "civilian", CivilianFigures[0], Add<Civilian>) { setUp = SetUpCivilianHeads },
        new(Kind.Biker, "biker", "biker", Add<Biker>),
        new(Kind.Friendly, "friendly", "friendly", Add<Friendly>) { clips = FigureClips.Friendly },
        new(Kind.Cowboy, "cowboy", "cowboy", Add<CowboyZombie>),
        new(Kind.Ghost, "ghost", "ghost", Add<GhostZombie>) { setUp = SetUpGhost, clips = FigureClips.Ghost },
        new(Kind.Drunk, "drunk", "drunk", Add<DrunkZombie>) { clips = FigureClips.Drunk },
        new(Kind.Nurse, "nurse", "nurse", Add<Nurse>),
        new(Kind.BrideAndGroom, "brideAndGroom", "bride", Add<BrideAndGroom>) { partner = "groom", clips = FigureClips.Pair, build = BuildPair },
        new(Kind.Thief, "thief", "thief", Add<Thief>),
        new(Kind.Tank, "tank", "tank", Add<TankZombie>) { setUp = SetUpHoles, clips = FigureClips.Stiff },
        new(Kind.Stranger, "stranger", "stranger", Add<HumanFacingBack>),
        new(Kind.Illusionist, "illusionist", "illusionist", Add<Illusionist>),
        new(Kind.Vengeful, "vengeful", "vengeful", Add<Vengeful>),
        new(Kind.Gambler, "gambler", "gambler", Add<Gambler>) { setUp = SetUpGambler },
        new(Kind.SerialKiller, "serialKiller", "serialkiller", Add<SerialKiller>),
        new(Kind.Hairy, "hairy", "hairy", Add<HairZombie>) { clips = FigureClips.Hairy },
        new(Kind.Superstar, "superstar", "superstar", Add<Superstar>),
        new(Kind.Dodger, "dodger", "dodger", Add<Matrix>) { clips = FigureClips.Dodger },
        // Part of the disguise: it moves as calmly as the people it imitates.
        new(Kind.Impostor, "impostor", "impostor", Add<Disguised>) { clips = FigureClips.PeopleClips },
        new(Kind.Demon, "demon", "demon", Add<Demonic>) { setUp = SetUpHoles },
        new(Kind.Bodybuilder, "bodybuilder", "bodybuilder", Add<BodyBuilderZombie>) { setUp = SetUpBodybuilder, clips = FigureClips.Bodybuilder },
        new(Kind.MoodSwing, "moodSwing", "moodswing", Add<MultiplePersonality>) { setUp = SetUpMoodSwing },
        new(Kind.Mastermind, "mastermind", "mastermind", Add<MasterMindZombie>) { clips = FigureClips.Stiff },
    ];

    /// <summary>The row of a kind index; null when no kind has it yet.</summary>
    public static KindRow? Row(int kind)
    {
        foreach (var row in Kinds) if (row.kind == kind) return row;
        return null;
    }

    /// <summary>Every kind's settings from content/Figures; a damaged or missing file stops the load, naming it.</summary>
    public static FigureBook LoadBook(Content content)
    {
        var ids = new string[Kinds.Length];
        for (int i = 0; i < ids.Length; i++) ids[i] = Kinds[i].id;
        return FigureBook.Load(content, ids);
    }

    /// <summary>A new template of the row's kind with its settings from the book, wearing <paramref name="figure"/> (default: the row's).</summary>
    public static ZombieTemplate Template(KindRow row, FigureBook book, IReadOnlyDictionary<string, FigureRig> rigs, string? figure = null) =>
        WithRig(new ZombieTemplate(figure ?? row.figure, row.add, FigureClips.BuildController, row.setUp)
        {
            settings = book[row.id],
            clips = row.clips,
            build = row.build,
            partnerFigureId = row.partner,
        }, rigs);

    /// <summary>One slot per special kind up to the highest kind in the table; kinds still to come stay null.</summary>
    public static ZombieTemplate?[] SpecialTemplates(FigureBook book, IReadOnlyDictionary<string, FigureRig> rigs)
    {
        int highest = Kind.FirstSpecial - 1;
        foreach (var row in Kinds)
            if (row.kind >= Kind.FirstSpecial && row.kind <= Kind.Last) highest = Math.Max(highest, row.kind);
        var array = new ZombieTemplate?[highest - Kind.FirstSpecial + 1];
        foreach (var row in Kinds)
        {
            if (row.kind < Kind.FirstSpecial || row.kind > Kind.Last) continue;
            array[row.kind - Kind.FirstSpecial] = Template(row, book, rigs);
        }
        return array;
    }

    public static ZombieTemplate WithRig(ZombieTemplate template, IReadOnlyDictionary<string, FigureRig> rigs)
    {
        if (rigs.TryGetValue(template.figureId, out var rig)) template.rig = rig;
        if (template.partnerFigureId != null && rigs.TryGetValue(template.partnerFigureId, out var partner)) template.partnerRig = partner;
        return template;
    }

    /// <summary>
    /// A civilian wears both heads in its rig: the calm one stays as the head image, the angry one gives
    /// its picture and place and goes.
    /// </summary>
    private static void SetUpCivilianHeads(Scene scene, Zombie zombie, Element root)
    {
        if (zombie is not Civilian c) return;
        var calm = root.Find("head_calm");
        var angry = root.Find("head_angry");
        c.headImage = calm?.image;
        c.normalSprite = calm?.image?.sprite;
        c.normalPos = calm?.localPosition ?? Vector3.Zero;
        c.angrySprite = angry?.image?.sprite ?? c.normalSprite;
        c.angryPos = angry?.localPosition ?? c.normalPos;
        if (angry != null) scene.Destroy(angry);
    }

    // --- Rigs ---------------------------------------------------------------------------------------

    /// <summary>Every figure of rigs.json; none when the file is missing or unreadable.</summary>
    public static Dictionary<string, FigureRig> LoadRigs(Content content)
    {
        var text = content.LoadText(RigsResource);
        return text == null ? new Dictionary<string, FigureRig>() : ParseRigs(text);
    }

    /// <summary>Reads the rigs; a figure or part that is not an object of the expected shape is left out.</summary>
    public static Dictionary<string, FigureRig> ParseRigs(string json)
    {
        var rigs = new Dictionary<string, FigureRig>(StringComparer.Ordinal);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { return rigs; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return rigs;
            foreach (var figure in doc.RootElement.EnumerateObject())
            {
                if (figure.Value.ValueKind != JsonValueKind.Array) continue;
                var parts = new List<RigPart>();
                foreach (var p in figure.Value.EnumerateArray())
                {
                    if (p.ValueKind != JsonValueKind.Object) continue;
                    string name = Str(p, "name");
                    if (name.Length == 0) continue;
                    parts.Add(new RigPart(name, Str(p, "sprite"), Str(p, "parent"),
                        Num(p, "x"), Num(p, "y"), Num(p, "pivotX", 0.5f), Num(p, "pivotY", 0.5f), Num(p, "w"), Num(p, "h")));
                }
                rigs[figure.Name] = new FigureRig(figure.Name, parts.ToArray(), FigureClips.BuildController);
            }
        }
        return rigs;
    }

    private static string Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static float Num(JsonElement o, string key, float fallback = 0f) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) ? f : fallback;

    // --- The spawn director -------------------------------------------------------------------------

    /// <summary>
    /// Makes the spawn director on the managers element and wires its slot containers, its pool parent and,
    /// unless a test places the figures by hand, its templates; it fills its starting pools when it wakes.
    /// </summary>
    public static SpawnManager BuildSpawnDirector(Scene scene, SceneRefs refs, bool withTemplates = true)
    {
        var spawn = scene.AddComponent<SpawnManager>(refs.managers);
        spawn.run = FigureRun.scene;
        spawn.rightZombieContainer = refs.slotRight;
        spawn.leftZombieContainer = refs.slotLeft;
        spawn.middleZombieContainer = refs.slotMiddle;

        // Beside the slots, so a figure moved into a slot keeps its place in the drawing order.
        var pool = scene.CreateElement("ZombiePool", refs.slotMiddle.parent ?? refs.managers);
        pool.localPosition = new Vector3(0, SceneRefs.SlotFloorY, 0);
        spawn.zombiePoolTransform = pool;
        if (!withTemplates) return spawn;

        var rigs = LoadRigs(scene.content);
        var book = LoadBook(scene.content);
        spawn.regularZombiePrefab = Template(Row(Kind.Regular)!, book, rigs);
        var civilians = new ZombieTemplate[CivilianFigures.Length];
        for (int i = 0; i < civilians.Length; i++) civilians[i] = Template(Row(Kind.Civilian)!, book, rigs, CivilianFigures[i]);
        spawn.civilianPrefabs = civilians;
        spawn.availableZombiePrefabs = SpecialTemplates(book, rigs);
        return spawn;
    }
}

/// <summary>
/// The clips every figure plays, authored against the rig's parts by role (the whole rig, body, head,
/// arms), so a new figure from the art export moves without clips of its own. Times are clip seconds at
/// "Speed" 1; every state runs at the speed the spawn director hands the figure. A kind's own tracks come
/// in through a clip's <c>more</c>: keyed first, they take the place of the shared ones on the same channel.
/// </summary>
public static partial class FigureClips
{
    public const string SpeedParameter = "Speed";

    /// <summary>
    /// The climb lands at <see cref="AppearLandAt"/>; its last few pixels (it eases into the landing) are
    /// already read as standing, so from <see cref="AppearStandAt"/> the figure can be shot and its response
    /// time runs. What follows is a settle in place.
    /// </summary>
    public const float AppearLength = 0.55f, AppearLandAt = 0.3f, AppearStandAt = 0.27f;
    public const float AppearSpawnAt = AppearStandAt, AppearIdleAt = AppearStandAt;
    public const float IdleLength = 2f;
    public const float AttackLength = 0.8f, AttackHitAt = 0.5f;
    public const float EscapeLength = 1f;
    public const float DeathLength = 0.75f;
    public const float DamagedLength = 0.3f;

    public static AnimatorController BuildController(FigureRig rig, bool human) => BuildController(new Roles(rig, human));

    private static AnimatorController BuildController(Roles r)
    {
        var c = new AnimatorController(1);
        c.Add("Appear", Appear(r), 0, next: "Idle", speedParameter: SpeedParameter);
        c.Add("Idle", Idle(r), 0, speedParameter: SpeedParameter);
        c.Add("Attack", Attack(r), 0, speedParameter: SpeedParameter);
        c.Add("Escape", Escape(r), 0, speedParameter: SpeedParameter);
        c.Add("DeathLeft", Death(r, "DeathLeft", 1f), 0, speedParameter: SpeedParameter);
        c.Add("DeathRight", Death(r, "DeathRight", -1f), 0, speedParameter: SpeedParameter);
        c.Add("Damaged", Damaged(r), 0, next: "Idle", speedParameter: SpeedParameter);
        return c;
    }

    /// <summary>
    /// Climbs up from below the street, lands upright at its full height and settles there with a squash,
    /// a little hop and a sway; hittable, and its clock running, from the landing on.
    /// </summary>
    private static AnimationClip Appear(Roles r, Action<ClipBuilder>? more = null)
    {
        var b = new ClipBuilder(r);
        more?.Invoke(b);
        const float land = AppearLandAt, end = AppearLength;
        b.Rig(TrackProperty.PositionY, 0f, -4.8f, land, 0f, 0.38f, 0.09f, 0.47f, 0f);
        b.Rig(TrackProperty.ScaleY, 0f, 1.1f, land, 0.93f, 0.4f, 1.04f, end, 1f);
        b.Rig(TrackProperty.ScaleX, 0f, 0.92f, land, 1.06f, 0.4f, 0.97f, end, 1f);
        b.Rig(TrackProperty.Rotation, 0f, -6f * r.sway, 0.15f, 5f * r.sway, land, 0f, 0.42f, -1.5f * r.sway, end, 0f);
        b.Rig(TrackProperty.GroupAlpha, 0f, 0f, 0.12f, 1f);
        b.Arms(0f, 25f * r.reach, land, -10f * r.reach, end, 0f);
        b.Part(r.body, TrackProperty.Rotation, 0f, 0f, land, -3f, end, 0f);
        b.Part(r.head, TrackProperty.Rotation, 0f, 8f, land, -6f, end, 0f);
        b.Event(AppearSpawnAt, nameof(Zombie.Spawn));
        b.Event(AppearIdleAt, nameof(Zombie.Idle));
        return b.Build("Appear", AppearLength, false);
    }

    /// <summary>Sways, breathes, tilts its head; a zombie keeps reaching for the player.</summary>
    private static AnimationClip Idle(Roles r, Action<ClipBuilder>? more = null)
    {
        var b = new ClipBuilder(r);
        more?.Invoke(b);
        float s = r.sway;
        b.Rig(TrackProperty.Rotation, 0f, 0f, 0.5f, 2.5f * s, 1f, 0f, 1.5f, -2.5f * s, 2f, 0f);
        b.Rig(TrackProperty.PositionX, 0f, 0f, 0.5f, 0.06f * s, 1f, 0f, 1.5f, -0.06f * s, 2f, 0f);
        b.Part(r.body, TrackProperty.ScaleY, 0f, 1f, 0.5f, 1.035f, 1f, 1f, 1.5f, 1.035f, 2f, 1f);
        b.Part(r.body, TrackProperty.Rotation, 0f, 0f, 0.5f, -1.5f, 1f, 0f, 1.5f, 1.5f, 2f, 0f);
        b.Part(r.head, TrackProperty.Rotation, 0f, 0f, 0.5f, -4f, 1f, 1f, 1.5f, 5f, 2f, 0f);
        float a = r.reach;
        b.Part(r.armL, TrackProperty.Rotation, 0f, 0f, 0.5f, -10f * a, 1f, 4f * a, 1.5f, -6f * a, 2f, 0f);
        b.Part(r.armR, TrackProperty.Rotation, 0f, 0f, 0.5f, -4f * a, 1f, 9f * a, 1.5f, 3f * a, 2f, 0f);
        return b.Build("Idle", IdleLength, true);
    }

    /// <summary>Crouches and rears back, then lunges at the camera; the bite lands at the lunge's peak.</summary>
    private static AnimationClip Attack(Roles r, Action<ClipBuilder>? more = null)
    {
        var b = new ClipBuilder(r);
        more?.Invoke(b);
        // Growing about the feet while sinking keeps the face near its height as it fills the view.
        b.Rig(TrackProperty.ScaleX, 0f, 1f, 0.35f, 1.06f, AttackHitAt, 1.45f, 0.65f, 1.05f, 0.8f, 1f);
        b.Rig(TrackProperty.ScaleY, 0f, 1f, 0.35f, 0.9f, AttackHitAt, 1.45f, 0.65f, 1.05f, 0.8f, 1f);
        b.Rig(TrackProperty.PositionY, 0f, 0f, 0.35f, 0f, AttackHitAt, -3f, 0.65f, -0.2f, 0.8f, 0f);
        b.Rig(TrackProperty.Rotation, 0f, 0f, 0.35f, -4f * r.sway, AttackHitAt, 2f, 0.65f, 0f);
        b.Part(r.body, TrackProperty.Rotation, 0f, 0f, 0.35f, 6f, AttackHitAt, -4f, 0.65f, 0f);
        b.Part(r.head, TrackProperty.Rotation, 0f, 0f, 0.35f, -10f, AttackHitAt, 6f, 0.65f, 0f);
        b.Arms(0f, 0f, 0.35f, 40f, AttackHitAt, -20f, 0.65f, 0f);
        b.Event(AttackHitAt, nameof(Zombie.Attack));
        return b.Build("Attack", AttackLength, false);
    }

    /// <summary>Turns round, then waddles off up the street, shrinking and fading; Escaped at the end.</summary>
    private static AnimationClip Escape(Roles r, Action<ClipBuilder>? more = null, string name = "Escape")
    {
        var b = new ClipBuilder(r);
        more?.Invoke(b);
        b.Rig(TrackProperty.ScaleX, 0f, 1f, 0.18f, -1f, EscapeLength, -0.5f);
        b.Rig(TrackProperty.ScaleY, 0f, 1f, 0.18f, 1f, EscapeLength, 0.5f);
        b.Rig(TrackProperty.PositionY, 0f, 0f, 0.18f, 0f, EscapeLength, 1.4f);
        b.Rig(TrackProperty.Rotation, 0f, 0f, 0.18f, 0f, 0.35f, 4f, 0.52f, -4f, 0.69f, 4f, 0.86f, -4f, EscapeLength, 0f);
        b.Rig(TrackProperty.GroupAlpha, 0f, 1f, 0.6f, 1f, EscapeLength, 0f);
        b.Arms(0f, 0f, 0.35f, 8f * r.reach, 0.69f, -8f * r.reach, EscapeLength, 0f);
        b.Event(EscapeLength, nameof(Zombie.Escaped));
        return b.Build(name, EscapeLength, false);
    }

    /// <summary>
    /// Flashes red and topples to one side (direction 1 falls left, -1 right), greys and fades; Gone at
    /// the end.
    /// </summary>
    private static AnimationClip Death(Roles r, string name, float direction)
    {
        var b = new ClipBuilder(r);
        float d = direction;
        b.Rig(TrackProperty.Rotation, 0f, 0f, 0.1f, 10f * d, 0.45f, 82f * d, 0.55f, 76f * d, 0.62f, 80f * d);
        b.Rig(TrackProperty.PositionX, 0f, 0f, 0.45f, -0.7f * d);
        b.Rig(TrackProperty.PositionY, 0f, 0f, 0.1f, 0.25f, 0.45f, -0.4f, DeathLength, -0.6f);
        b.Rig(TrackProperty.ScaleX, 0f, 1f, 0.06f, 0.92f, 0.2f, 1f);
        b.Rig(TrackProperty.ScaleY, 0f, 1f, 0.06f, 1.06f, 0.2f, 1f);
        b.Rig(TrackProperty.GroupAlpha, 0f, 1f, 0.5f, 1f, DeathLength, 0f);
        b.Arms(0f, 0f, 0.15f, 45f, 0.45f, -20f);
        b.Part(r.head, TrackProperty.Rotation, 0f, 0f, 0.15f, -20f * d, 0.45f, 10f * d);
        b.Tint(TrackProperty.ColorR, 0f, 1f, 0.05f, 1f, 0.3f, 0.8f, DeathLength, 0.6f);
        b.Tint(TrackProperty.ColorG, 0f, 1f, 0.05f, 0.3f, 0.3f, 0.75f, DeathLength, 0.55f);
        b.Tint(TrackProperty.ColorB, 0f, 1f, 0.05f, 0.3f, 0.3f, 0.75f, DeathLength, 0.6f);
        b.Event(DeathLength, nameof(Zombie.Gone));
        return b.Build(name, DeathLength, false);
    }

    /// <summary>A jolt and a red flash; then back to what the hit interrupted.</summary>
    private static AnimationClip Damaged(Roles r, Action<ClipBuilder>? more = null)
    {
        var b = new ClipBuilder(r);
        more?.Invoke(b);
        b.Rig(TrackProperty.ScaleX, 0f, 1f, 0.05f, 0.94f, DamagedLength, 1f);
        b.Rig(TrackProperty.ScaleY, 0f, 1f, 0.05f, 1.04f, DamagedLength, 1f);
        b.Rig(TrackProperty.Rotation, 0f, 0f, 0.05f, -5f, 0.15f, 3f, DamagedLength, 0f);
        b.Part(r.head, TrackProperty.Rotation, 0f, 0f, 0.05f, 12f, DamagedLength, 0f);
        b.Tint(TrackProperty.ColorG, 0f, 1f, 0.04f, 0.35f, DamagedLength, 1f);
        b.Tint(TrackProperty.ColorB, 0f, 1f, 0.04f, 0.35f, DamagedLength, 1f);
        b.Event(DamagedLength, Zombie.RecoverEvent);
        return b.Build("Damaged", DamagedLength, false);
    }

    /// <summary>The rig's parts by the role they play in the clips; a role the rig lacks is null and not animated.</summary>
    private sealed class Roles
    {
        public readonly string rig = FigureRig.RigElementName;
        public readonly string? body, head, armL, armR;
        public readonly string[] allParts;
        /// <summary>How far the arms reach out and the body sways: zombies shamble, people stand still.</summary>
        public readonly float reach, sway;
        /// <summary>Channels of a kind's own parts that every clip holds at rest unless it keys them (a bodybuilder's pumped arms).</summary>
        public readonly List<(string path, TrackProperty property, float value)> extraRests = new();

        /// <param name="swayScale">A kind's own sway on top of the zombie's or the person's (a drunk lolls, a tank stands stiff).</param>
        public Roles(FigureRig figure, bool human, float swayScale = 1f)
        {
            body = figure.PathOf("body");
            head = figure.PathOf("head") ?? figure.PathOf("head_calm") ?? figure.PathOf("head_left");
            armL = figure.PathOf("armL");
            armR = figure.PathOf("armR");
            allParts = new string[figure.parts.Length];
            for (int i = 0; i < allParts.Length; i++) allParts[i] = figure.PathOf(figure.parts[i].name)!;
            reach = human ? 0.4f : 1f;
            sway = (human ? 0.5f : 1f) * swayScale;
        }
    }

    /// <summary>
    /// Collects a clip's tracks. Every clip carries the same set of channels (unkeyed ones held at rest),
    /// because a channel a clip leaves out would keep whatever pose the previous clip ended on.
    /// </summary>
    private sealed class ClipBuilder
    {
        private readonly Roles r;
        private readonly List<Track> tracks = new();
        private readonly HashSet<(string, TrackProperty)> keyed = new();
        private readonly List<AnimationEvent> events = new();

        public ClipBuilder(Roles roles) => r = roles;

        public void Rig(TrackProperty p, params float[] timeValuePairs) => Part(r.rig, p, timeValuePairs);

        public void Part(string? path, TrackProperty p, params float[] timeValuePairs)
        {
            if (path == null || !keyed.Add((path, p))) return;
            var keys = new Keyframe[timeValuePairs.Length / 2];
            for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(timeValuePairs[2 * i], timeValuePairs[2 * i + 1]);
            tracks.Add(new Track(path, p, keys));
        }

        /// <summary>Both arms out (positive) or in, mirrored so one value moves them alike.</summary>
        public void Arms(params float[] timeValuePairs)
        {
            var mirrored = (float[])timeValuePairs.Clone();
            for (int i = 1; i < mirrored.Length; i += 2) mirrored[i] = -mirrored[i];
            Part(r.armL, TrackProperty.Rotation, mirrored);
            Part(r.armR, TrackProperty.Rotation, timeValuePairs);
        }

        /// <summary>The same colour channel on every part.</summary>
        public void Tint(TrackProperty channel, params float[] timeValuePairs)
        {
            foreach (var path in r.allParts) Part(path, channel, timeValuePairs);
        }

        public void Event(float time, string name) => events.Add(new AnimationEvent(time, name));

        public AnimationClip Build(string name, float length, bool loop)
        {
            Rest(r.rig, TrackProperty.PositionX, 0f);
            Rest(r.rig, TrackProperty.PositionY, 0f);
            Rest(r.rig, TrackProperty.ScaleX, 1f);
            Rest(r.rig, TrackProperty.ScaleY, 1f);
            Rest(r.rig, TrackProperty.Rotation, 0f);
            Rest(r.rig, TrackProperty.GroupAlpha, 1f);
            Rest(r.body, TrackProperty.Rotation, 0f);
            Rest(r.body, TrackProperty.ScaleY, 1f);
            Rest(r.head, TrackProperty.Rotation, 0f);
            Rest(r.armL, TrackProperty.Rotation, 0f);
            Rest(r.armR, TrackProperty.Rotation, 0f);
            foreach (var path in r.allParts)
            {
                Rest(path, TrackProperty.ColorR, 1f);
                Rest(path, TrackProperty.ColorG, 1f);
                Rest(path, TrackProperty.ColorB, 1f);
            }
            foreach (var (path, property, value) in r.extraRests) Rest(path, property, value);
            return new AnimationClip(name, length, loop, tracks.ToArray(), events.ToArray());
        }

        private void Rest(string? path, TrackProperty p, float value) => Part(path, p, 0f, value);
    }
}
