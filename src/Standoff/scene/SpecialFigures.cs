using System.Numerics;
using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Spawning;

namespace Standoff.Scenes;

/// <summary>The special kinds' wiring and looks (their numbers are in content/Figures, their rows in <see cref="Figures.Kinds"/>).</summary>
public static partial class Figures
{
    public const string HolePrefix = "hole";
    /// <summary>How see-through the ghost is.</summary>
    public const float GhostAlpha = 0.7f;
    /// <summary>From the middle slot to the left and the right one: where the bride and the groom stand.</summary>
    public const float PairHalfSpacing = 2.7f;

    // --- Wiring -------------------------------------------------------------------------------------

    /// <summary>The rig's "hole1", "hole2", ... parts, in number order; none when the rig has no holes.</summary>
    public static Element[] FindHoles(Element root)
    {
        var found = new List<(int number, Element hole)>();
        CollectHoles(root, found);
        found.Sort((a, b) => a.number.CompareTo(b.number));
        var holes = new Element[found.Count];
        for (int i = 0; i < holes.Length; i++) holes[i] = found[i].hole;
        return holes;
    }

    private static void CollectHoles(Element e, List<(int, Element)> found)
    {
        if (e.name.StartsWith(HolePrefix, StringComparison.Ordinal) && int.TryParse(e.name.AsSpan(HolePrefix.Length), out int n))
            found.Add((n, e));
        for (int i = 0; i < e.childCount; i++) CollectHoles(e.GetChild(i), found);
    }

    private static void SetUpHoles(Scene scene, Zombie zombie, Element root)
    {
        var holes = FindHoles(root);
        // Hidden before the clips bind, so the pose Rebind returns to has no holes.
        foreach (var hole in holes) hole.SetActive(false);
        // Room made now for every hole: the list is filled afresh at each spawn, in the middle of runs.
        switch (zombie)
        {
            case TankZombie t: t.holeObjects = holes; t.availableHoleIndexes.EnsureCapacity(holes.Length); break;
            case Demonic d: d.holeObjects = holes; d.availableHoleIndexes.EnsureCapacity(holes.Length); break;
            case BodyBuilderZombie b: b.holeObjects = holes; b.availableHoleIndexes.EnsureCapacity(holes.Length); break;
        }
    }

    /// <summary>Holes, and the pumped arms put away until he flexes.</summary>
    private static void SetUpBodybuilder(Scene scene, Zombie zombie, Element root)
    {
        SetUpHoles(scene, zombie, root);
        root.Find(FigureClips.PumpedArmL)?.SetActive(false);
        root.Find(FigureClips.PumpedArmR)?.SetActive(false);
    }

    private static void SetUpGhost(Scene scene, Zombie zombie, Element root) => scene.AddFadeGroup(root, GhostAlpha);

    /// <summary>
    /// The gambler wears all his pictures in the rig: the plain body and the left-looking head stay as the
    /// images, the payout bodies and the other head give their pictures and shapes and go.
    /// </summary>
    private static void SetUpGambler(Scene scene, Zombie zombie, Element root)
    {
        if (zombie is not Gambler g) return;
        var body = root.Find("body");
        var left = root.Find("body_left");
        var right = root.Find("body_right");
        var headLeft = root.Find("head_left");
        var headRight = root.Find("head_right");

        g.bodyImage = body?.image;
        g.bodyNormal = body?.image?.sprite;
        if (body != null) g.bodyNormalFrame = PictureFrame.Of(body);
        g.bodyLeft = left?.image?.sprite ?? g.bodyNormal;
        g.bodyLeftFrame = left != null ? PictureFrame.Of(left) : g.bodyNormalFrame;
        g.bodyRight = right?.image?.sprite ?? g.bodyNormal;
        g.bodyRightFrame = right != null ? PictureFrame.Of(right) : g.bodyNormalFrame;

        g.headImage = headLeft?.image ?? headRight?.image;
        g.headLeft = headLeft?.image?.sprite ?? headRight?.image?.sprite;
        g.headRight = headRight?.image?.sprite ?? g.headLeft;

        if (left != null) scene.Destroy(left);
        if (right != null) scene.Destroy(right);
        if (headLeft != null && headRight != null) scene.Destroy(headRight);
    }

