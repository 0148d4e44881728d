using System.Numerics;
using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Progress;

namespace Standoff.Spawning;

/// <summary>
/// The spawn director: every frame of a run it decides when a free slot gets a figure and which one
/// (a regular zombie, a civilian, or the most overdue special kind of the roster), keeps the pools of
/// hidden instances, records who stands in each slot, and raises the pace over the first five minutes.
/// </summary>
public sealed class SpawnManager : Manager<SpawnManager>, ISpawnDirector, IFigureSlots
{
    /// <summary>After the run controller's step, before the figures' own.</summary>
    public override int UpdateOrder => -90;

    public const int RegularPoolSize = 4;
    public const int CivilianCopies = 2;
    /// <summary>Seconds over which the pace grows to its end value.</summary>
    public const float PaceRampSeconds = 300f;

    // --- Set in the scene ---------------------------------------------------------------------------
    [Required] public Element rightZombieContainer = null!, leftZombieContainer = null!, middleZombieContainer = null!;
    public ZombieTemplate? regularZombiePrefab;
    public ZombieTemplate[] civilianPrefabs = [];
    /// <summary>Every special kind by kind index: kind k at k - <see cref="Kind.FirstSpecial"/>; null where a kind has no template yet.</summary>
    public ZombieTemplate?[] availableZombiePrefabs = [];
    [Required] public Element zombiePoolTransform = null!;
    /// <summary>A kind to try out: when set, it comes every time a streak completes. Never set in play.</summary>
    public ZombieTemplate? testZombie;

    // --- Run time -----------------------------------------------------------------------------------
    public List<ZombieTemplate> activeZombiePrefabs = new();
    public List<ZombieSpawnInfo>? zombieSpawnInfoList;
    public List<Zombie> regularZombiePool = new();
    public List<Zombie> civilianPool = new();
    public Zombie? rightZombie, leftZombie;
    Zombie? ISpawnDirector.rightZombie => rightZombie;
    Zombie? ISpawnDirector.leftZombie => leftZombie;
    Element ISpawnDirector.leftZombieContainer => leftZombieContainer;
    Element ISpawnDirector.rightZombieContainer => rightZombieContainer;
    Element ISpawnDirector.middleZombieContainer => middleZombieContainer;
    Element IFigureSlots.leftZombieContainer => leftZombieContainer;
    Element IFigureSlots.rightZombieContainer => rightZombieContainer;
    public int minRegularStreak = 2, maxRegularStreak = 5;
    public int nextStreakEndCount;
    public float civilianSpawnRate = 0.35f;
    public float minWaitTime = 0.2f, maxWaitTime = 0.5f;
    public float leftWaitTime, rightWaitTime;
    public float extraLeftWaitTime, extraRightWaitTime;
    public float lastLeftRemovedTime, lastRightRemovedTime;
    public float gameStartTime;
    public float zombieSpeed;
    public int zombieCounter;
    public ZombieSpawnInfo? nextZombie;

    /// <summary>The run the director and its figures ask and report to: the scene's managers, or a test's recorder.</summary>
    public IFigureRun run = NoRun.one;
    /// <summary>Set once the starting pools are made, when the director wakes.</summary>
    public bool isInitialized;
    /// <summary>The kinds in play, from the save store's survival record; a test hands its own.</summary>
    public Func<List<int>?> roster = static () => Records.scene?.survivalData.activeZombies;

    protected internal override void Awake()
    {
        isInitialized = false;
        BuildPools();
    }

    /// <summary>The starting pools: four regular zombies, then every civilian template twice over.</summary>
    private void BuildPools()
    {
        if (regularZombiePrefab != null)
            for (int i = 0; i < RegularPoolSize; i++) regularZombiePool.Add(CreateInstance(regularZombiePrefab));
        for (int copy = 0; copy < CivilianCopies; copy++)
            for (int i = 0; i < civilianPrefabs.Length; i++) civilianPool.Add(CreateInstance(civilianPrefabs[i]));
        zombieSpeed = 1f;
        isInitialized = true;
    }

    // --- The run's start and end --------------------------------------------------------------------

    /// <summary>
    /// As a run begins: figures the run before left in the slots (leaving, dying) go back to their pools at
    /// once, their calls and tweens with them, so a run starts from empty slots whatever came before it.
    /// </summary>
    public void RecallFigures()
    {
        Recall(ref rightZombie);
        Recall(ref leftZombie);
        nextZombie = null;
    }

