using Posebox.Figures;
using Xunit;

namespace Posebox.Tests.Presentation;

/// <summary>How the figures move: a wind-up, a strike past the pose and back, a glide to rest, a groove on the beat.</summary>
public sealed class FigureMotionTests
{
    [Fact]
    public void AStrikeWindsUpAwayFromThePoseOvershootsItAndSettlesOnIt()
    {
        var samples = Enumerable.Range(0, 400).Select(i => (T: i / 1000f, F: FigureMotion.Strike(i / 1000f))).ToList();
        var windUp = samples.Where(s => s.T < FigureMotion.WindUp).ToList();
        var peak = samples.MaxBy(s => s.F);

        Assert.Equal(0, FigureMotion.Strike(0));
        Assert.True(windUp.Min(s => s.F) < -0.08f, "no wind-up: " + windUp.Min(s => s.F));
        Assert.All(windUp, s => Assert.True(s.F <= 0));
        Assert.InRange(peak.F, 1.05f, 1.2f);
        Assert.InRange(peak.T, FigureMotion.WindUp, FigureMotion.WindUp + FigureMotion.StrikeTime);
        Assert.All(samples.Where(s => s.T >= FigureMotion.WindUp + FigureMotion.StrikeTime), s => Assert.Equal(1, s.F));

        // Most of the way there within a tenth of a second of the note.
        Assert.True(FigureMotion.Strike(0.1f) > 0.8f);
    }

    [Fact]
    public void GoingBackToRestIsAGlideWithoutWindUpOrOvershoot()
    {
        var previous = 0f;
        for (var t = 0f; t <= FigureMotion.RelaxTime + 0.05f; t += 0.005f)
        {
            var f = FigureMotion.Relax(t);
            Assert.InRange(f, previous, 1);
            previous = f;
        }

        Assert.Equal(1, FigureMotion.Relax(FigureMotion.RelaxTime));
    }

    [Fact]
    public void BetweenTwoPosesTheBodyDipsAsItWindsUpAndArrivesExactly()
    {
        var look = CharacterLooks.For(5);
        var rest = DancePoses.For(look, 0, true);
        var left = DancePoses.For(look, 1, true);

        var loading = FigureMotion.Between(rest, left, FigureMotion.WindUp, relaxing: false);
        var arrived = FigureMotion.Between(rest, left, 1, relaxing: false);

        Assert.True(loading.Drop > rest.Drop + 0.05f, "the body does not dip before the strike");
        Assert.True(loading.LeftArm < rest.LeftArm, "the arm does not pull back before it swings out");
        Assert.Equal(0, FigurePose.Distance(arrived, left), 4);
        Assert.False(FigureMotion.Moving(1, relaxing: false));
    }

    [Fact]
    public void TheGrooveDipsOnTheBeatSwaysEveryTwoAndNeverHoldsStill()
    {
        var pose = DancePoses.For(CharacterLooks.For(0), 0, true);
        FigurePose At(double beats, float seconds)
        {
            var p = pose;
            FigureMotion.Groove(ref p, beats, 1, seconds, 0);
            return p;
        }

        Assert.True(At(3, 1).Drop > At(3.5, 1).Drop + 0.03f, "no dip on the beat");
        Assert.True(At(0.5, 1).Lean > 2 && At(1.5, 1).Lean < -2, "no sway from side to side");

        // Every moment of a beat looks a little different.
        for (var i = 0; i < 16; i++)
        {
            Assert.True(FigurePose.Distance(At(i / 16.0, i / 32f), At((i + 1) / 16.0, (i + 1) / 32f)) > 1e-3f, "the figure holds still at step " + i);
        }

        // Once in a while it blinks.
        Assert.Contains(Enumerable.Range(0, 400), i => FigureMotion.Blink(i / 100f) < 0.2f);
    }

    [Fact]
    public void EveryDirectionIsAWholeBodyMoveAndLeftAndRightMirrorEachOther()
    {
        foreach (var look in CharacterLooks.All())
        {
            var rest = DancePoses.For(look, 0, true);
            for (var direct = 1; direct <= 5; direct++)
            {
                var pose = DancePoses.For(look, direct, true);
                var arms = Math.Abs(pose.LeftArm - rest.LeftArm) + Math.Abs(pose.RightArm - rest.RightArm) + Math.Abs(pose.LeftElbow - rest.LeftElbow) + Math.Abs(pose.RightElbow - rest.RightElbow);
                var body = Math.Abs(pose.Lean - rest.Lean) + Math.Abs(pose.Drop - rest.Drop) * 100 + Math.Abs(pose.Lift - rest.Lift) + Math.Abs(pose.HeadTilt - rest.HeadTilt) + Math.Abs(pose.HeadNod - rest.HeadNod);
                var legs = Math.Abs(pose.LeftFoot - rest.LeftFoot) + Math.Abs(pose.RightFoot - rest.RightFoot) + pose.LeftFootLift + pose.RightFootLift + Math.Abs(pose.Drop - rest.Drop) * 100;
                var face = Math.Abs(pose.Mouth - rest.Mouth) + Math.Abs(pose.EyeOpen - rest.EyeOpen) + Math.Abs(pose.Brow - rest.Brow);
                Assert.True(arms > 20 && body > 3 && legs > 3 && face > 0.3f, look.Name + " pose " + direct + ": arms " + arms + ", body " + body + ", legs " + legs + ", face " + face);
            }

            Assert.Equal(0, FigurePose.Distance(DancePoses.For(look, 1, true).Mirrored(), DancePoses.For(look, 4, true)), 4);
        }
    }
}
