namespace Standoff.Enemies;

/// <summary>
/// What a kind of figure is, as its file in content/Figures says (<see cref="FigureBook"/>): its template holds it
/// and every figure built from the template gets its own copy (a figure may change its copy; the template's stays
/// as written).
/// </summary>
public struct FigureSettings
{
    /// <summary>Hits it takes to die.</summary>
    public int maxHealth = 1;
    /// <summary>Seconds it stands ready before it bites (or leaves, when it never bites).</summary>
    public float responseTime = 1f;
    /// <summary>Health its bite costs.</summary>
    public int damage = 1;
    /// <summary>Humanity its death costs when it is innocent.</summary>
    public int humanityDamage = 1;
    /// <summary>Zoins and score its death pays.</summary>
    public int gold = 10, score = 10;
    /// <summary>Shooting it costs humanity; a human is drawn and moves as a person.</summary>
    public bool isInnocent, isHuman;
    /// <summary>Fills both slots; stands in the middle slot.</summary>
    public bool isDoubleSpawn, spawnInMiddle;
    /// <summary>How many regular figures come between two of its kind.</summary>
    public int minSpawnCount, maxSpawnCount;

    public FigureSettings() { }
}