    private void Recall(ref Zombie? slot)
    {
        var z = slot;
        if (z == null) return;
        if (leftZombie == z) leftZombie = null;
        if (rightZombie == z) rightZombie = null;
        slot = null;
        z.CancelInvoke();
        tweens.KillOwnedBy(z);
        z.Destroy();
    }

    public void GameStarted()
    {
        float now = clock.Time;
        zombieSpeed = 1f;
        gameStartTime = now;
        zombieCounter = 0;

        rightZombie?.Die();
        leftZombie?.Die();

        leftWaitTime = random.Range(0f, 1f);
        rightWaitTime = random.Range(0f, 1f);
        lastRightRemovedTime = lastLeftRemovedTime = now;

        extraRightWaitTime = extraLeftWaitTime = 0.25f;
        minWaitTime = 0.5f;
        maxWaitTime = 1.2f;
        minRegularStreak = 3;
        maxRegularStreak = 8;
        nextStreakEndCount = random.Range(3, 8);

        // The kinds of this run, in roster order; the list is refilled, not replaced.
        activeZombiePrefabs.Clear();
        var roster = this.roster();
        // Positions 0 and 1 always hold the regular zombie and the civilian.
        if (roster != null && roster.Count >= 3)
        {
            for (int i = 2; i < roster.Count; i++)
            {
                int at = roster[i] - Kind.FirstSpecial;
                if ((uint)at < (uint)availableZombiePrefabs.Length && availableZombiePrefabs[at] is { } template)
                    activeZombiePrefabs.Add(template);
            }
        }
        BuildSpawnRecords();
        // The slower pace holds for the whole run: its icon says so once, as the run goes live.
        PowerEffects.RunLive(run);
    }

