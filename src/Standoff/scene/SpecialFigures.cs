using System.Numerics;
using Standoff.Enemies;
using Standoff.Platform;

namespace Standoff.Scenes;

/// <summary>The templates of the 22 special kinds, their wiring and their looks.</summary>
public static partial class Figures
{
    // The special kinds' values. The regular zombie is the yardstick: 1 hit, 1.2 s to react, bites for 1,
    // pays 10 zoins and 10 score. hits = maxHealth, time = responseTime (s), bite = damage, hum =
    // humanityDamage (paid only when it dies innocent). Spawn counts are [min, max): after the last special
    // figure, that many figures must pass before the kind is due again, so a smaller range means a more
    // frequent kind.
    //
    //  k  kind          class                hits  time  bite  hum  gold score  flags             spawn
    //  2  Biker         Biker                  3   1.8    1     1    25   30                        3-8
    //  3  Friendly      Friendly               1   1.4    0     1     0    0   innocent             3-8
    //  4  Cowboy        CowboyZombie           1   0.6    1     1    20   25                        3-8
    //  5  Ghost         GhostZombie            1   1.5    0     1     0    0                        3-8
    //  6  Drunk         DrunkZombie            1   1.4    0     1    10   10                        3-8
    //  7  Nurse         Nurse                  1   1.2    1     1    15   20                        4-9
    //  8  Bride & Groom BrideAndGroom          1   1.6    1     1    40   50   double, middle       5-10
    //  9  Thief         Thief                  1   1.0    1     1    20   20                        5-10
    // 10  Tank          TankZombie             4   2.2    1     1    35   45                        4-9
    // 11  Stranger      HumanFacingBack        1   1.3    0     1     0    0   innocent, human      3-8
    // 12  Illusionist   Illusionist            1   1.5    1     1    25   30   double               4-9
    // 13  Vengeful      Vengeful               1   1.2   (1+)   1    15   20                        5-10
    // 14  Gambler       Gambler                1   1.6    1     1    30   40   double, middle       5-10
    // 15  Serial Killer SerialKiller           1   1.1    1     1    20   25   human                4-9
    // 16  Hairy         HairZombie             1   1.3    1     1     0    0                        4-9
    // 17  Superstar     Superstar              1   1.2    1     1    30   40                        5-10
    // 18  Dodger        Matrix                 1   0.9    1     1    20   25                        4-9
    // 19  Impostor      Disguised              1   1.1    1     1    15   20                        3-8
    // 20  Demon         Demonic                3   1.9    1*    1    35   45                        4-9
    // 21  Bodybuilder   BodyBuilderZombie      4   2.4    1     1    40   50   double, middle       5-10
    // 22  Mood Swing    MultiplePersonality    1   1.2    1     1    15   20   (innocent when calm) 3-8
    // 23  Mastermind    MasterMindZombie       6   2.8    2     1   100  120                        6-12
    //
    // Why:
    // - Armoured kinds get about 0.3 to 0.35 s more per extra hit than the regular zombie's 1.2 s, so a
    //   steady tapper clears them (the bodybuilder a little more: the thumbs must alternate); they pay
    //   about 10 zoins and 10 to 15 score per hit. Tank 4 hits (its art has 3 holes, one per hit
    //   survived), demon 3 (3 holes, 2 needed), bodybuilder 4: even, so the first correct shot is on the
    //   right, and one hole per shot. *The demon's bite takes humanity, not health.
    // - Mastermind: 6 hits in 2.8 s and a bite of 2, the one bite that empties a new player's health
    //   (2) at once; it pays ten times a regular zombie and comes least often.
    // - Cowboy: half the regular time, the whole point of the kind. Dodger: its clock starts only once the
    //   dodge is over (the dodge is the warning), so 0.9 s. Thief: a little quicker than regular, since its
    //   bite also takes up to a fifth of the wallet. Serial killer and impostor: slightly quick, they fool the eye first.
    // - Kinds that must be shot from both sides fill both slots (double); those that stand as one figure
    //   between the guns also stand in the middle. The illusionist stands in its own slot and is killed
    //   from the other, so it fills both but does not stand in the middle. Middle kinds are double as well,
    //   so the director waits until both slots are free instead of taking over a slot in use.
    // - The pair and the gambler need both thumbs within 0.1 s or 0.05 s: 1.6 s to line up, and pay as much
    //   as an armoured kind. The gambler's 200-zoin payout for one good shot is in its class.
    // - Kinds that never bite (friendly, ghost, drunk, stranger, hairy left alone) stay a little longer than
    //   regular, which is the temptation; the ones that cannot be killed or must not be shot pay nothing.
    //   The innocents (friendly, stranger, a calm two-faced figure) cost 1 humanity, like a civilian. The
    //   drunk pays like a regular zombie: its price is the swapped sides that follow.
    // - Vengeful: its template bite is unused; the shared vengeful damage (1 + kills this run) applies.
    // - Spawn counts: the default [3, 8) matches the regular streak; most armoured and trick kinds sit a
    //   step rarer at [4, 9); kinds that help or pay much (nurse,
    //   superstar, pair, gambler, bodybuilder) and the two that stay on the roster for good once reached
    //   (thief from level 8, vengeful from level 12) are rarer, the mastermind rarest.