    /// <summary>Two heads in the rig: the calm one stays as the image, the angry one gives its picture and shape and goes.</summary>
    private static void SetUpMoodSwing(Scene scene, Zombie zombie, Element root)
    {
        if (zombie is not MultiplePersonality m) return;
        var calm = root.Find("head_calm");
        var angry = root.Find("head_angry");
        m.eyesImage = calm?.image ?? angry?.image;
        m.blueEyes = calm?.image?.sprite ?? angry?.image?.sprite;
        m.redEyes = angry?.image?.sprite ?? m.blueEyes;
        if (calm != null) m.blueFrame = PictureFrame.Of(calm);
        m.redFrame = angry != null ? PictureFrame.Of(angry) : m.blueFrame;
        if (calm != null && angry != null) scene.Destroy(angry);
    }

    /// <summary>
    /// The pair: one element in the middle slot holding the bride over the left slot and the groom over the
    /// right one, each figure with its own clips and its own forwarder of their events.
    /// </summary>
    private static Zombie BuildPair(Scene scene, Element parent, ZombieTemplate t)
    {
        var root = scene.CreateElement("bride_and_groom", parent);
        var pair = scene.AddComponent<BrideAndGroom>(root);
        t.ApplySettings(pair);

        var brideFigure = ZombieTemplate.BuildFigure(scene, "Bride", root, t.rig);
        brideFigure.localPosition = new Vector3(-PairHalfSpacing, 0f, 0f);
        var groomFigure = ZombieTemplate.BuildFigure(scene, "Groom", root, t.partnerRig);
        groomFigure.localPosition = new Vector3(PairHalfSpacing, 0f, 0f);

        var bride = scene.AddComponent<Bride>(brideFigure);
        bride.brideAndGroom = pair;
        var groom = scene.AddComponent<Groom>(groomFigure);
        groom.brideAndGroom = pair;
        pair.brideAnimator = scene.AddAnimator(brideFigure, t.ControllerFor(t.rig), bride);
        pair.groomAnimator = scene.AddAnimator(groomFigure, t.ControllerFor(t.partnerRig), groom);
        return pair;
    }
}

/// <summary>The special kinds' own clips and looks, built on the shared ones.</summary>
public static partial class FigureClips
{
    /// <summary>The dodge's last lean has all but straightened at <see cref="MatrixStandAt"/>: shootable, and its clock running, from then.</summary>
    public const float MatrixDodgeLength = 1.5f, MatrixStandAt = 1.24f;
    public const float MatrixSpawnAt = MatrixStandAt, MatrixIdleAt = MatrixStandAt;
    public const float BGDamagedLength = 0.45f;
    public const float EscapeDeadLength = EscapeLength;
    public const float PairDeathLength = 0.9f;
    public const string PumpedArmL = "armL_pumped", PumpedArmR = "armR_pumped";

    /// <summary>The people's clips on any figure: the impostor moves like the civilians it imitates.</summary>
    public static AnimatorController PeopleClips(FigureRig rig, bool human) => BuildController(rig, true);

    /// <summary>Armour and bulk: the same clips with a stiffer sway.</summary>
    public static AnimatorController Stiff(FigureRig rig, bool human) => BuildController(new Roles(rig, human, 0.55f));

    /// <summary>Waves the whole time he stands there.</summary>
    public static AnimatorController Friendly(FigureRig rig, bool human)
    {
        var r = new Roles(rig, human);
        var c = BuildController(r);
        c.Add("Idle", Idle(r, b => b.Part(r.armL, TrackProperty.Rotation,
            0f, 0f, 0.25f, -16f, 0.5f, 4f, 0.75f, -16f, 1f, 4f, 1.25f, -16f, 1.5f, 4f, 1.75f, -16f, 2f, 0f)), 0, speedParameter: SpeedParameter);
        return c;
    }

    /// <summary>Fades in rather than climbing out, hovers, and drifts up and away without turning round.</summary>
    public static AnimatorController Ghost(FigureRig rig, bool human)
    {
        var r = new Roles(rig, human);
        var c = BuildController(r);
        c.Add("Appear", Appear(r, b =>
        {
            // Fully there, hovering at its height, by the moment it can be shot.
            b.Rig(TrackProperty.PositionY, 0f, -1.2f, AppearLandAt, 0f, 0.42f, 0.08f, AppearLength, 0f);
            b.Rig(TrackProperty.GroupAlpha, 0f, 0f, AppearLandAt, 1f);
        }), 0, next: "Idle", speedParameter: SpeedParameter);
        c.Add("Idle", Idle(r, b =>
        {
            b.Rig(TrackProperty.PositionY, 0f, 0f, 1f, 0.3f, IdleLength, 0f);
            b.Arms(0f, 0f, 0.5f, 12f, 1f, -6f, 1.5f, 12f, IdleLength, 0f);
        }), 0, speedParameter: SpeedParameter);
        c.Add("Escape", Escape(r, b =>
        {
            b.Rig(TrackProperty.ScaleX, 0f, 1f, EscapeLength, 0.8f);
            b.Rig(TrackProperty.ScaleY, 0f, 1f, EscapeLength, 0.8f);
            b.Rig(TrackProperty.PositionY, 0f, 0f, EscapeLength, 2.4f);
            b.Rig(TrackProperty.Rotation, 0f, 0f, 0.5f, 6f, EscapeLength, -4f);
            b.Rig(TrackProperty.GroupAlpha, 0f, 1f, 0.2f, 1f, EscapeLength, 0f);
        }), 0, speedParameter: SpeedParameter);
        return c;
    }