    /// <summary>
    /// One record per active kind, with a fresh spawn order and one hidden instance ready. When the kinds are
    /// the ones of the last run (the roster changes only with the level), the records and the instances in
    /// their pools are kept: a run start then builds no figure; the spawn orders are drawn as for new records.
    /// </summary>
    private void BuildSpawnRecords()
    {
        var list = zombieSpawnInfoList;
        if (list != null && SameKinds(list, activeZombiePrefabs))
        {
            for (int i = 0; i < list.Count; i++)
            {
                var record = list[i];
                var template = record.prefab!;
                record.spawnOrder = random.Range(template.settings.minSpawnCount, template.settings.maxSpawnCount);
                if (record.pool.Count == 0 && !InPlay(record)) record.pool.Add(CreateInstance(template));
            }
            return;
        }
        if (list != null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var pool = list[i].pool;
                for (int j = 0; j < pool.Count; j++) scene.Destroy(pool[j].element);
                pool.Clear();
            }
        }
        zombieSpawnInfoList = new List<ZombieSpawnInfo>(activeZombiePrefabs.Count);
        for (int i = 0; i < activeZombiePrefabs.Count; i++)
        {
            var template = activeZombiePrefabs[i];
            var record = new ZombieSpawnInfo
            {
                prefab = template,
                spawnOrder = random.Range(template.settings.minSpawnCount, template.settings.maxSpawnCount),
            };
            record.pool.Add(CreateInstance(template));
            zombieSpawnInfoList.Add(record);
        }
    }

    private static bool SameKinds(List<ZombieSpawnInfo> records, List<ZombieTemplate> templates)
    {
        if (records.Count != templates.Count) return false;
        for (int i = 0; i < records.Count; i++) if (records[i].prefab != templates[i]) return false;
        return true;
    }

    // An instance of the record still standing in a slot (sent away at the run start) comes back to its pool when it is gone.
    private bool InPlay(ZombieSpawnInfo record) => rightZombie?.info == record || leftZombie?.info == record;

    /// <summary>Sends the figures away and stops placing new ones until the next run.</summary>
    public void GameEnded()
    {
        ClearZombies();
        zombieSpeed = 1f;
        minRegularStreak = maxRegularStreak = nextStreakEndCount = int.MaxValue;
        minWaitTime = maxWaitTime = 0f;
        leftWaitTime = 1f;
        rightWaitTime = 0f;
    }

    /// <summary>Every figure still standing turns to leave; each frees its slot when it is gone.</summary>
    public void ClearZombies()
    {
        SendAway(rightZombie);
        SendAway(leftZombie);
    }

    private static void SendAway(Zombie? z)
    {
        if (z == null || z.currentState == Zombie.State.DEAD) return;
        z.currentState = Zombie.State.ESCAPING;
        z.StartEscapeAnimation();
    }

    // --- Every frame --------------------------------------------------------------------------------

    protected internal override void Update()
    {
        if (!isInitialized || !run.gameStarted) return;
        float now = clock.Time;
        UpdatePace(now);

        // Right before left: the left test sees what the right step placed.
        if (rightZombie == null && now > lastRightRemovedTime + rightWaitTime + extraRightWaitTime)
        {
            var next = GetNextZombie();
            extraRightWaitTime = 0f;
            if (next == null || zombieCounter < nextStreakEndCount) SpawnCommon(Zombie.RightSide);
            else if (next.prefab is not { settings.isDoubleSpawn: true } || leftZombie == null) SpawnSpecialZombie(next, Zombie.RightSide);
        }
        if (leftZombie == null && now > lastLeftRemovedTime + leftWaitTime + extraLeftWaitTime)
        {
            var next = GetNextZombie();
            extraLeftWaitTime = 0f;
            if (next == null || zombieCounter < nextStreakEndCount) SpawnCommon(Zombie.LeftSide);
            else if (next.prefab is not { settings.isDoubleSpawn: true } || rightZombie == null) SpawnSpecialZombie(next, Zombie.LeftSide);
        }
    }

    private void UpdatePace(float now)
    {
        float t = Math.Min(1f, (now - gameStartTime) / PaceRampSeconds);
        // minWaitTime stays 0.5, so late in a run the upper bound is the smaller one.
        maxWaitTime = 1.2f - 1.1f * t;
        zombieSpeed = 0.8f + 0.8f * t + random.Range(-0.05f, 0.05f);
        zombieSpeed = PowerEffects.Pace(run, zombieSpeed);
        minRegularStreak = 3 - (int)(2f * t);
        maxRegularStreak = 8 - (int)(5f * t);
    }

    /// <summary>
    /// The most overdue special record, or none. The answer is remembered and handed out once more by the
    /// next call, unless a special figure is placed in between.
    /// </summary>
    internal ZombieSpawnInfo? GetNextZombie()
    {
        if (nextZombie != null)
        {
            var remembered = nextZombie;
            nextZombie = null;
            return remembered;
        }
        ZombieSpawnInfo? best = null;
        int bestValue = 0;
        var list = zombieSpawnInfoList;
        if (list != null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                int d = list[i].spawnOrder - zombieCounter;
                if (d < bestValue) { best = list[i]; bestValue = d; }
            }
        }
        nextZombie = best;
        if (testZombie != null) return new ZombieSpawnInfo { prefab = testZombie, spawnOrder = 0 };
        return best;
    }

    // --- Placing ------------------------------------------------------------------------------------

    private void SpawnCommon(int side)
    {
        if (random.Value <= civilianSpawnRate && SpawnCivilian(side)) return;
        SpawnRegularZombie(side);
    }

    internal bool SpawnRegularZombie(int side)
    {
        Zombie z;
        if (regularZombiePool.Count > 0)
        {
            z = regularZombiePool[0];
            regularZombiePool.RemoveAt(0);
        }
        else if (regularZombiePrefab != null) z = CreateInstance(regularZombiePrefab);
        else return false;
        z.element.SetActive(true);
        InitializeZombie(z, side, null);
        return true;
    }

    internal bool SpawnCivilian(int side)
    {
        // The look is drawn, then a pooled figure of it taken: one draw whatever the pool holds, so the
        // run does not depend on which figures the runs before it left in the pool, or in what order.
        if (civilianPrefabs.Length == 0) return false;
        var template = civilianPrefabs[random.Range(0, civilianPrefabs.Length)];
        int at = -1;
        for (int i = 0; i < civilianPool.Count; i++) if (civilianPool[i].template == template) { at = i; break; }
        Zombie z;
        if (at < 0) z = CreateInstance(template);
        else
        {
            z = civilianPool[at];
            civilianPool.RemoveAt(at);
        }
        z.element.SetActive(true);
        InitializeZombie(z, side, null);
        return true;
    }

    internal void SpawnSpecialZombie(ZombieSpawnInfo info, int side)
    {
        Zombie z;
        if (testZombie != null)
        {
            // The streak keeps the length drawn at run start, so the test kind comes after every streak.
            z = CreateInstance(testZombie);
        }
        else
        {
            if (info.prefab == null) return;
            nextZombie = null;
            nextStreakEndCount = random.Range(minRegularStreak, maxRegularStreak);
            // Spawn orders stay measured from the newest special figure.
            var list = zombieSpawnInfoList;
            if (list != null)
                for (int i = 0; i < list.Count; i++) list[i].spawnOrder -= zombieCounter;
            info.spawnOrder = random.Range(info.prefab.settings.minSpawnCount, info.prefab.settings.maxSpawnCount);
            if (info.pool.Count > 0)
            {
                z = info.pool[0];
                info.pool.RemoveAt(0);
            }
            else z = CreateInstance(info.prefab);
        }
        z.element.SetActive(true);
        InitializeZombie(z, side, info);
        // The special figure itself does not count toward the next streak.
        zombieCounter = 0;
    }

    internal void InitializeZombie(Zombie zombie, int side, ZombieSpawnInfo? info)
    {
        zombie.run = run;
        zombie.slots = this;
        if (zombie.settings.spawnInMiddle) side = Zombie.MiddleSide;
        if (side == Zombie.RightSide)
        {
            PutInto(zombie, rightZombieContainer);
            rightZombie = zombie;
            if (zombie.settings.isDoubleSpawn) leftZombie = zombie;
        }
        else if (side == Zombie.LeftSide)
        {
            PutInto(zombie, leftZombieContainer);
            leftZombie = zombie;
            if (zombie.settings.isDoubleSpawn) rightZombie = zombie;
        }
        else
        {
            PutInto(zombie, middleZombieContainer);
            rightZombie = leftZombie = zombie;
        }
        zombie.StandIn(side);
        zombie.Initialize(side, zombieSpeed, info);
        zombieCounter++;
    }

    private static void PutInto(Zombie zombie, Element? container)
    {
        if (container != null) zombie.element.SetParent(container);
        zombie.element.localPosition = Vector3.Zero;
    }

    // --- Figures leaving ----------------------------------------------------------------------------

    /// <summary>Frees the figure's slot or slots and draws the wait before the next one.</summary>
    public void RemoveZombie(Zombie zombie)
    {
        zombie.StandIn(null);
        float now = clock.Time;
        switch (zombie.side)
        {
            case Zombie.LeftSide:
                leftWaitTime = random.Range(minWaitTime, maxWaitTime);
                lastLeftRemovedTime = now;
                leftZombie = null;
                if (zombie.settings.isDoubleSpawn) rightZombie = null;
                break;
            case Zombie.RightSide:
                rightWaitTime = random.Range(minWaitTime, maxWaitTime);
                lastRightRemovedTime = now;
                rightZombie = null;
                if (zombie.settings.isDoubleSpawn) leftZombie = null;
                break;
            case Zombie.MiddleSide:
                leftWaitTime = random.Range(minWaitTime, maxWaitTime);
                rightWaitTime = random.Range(minWaitTime, maxWaitTime);
                lastLeftRemovedTime = lastRightRemovedTime = now;
                leftZombie = rightZombie = null;
                break;
        }
    }

    /// <summary>
    /// Keeps a hidden instance for reuse. A special figure goes to the pool of its kind in this run, even when
    /// it set out under an earlier run's records; a kind that is not in play now is not kept at all.
    /// </summary>
    public void AddZombieToPool(Zombie zombie)
    {
        List<Zombie>? pool =
            zombie is RegularZombie ? regularZombiePool :
            zombie is Civilian ? civilianPool :
            SpecialPoolOf(zombie);
        if (pool == null)
        {
            scene.Destroy(zombie.element);
            return;
        }
        if (!pool.Contains(zombie)) pool.Add(zombie);
    }

    private List<Zombie>? SpecialPoolOf(Zombie zombie)
    {
        var list = zombieSpawnInfoList;
        var info = zombie.info;
        if (list == null || info == null) return null;
        if (list.Contains(info)) return info.pool;
        for (int i = 0; i < list.Count; i++)
            if (list[i].prefab == info.prefab) return list[i].pool;
        return null;
    }

    private int instances;

    private Zombie CreateInstance(ZombieTemplate template)
    {
        var z = template.Build(scene, zombiePoolTransform);
        z.template = template;
        z.run = run;
        z.slots = this;
        z.element.SetActive(false);
        // Ready now for what a run does to it, so a frame of a run makes no garbage: its speed parameter is
        // set, and each slot has room for it, as a figure stays (hidden) in the last slot it stood in.
        z.PrepareForRuns();
        instances++;
        leftZombieContainer?.ReserveChildren(instances);
        rightZombieContainer?.ReserveChildren(instances);
        middleZombieContainer?.ReserveChildren(instances);
        return z;
    }
}
