using Standoff.Enemies;
using Standoff.Presentation;

namespace Standoff.Replays;

/// <summary>
/// The process-wide values a second game in the process moves (the tips' rotation, the vengeful zombies' bite):
/// taken before it is built and given back when it goes, so the player's game finds them as it left them.
/// </summary>
internal readonly record struct SetAsideStatics(int tipIndex, int vengefulDamage)
{
    public static SetAsideStatics Take() => new(TipManager.index, Vengeful.vengefulDamage);

    public void GiveBack()
    {
        TipManager.index = tipIndex;
        Vengeful.vengefulDamage = vengefulDamage;
    }
}
