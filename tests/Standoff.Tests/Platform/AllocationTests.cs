/*
 * Holds the main menu to zero heap allocation per frame, stepping and rendering 600 frames after a
 * warm-up of equal length.
 */
using Standoff.Platform;

namespace Standoff.Tests.Platform;

public class AllocationTests
{
    [Fact]
    public void A_frame_of_the_main_menu_makes_no_garbage()
    {
        var game = new HeadlessGame(seed: 4);
        // Warm up: every lazy cache, layout and pooled object settles.
        for (int i = 0; i < 600; i++) { game.Step(); game.Render(); }
        // This counter covers the calling thread alone and does not drop when garbage is
        // collected.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) { game.Step(); game.Render(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