    /// <summary>Lolls about while standing and staggers off in a zigzag.</summary>
    public static AnimatorController Drunk(FigureRig rig, bool human)
    {
        var r = new Roles(rig, human, 2.2f);
        var c = BuildController(r);
        c.Add("Idle", Idle(r, b =>
        {
            b.Rig(TrackProperty.Rotation, 0f, 0f, 0.7f, 6f, 1.2f, 1f, 1.7f, -5f, IdleLength, 0f);
            b.Part(r.head, TrackProperty.Rotation, 0f, 0f, 0.6f, 14f, 1.1f, 4f, 1.6f, -12f, IdleLength, 0f);
        }), 0, speedParameter: SpeedParameter);
        c.Add("Escape", Escape(r, b =>
        {
            b.Rig(TrackProperty.Rotation, 0f, 0f, 0.18f, 0f, 0.32f, 12f, 0.5f, -10f, 0.68f, 12f, 0.86f, -8f, EscapeLength, 0f);
            b.Rig(TrackProperty.PositionX, 0f, 0f, 0.32f, 0.35f, 0.5f, -0.3f, 0.68f, 0.35f, 0.86f, -0.2f, EscapeLength, 0f);
        }), 0, speedParameter: SpeedParameter);
        return c;
    }

    /// <summary>Comes in dodging: leans far back one way, then the other, and only then stands still and can be shot.</summary>
    public static AnimatorController Dodger(FigureRig rig, bool human)
    {
        var r = new Roles(rig, human);
        var c = BuildController(r);
        c.Add(Matrix.EntryClip, MatrixDodge(r), 0, next: "Idle", speedParameter: SpeedParameter);
        return c;
    }

    private static AnimationClip MatrixDodge(Roles r)
    {
        var b = new ClipBuilder(r);
        const float L = MatrixDodgeLength;
        b.Rig(TrackProperty.PositionY, 0f, -4.8f, 0.3f, 0f, 0.45f, -0.35f, 0.75f, -0.2f, 0.9f, -0.35f, 1.15f, -0.2f, 1.3f, 0f, L, 0f);
        b.Rig(TrackProperty.GroupAlpha, 0f, 0f, 0.1f, 1f);
        // Bent back at the knees (shorter), the top half sweeps to one side, then the other; kept small
        // enough that a figure in an outer slot stays on screen.
        b.Rig(TrackProperty.ScaleY, 0f, 1.1f, 0.3f, 1f, 0.5f, 0.84f, 0.72f, 0.82f, 0.95f, 0.84f, 1.15f, 0.82f, 1.3f, 1.03f, L, 1f);
        b.Rig(TrackProperty.Rotation, 0f, 0f, 0.3f, 0f, 0.5f, 7f, 0.72f, 9f, 0.95f, -7f, 1.15f, -9f, 1.3f, 2f, L, 0f);
        b.Rig(TrackProperty.PositionX, 0f, 0f, 0.3f, 0f, 0.5f, 0.35f, 0.72f, 0.4f, 0.95f, -0.35f, 1.15f, -0.4f, 1.3f, 0f, L, 0f);
        b.Part(r.body, TrackProperty.Rotation, 0f, 0f, 0.3f, 0f, 0.5f, 16f, 0.72f, 19f, 0.95f, -16f, 1.15f, -19f, 1.3f, 0f, L, 0f);
        b.Part(r.head, TrackProperty.Rotation, 0f, 0f, 0.5f, 10f, 0.72f, 12f, 0.95f, -10f, 1.15f, -12f, 1.3f, 0f, L, 0f);
        b.Arms(0f, 0f, 0.5f, 50f, 0.72f, 60f, 0.95f, 50f, 1.15f, 60f, 1.3f, -8f, L, 0f);
        // A green cast while bullets go by in slow motion.
        b.Tint(TrackProperty.ColorR, 0f, 1f, 0.35f, 1f, 0.5f, 0.7f, 1.15f, 0.7f, 1.3f, 1f);
        b.Tint(TrackProperty.ColorB, 0f, 1f, 0.35f, 1f, 0.5f, 0.75f, 1.15f, 0.75f, 1.3f, 1f);
        b.Event(MatrixSpawnAt, nameof(Zombie.Spawn));
        b.Event(MatrixIdleAt, nameof(Zombie.Idle));
        return b.Build(Matrix.EntryClip, L, false);
    }