    public const string HolePrefix = "hole";
    /// <summary>How see-through the ghost is.</summary>
    public const float GhostAlpha = 0.7f;
    /// <summary>From the middle slot to the left and the right one: where the bride and the groom stand.</summary>
    public const float PairHalfSpacing = 2.7f;

    public static ZombieTemplate BikerTemplate() => new("biker", Add<Biker>)
    {
        settings = new()
        {
            maxHealth = 3, responseTime = 1.8f, damage = 1, humanityDamage = 1, gold = 25, score = 30,
            minSpawnCount = 3, maxSpawnCount = 8,
        },
    };

    public static ZombieTemplate FriendlyTemplate() => new("friendly", Add<Friendly>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.4f, damage = 0, humanityDamage = 1, gold = 0, score = 0,
            isInnocent = true, minSpawnCount = 3, maxSpawnCount = 8,
        },
        clips = FigureClips.Friendly,
    };

    public static ZombieTemplate CowboyTemplate() => new("cowboy", Add<CowboyZombie>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 0.6f, damage = 1, humanityDamage = 1, gold = 20, score = 25,
            minSpawnCount = 3, maxSpawnCount = 8,
        },
    };

    public static ZombieTemplate GhostTemplate() => new("ghost", Add<GhostZombie>, SetUpGhost)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.5f, damage = 0, humanityDamage = 1, gold = 0, score = 0,
            minSpawnCount = 3, maxSpawnCount = 8,
        },
        clips = FigureClips.Ghost,
    };

    public static ZombieTemplate DrunkTemplate() => new("drunk", Add<DrunkZombie>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.4f, damage = 0, humanityDamage = 1, gold = 10, score = 10,
            minSpawnCount = 3, maxSpawnCount = 8,
        },
        clips = FigureClips.Drunk,
    };

    public static ZombieTemplate NurseTemplate() => new("nurse", Add<Nurse>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.2f, damage = 1, humanityDamage = 1, gold = 15, score = 20,
            minSpawnCount = 4, maxSpawnCount = 9,
        },
    };

    public static ZombieTemplate BrideAndGroomTemplate() => new("bride", Add<BrideAndGroom>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.6f, damage = 1, humanityDamage = 1, gold = 40, score = 50,
            isDoubleSpawn = true, spawnInMiddle = true, minSpawnCount = 5, maxSpawnCount = 10,
        },
        partnerFigureId = "groom",
        clips = FigureClips.Pair,
        build = BuildPair,
    };

    public static ZombieTemplate ThiefTemplate() => new("thief", Add<Thief>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.0f, damage = 1, humanityDamage = 1, gold = 20, score = 20,
            minSpawnCount = 5, maxSpawnCount = 10,
        },
    };

    public static ZombieTemplate TankTemplate() => new("tank", Add<TankZombie>, SetUpHoles)
    {
        settings = new()
        {
            maxHealth = 4, responseTime = 2.2f, damage = 1, humanityDamage = 1, gold = 35, score = 45,
            minSpawnCount = 4, maxSpawnCount = 9,
        },
        clips = FigureClips.Stiff,
    };

    public static ZombieTemplate StrangerTemplate() => new("stranger", Add<HumanFacingBack>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.3f, damage = 0, humanityDamage = 1, gold = 0, score = 0,
            isInnocent = true, isHuman = true, minSpawnCount = 3, maxSpawnCount = 8,
        },
    };

    public static ZombieTemplate IllusionistTemplate() => new("illusionist", Add<Illusionist>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.5f, damage = 1, humanityDamage = 1, gold = 25, score = 30,
            isDoubleSpawn = true, minSpawnCount = 4, maxSpawnCount = 9,
        },
    };

    public static ZombieTemplate VengefulTemplate() => new("vengeful", Add<Vengeful>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.2f, damage = 1, humanityDamage = 1, gold = 15, score = 20,
            minSpawnCount = 5, maxSpawnCount = 10,
        },
    };

    public static ZombieTemplate GamblerTemplate() => new("gambler", Add<Gambler>, SetUpGambler)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.6f, damage = 1, humanityDamage = 1, gold = 30, score = 40,
            isDoubleSpawn = true, spawnInMiddle = true, minSpawnCount = 5, maxSpawnCount = 10,
        },
    };

    public static ZombieTemplate SerialKillerTemplate() => new("serialkiller", Add<SerialKiller>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.1f, damage = 1, humanityDamage = 1, gold = 20, score = 25,
            isHuman = true, minSpawnCount = 4, maxSpawnCount = 9,
        },
    };

    public static ZombieTemplate HairyTemplate() => new("hairy", Add<HairZombie>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.3f, damage = 1, humanityDamage = 1, gold = 0, score = 0,
            minSpawnCount = 4, maxSpawnCount = 9,
        },
        clips = FigureClips.Hairy,
    };

    public static ZombieTemplate SuperstarTemplate() => new("superstar", Add<Superstar>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.2f, damage = 1, humanityDamage = 1, gold = 30, score = 40,
            minSpawnCount = 5, maxSpawnCount = 10,
        },
    };

    public static ZombieTemplate DodgerTemplate() => new("dodger", Add<Matrix>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 0.9f, damage = 1, humanityDamage = 1, gold = 20, score = 25,
            minSpawnCount = 4, maxSpawnCount = 9,
        },
        clips = FigureClips.Dodger,
    };

    public static ZombieTemplate ImpostorTemplate() => new("impostor", Add<Disguised>)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.1f, damage = 1, humanityDamage = 1, gold = 15, score = 20,
            minSpawnCount = 3, maxSpawnCount = 8,
        },
        // Part of the disguise: it moves as calmly as the people it imitates.
        clips = FigureClips.PeopleClips,
    };

    public static ZombieTemplate DemonTemplate() => new("demon", Add<Demonic>, SetUpHoles)
    {
        settings = new()
        {
            maxHealth = 3, responseTime = 1.9f, damage = 1, humanityDamage = 1, gold = 35, score = 45,
            minSpawnCount = 4, maxSpawnCount = 9,
        },
    };

    public static ZombieTemplate BodybuilderTemplate() => new("bodybuilder", Add<BodyBuilderZombie>, SetUpBodybuilder)
    {
        settings = new()
        {
            maxHealth = 4, responseTime = 2.4f, damage = 1, humanityDamage = 1, gold = 40, score = 50,
            isDoubleSpawn = true, spawnInMiddle = true, minSpawnCount = 5, maxSpawnCount = 10,
        },
        clips = FigureClips.Bodybuilder,
    };

    public static ZombieTemplate MoodSwingTemplate() => new("moodswing", Add<MultiplePersonality>, SetUpMoodSwing)
    {
        settings = new()
        {
            maxHealth = 1, responseTime = 1.2f, damage = 1, humanityDamage = 1, gold = 15, score = 20,
            minSpawnCount = 3, maxSpawnCount = 8,
        },
    };

    public static ZombieTemplate MastermindTemplate() => new("mastermind", Add<MasterMindZombie>)
    {
        settings = new()
        {
            maxHealth = 6, responseTime = 2.8f, damage = 2, humanityDamage = 1, gold = 100, score = 120,
            minSpawnCount = 6, maxSpawnCount = 12,
        },
        clips = FigureClips.Stiff,
    };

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
