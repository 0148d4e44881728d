using Standoff.Platform;

namespace Standoff.Run;

/// <summary>
/// The run controller: one run from its start to the game-over menu. Split by concern over
/// GameManager.*.cs; this file holds the registration and the operations the figures call.
/// </summary>
public sealed partial class GameManager : Component
{
    public static GameManager? instance;

    public bool gameStarted;
    public bool isDrunk;
    public bool isSuperstarSlayer;
    public bool isReviving;

    public override int UpdateOrder => -100;

    protected internal override void Awake() => instance = this;
    protected internal override void OnDestroy() { if (instance == this) instance = null; }

    // --- Shells the run fills in; the figures and the spawn director call them by these names. ---
    public void StartGame() { }
    public void ShootLeft() { }
    public void ShootRight() { }
    public bool CheckPower(string powerId) => false;
    public void GotHit(int damage) { }
    public void GotHeal(int heal) { }
    public void LoseHumanity(int amount) { }
    public void GotHumanity(int hum) { }
    public void HumanKilled() { }
    public void IncreaseZombieCounter(int amt) { }
    public void GainGold(int amount) { }
    public void GainScore(int amount, bool flat) { }
    public void StartDrunk() { }
    public void EndDrunk() { }
    public void StartSuperStar() { }
}