    /// <summary>Once shot, he leaves without his hair: it drops off as he turns, and what was under it walks away.</summary>
    public static AnimatorController Hairy(FigureRig rig, bool human)
    {
        var r = new Roles(rig, human);
        string? hair = rig.PathOf("hair");
        float restY = rig.RestPosition("hair").Y;
        if (hair != null)
        {
            r.extraRests.Add((hair, TrackProperty.PositionY, restY));
            r.extraRests.Add((hair, TrackProperty.Rotation, 0f));
            r.extraRests.Add((hair, TrackProperty.Alpha, 1f));
        }
        var c = BuildController(r);
        c.Add("EscapeHair", Escape(r, b =>
        {
            b.Part(hair, TrackProperty.PositionY, 0f, restY, 0.12f, restY + 0.35f, 0.6f, restY - 3.2f);
            b.Part(hair, TrackProperty.Rotation, 0f, 0f, 0.12f, -8f, 0.6f, 40f);
            b.Part(hair, TrackProperty.Alpha, 0f, 1f, 0.4f, 1f, 0.6f, 0f);
        }, "EscapeHair"), 0, speedParameter: SpeedParameter);
        return c;
    }

    /// <summary>Flexes: the pumped arms stand in for the plain ones now and then, and whenever a shot lands.</summary>
    public static AnimatorController Bodybuilder(FigureRig rig, bool human)
    {
        var r = new Roles(rig, human, 0.7f);
        string? pumpedL = rig.PathOf(PumpedArmL), pumpedR = rig.PathOf(PumpedArmR);
        if (pumpedL != null) r.extraRests.Add((pumpedL, TrackProperty.Shown, 0f));
        if (pumpedR != null) r.extraRests.Add((pumpedR, TrackProperty.Shown, 0f));
        if (pumpedL != null && r.armL != null) r.extraRests.Add((r.armL, TrackProperty.Shown, 1f));
        if (pumpedR != null && r.armR != null) r.extraRests.Add((r.armR, TrackProperty.Shown, 1f));

        void Flex(ClipBuilder b, float from, float to)
        {
            b.Part(pumpedL, TrackProperty.Shown, 0f, 0f, from, 1f, to, 0f);
            b.Part(pumpedR, TrackProperty.Shown, 0f, 0f, from, 1f, to, 0f);
            if (pumpedL != null) b.Part(r.armL, TrackProperty.Shown, 0f, 1f, from, 0f, to, 1f);
            if (pumpedR != null) b.Part(r.armR, TrackProperty.Shown, 0f, 1f, from, 0f, to, 1f);
        }

        var c = BuildController(r);
        c.Add("Idle", Idle(r, b =>
        {
            Flex(b, 0.9f, 1.5f);
            b.Part(r.body, TrackProperty.ScaleY, 0f, 1f, 0.5f, 1.035f, 0.9f, 1f, 1.2f, 1.07f, 1.5f, 1f, IdleLength, 1f);
        }), 0, speedParameter: SpeedParameter);
        c.Add("Damaged", Damaged(r, b => Flex(b, 0.03f, DamagedLength)), 0, next: "Idle", speedParameter: SpeedParameter);
        c.Add("Attack", Attack(r, b => Flex(b, 0.3f, 0.7f)), 0, speedParameter: SpeedParameter);
        return c;
    }

    /// <summary>
    /// The bride's and the groom's clips: the shared ones, a flinch that leaves the one shot slumped
    /// ("BGDamaged"), a collapse for the one shot when the pair leaves ("EscapeDead"), and deaths that lean
    /// the two into each other rather than toppling away.
    /// </summary>
    public static AnimatorController Pair(FigureRig rig, bool human)
    {
        var r = new Roles(rig, human);
        var c = BuildController(r);
        c.Add("BGDamaged", BGDamaged(r), 0, speedParameter: SpeedParameter);
        c.Add("EscapeDead", EscapeDead(r), 0, speedParameter: SpeedParameter);
        c.Add("DeathLeft", PairDeath(r, "DeathLeft", 1f), 0, speedParameter: SpeedParameter);
        c.Add("DeathRight", PairDeath(r, "DeathRight", -1f), 0, speedParameter: SpeedParameter);
        return c;
    }

