using Standoff.Enemies;
using Xunit;

namespace Standoff.Tests.Run;

/// <summary>Figures take their frame's turn by the slot they stand in, whichever was made first.</summary>
[Collection(RunCollection.Name)]
public sealed class FigureOrderTests
{
    private sealed class Logged : RegularZombie
    {
        public List<string>? log;
        protected internal override void Update()
        {
            log?.Add(side == RightSide ? "right" : side == LeftSide ? "left" : "middle");
            base.Update();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_right_figure_steps_before_the_left_one_whichever_was_made_first(bool leftMadeFirst)
    {
        using var s = new RunStage();
        s.Begin();
        var log = new List<string>();
        int first = leftMadeFirst ? Zombie.LeftSide : Zombie.RightSide;
        var a = s.PutFigure<Logged>(first, z => z.log = log);
        var b = s.PutFigure<Logged>(-first, z => z.log = log);
        s.Step();
        Assert.Equal(["right", "left"], log);
        // Out of their slots they step after any figure standing in one.
        Assert.True(a.UpdateOrder < Zombie.FigureUpdateOrder + 3 && b.UpdateOrder < Zombie.FigureUpdateOrder + 3);
    }
}