    /// <summary>A jolt and a red flash, then slumped and pale, held until the pair's fate is settled.</summary>
    private static AnimationClip BGDamaged(Roles r)
    {
        var b = new ClipBuilder(r);
        const float L = BGDamagedLength;
        b.Rig(TrackProperty.ScaleX, 0f, 1f, 0.05f, 0.94f, 0.2f, 1f);
        b.Rig(TrackProperty.ScaleY, 0f, 1f, 0.05f, 1.04f, 0.2f, 1f, L, 0.95f);
        b.Rig(TrackProperty.Rotation, 0f, 0f, 0.05f, -6f, 0.2f, 2f, L, 4f);
        b.Rig(TrackProperty.PositionY, 0f, 0f, L, -0.15f);
        b.Part(r.body, TrackProperty.Rotation, 0f, 0f, 0.2f, 4f, L, 8f);
        b.Part(r.head, TrackProperty.Rotation, 0f, 0f, 0.05f, 14f, L, 22f);
        b.Arms(0f, 0f, 0.08f, 30f, L, -15f);
        b.Tint(TrackProperty.ColorR, 0f, 1f, 0.04f, 1f, L, 0.85f);
        b.Tint(TrackProperty.ColorG, 0f, 1f, 0.04f, 0.3f, L, 0.8f);
        b.Tint(TrackProperty.ColorB, 0f, 1f, 0.04f, 0.3f, L, 0.8f);
        return b.Build("BGDamaged", L, false);
    }

    /// <summary>The one shot does not walk off: it sinks where it stands and fades; Escaped at the end as any escape.</summary>
    private static AnimationClip EscapeDead(Roles r)
    {
        var b = new ClipBuilder(r);
        const float L = EscapeDeadLength;
        b.Rig(TrackProperty.ScaleY, 0f, 0.95f, 0.5f, 0.85f, L, 0.7f);
        b.Rig(TrackProperty.PositionY, 0f, -0.15f, L, -0.6f);
        b.Rig(TrackProperty.Rotation, 0f, 4f, L, 14f);
        b.Rig(TrackProperty.GroupAlpha, 0f, 1f, 0.4f, 1f, L, 0f);
        b.Part(r.body, TrackProperty.Rotation, 0f, 8f, L, 14f);
        b.Part(r.head, TrackProperty.Rotation, 0f, 22f, L, 30f);
        b.Arms(0f, -15f, L, -25f);
        b.Tint(TrackProperty.ColorR, 0f, 0.85f, L, 0.6f);
        b.Tint(TrackProperty.ColorG, 0f, 0.8f, L, 0.55f);
        b.Tint(TrackProperty.ColorB, 0f, 0.8f, L, 0.6f);
        b.Event(L, nameof(Zombie.Escaped));
        return b.Build("EscapeDead", L, false);
    }

    /// <summary>Leans toward the partner (direction 1 to the left), sinks and fades; Gone at the end.</summary>
    private static AnimationClip PairDeath(Roles r, string name, float direction)
    {
        var b = new ClipBuilder(r);
        float d = direction;
        const float L = PairDeathLength;
        // Heads come together over the middle without the two figures piling into each other.
        b.Rig(TrackProperty.Rotation, 0f, 0f, 0.1f, -4f * d, 0.5f, 15f * d, 0.6f, 12f * d, 0.7f, 14f * d);
        b.Rig(TrackProperty.PositionX, 0f, 0f, 0.5f, -0.3f * d);
        b.Rig(TrackProperty.PositionY, 0f, 0f, 0.1f, 0.2f, 0.5f, -0.35f, L, -0.5f);
        b.Rig(TrackProperty.ScaleY, 0f, 1f, 0.06f, 1.06f, 0.5f, 0.92f);
        b.Rig(TrackProperty.GroupAlpha, 0f, 1f, 0.6f, 1f, L, 0f);
        b.Part(r.head, TrackProperty.Rotation, 0f, 0f, 0.5f, 18f * d);
        b.Arms(0f, 0f, 0.15f, 40f, 0.5f, 10f);
        b.Tint(TrackProperty.ColorR, 0f, 1f, 0.05f, 1f, 0.35f, 0.8f, L, 0.6f);
        b.Tint(TrackProperty.ColorG, 0f, 1f, 0.05f, 0.3f, 0.35f, 0.75f, L, 0.55f);
        b.Tint(TrackProperty.ColorB, 0f, 1f, 0.05f, 0.3f, 0.35f, 0.75f, L, 0.6f);
        b.Event(L, nameof(Zombie.Gone));
        return b.Build(name, L, false);
    }
}
