using Posebox.Figures;
using Xunit;

namespace Posebox.Tests.Presentation;

/// <summary>How the figures move in each dance style: a wind-up, a strike that arrives within two frames, a glide to rest, a groove on the beat of the style's own.</summary>
public sealed class FigureMotionTests
{
    /// <summary>Two frames at 30 a second: by then every style's body has come half way to its new pose.</summary>
    private const float HalfWayWithin = 2 / 30f;

    public static TheoryData<string> Styles()
    {
        var data = new TheoryData<string>();
        foreach (var style in DanceStyles.All)
        {
            data.Add(style.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void AStrikeWindsUpArrivesWithinTwoFramesAndSettlesOnThePose(string name)
    {
        var style = DanceStyles.All.Single(s => s.Name == name);
        var end = style.WindUp + style.StrikeTime;
        var samples = Enumerable.Range(0, 600).Select(i => (T: i / 1000f, F: style.Strike(i / 1000f))).ToList();

        Assert.Equal(0, style.Strike(0));
        Assert.All(samples.Where(s => s.T < style.WindUp), s => Assert.True(s.F <= 0, name + ": forward during the wind-up at " + s.T));
        if (style.PullBack > 0)
        {
            Assert.True(samples.Where(s => s.T <= style.WindUp).Min(s => s.F) <= -style.PullBack * 0.99f, name + ": no wind-up");
        }

        Assert.InRange(style.HalfWay, 0, HalfWayWithin);
        Assert.InRange(samples.Max(s => s.F), 1f, 1.3f);
        Assert.All(samples.Where(s => s.T >= end), s => Assert.Equal(1, s.F));
        Assert.False(style.Moving(end, relaxing: false));

        // Going back to rest is a glide: never back, never past.
        var previous = 0f;
        for (var t = 0f; t <= style.RelaxTime + 0.05f; t += 0.005f)
        {
            var f = style.Relax(t);
            Assert.InRange(f, previous, 1);
            previous = f;
        }

        Assert.Equal(1, style.Relax(style.RelaxTime));
    }

    [Fact]
    public void AStyleThatSwingsPastThePoseSwingsBackAndAMachineArrivesInJerks()
    {
        var overshooting = DanceStyles.All.Where(s => s.Overshoot > 0 && s.Steps == 0).ToList();
        Assert.All(overshooting, s => Assert.True(Enumerable.Range(0, 400).Max(i => s.Strike(i / 1000f)) > 1.03f, s.Name + " does not overshoot"));

        var robotic = DanceStyles.Robotic;
        var values = Enumerable.Range(1, 400).Select(i => robotic.Strike(i / 1000f)).Distinct().Order().ToList();
        Assert.Equal([0.5f, 1f], values);
    }

    [Fact]
    public void BetweenTwoPosesTheBodyDipsAsItWindsUpAndArrivesExactly()
    {
        var look = CharacterLooks.For(0);
        var style = look.Dance;
        var rest = DancePoses.For(look, 0, true);
        var left = DancePoses.For(look, 1, true);

        var loading = FigureMotion.Between(style, rest, left, style.WindUp, relaxing: false);
        var arrived = FigureMotion.Between(style, rest, left, 1, relaxing: false);

        Assert.True(loading.Drop > rest.Drop + 0.05f, "the body does not dip before the strike");
        Assert.True(loading.LeftArm < rest.LeftArm, "the arm does not pull back before it swings out");
        Assert.Equal(0, FigurePose.Distance(arrived, left), 4);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void TheGrooveDipsOnItsBeatSwaysAndNeverHoldsStillUnlessItTicks(string name)
    {
        var style = DanceStyles.All.Single(s => s.Name == name);
        var pose = DancePoses.For(CharacterLooks.For(0), 0, true);
        FigurePose At(double beats, float seconds)
        {
            var p = pose;
            FigureMotion.Groove(ref p, style, beats, 1, seconds, 0);
            return p;
        }

        // Down on its beat (between them for an off-beat style), up half way.
        var on = (style.HalfTime ? 4 : 3) + (style.OffBeat ? 0.5 : 0);
        Assert.True(At(on, 1).Drop > At(on + (style.HalfTime ? 1 : 0.5), 1).Drop + 0.015f, name + ": no dip on the beat");
        var quarter = style.SwayBeats / 4;
        Assert.True(At(quarter, 1).Lean > 1 && At(3 * quarter, 1).Lean < -1, name + ": no sway from side to side");

        for (var i = 0; i < 16; i++)
        {
            var step = FigurePose.Distance(At(i / 16.0, 1), At((i + 1) / 16.0, 1));
            var tickEdge = style.Ticks > 0 && (i + 1) * style.Ticks % 16 == 0;
            if (style.Ticks == 0 || tickEdge)
            {
                Assert.True(step > 1e-3f, name + " holds still at step " + i);
            }
            else
            {
                Assert.Equal(0, step, 5);
            }
        }
    }

    [Fact]
    public void OnceInAWhileAFigureBlinks()
    {
        Assert.Contains(Enumerable.Range(0, 400), i => FigureMotion.Blink(i / 100f) < 0.2f);
        Assert.All(Enumerable.Range(0, 400), i => Assert.InRange(FigureMotion.Blink(i / 100f), 0, 1));
    }

    /// <summary>A resting figure breathes with its upper body only, so the window paints its legs no more; its eyes are open or shut, never between.</summary>
    [Fact]
    public void AtRestABreathLiftsTheHeadAndLeavesTheLegsAndABlinkShutsTheEyesWhole()
    {
        var look = CharacterLooks.For(0);
        var rest = DancePoses.For(look, look.Dance, 0, false);
        var heads = new List<float>();
        var eyes = new HashSet<float>();
        var before = FigureRig.For(look, rest);
        for (var frame = 0; frame < 120; frame++)
        {
            var pose = rest;
            FigureMotion.Idle(ref pose, frame / 30f, frame / 30f, 0.3f);
            var rig = FigureRig.For(look, pose);
            heads.Add(rig.HeadY);
            eyes.Add(pose.EyeOpen);
            Assert.Equal((before.HipY, before.LeftKneeY, before.LeftAnkleY, before.RightAnkleX), (rig.HipY, rig.LeftKneeY, rig.LeftAnkleY, rig.RightAnkleX));
        }

        // Four seconds: more than a breath, and a blink every 3.9 s.
        Assert.True(heads.Max() - heads.Min() > 1.5f, "the head moves " + (heads.Max() - heads.Min()) + " units");
        Assert.Equal(new HashSet<float> { 0, rest.EyeOpen }, eyes);
    }

    [Fact]
    public void EveryMoveOfEveryStyleIsAWholeBodyMoveAndLeftAndRightGoToTheirSides()
    {
        foreach (var look in CharacterLooks.All())
        {
            foreach (var style in DanceStyles.All)
            {
                var rest = DancePoses.For(look, style, 0, true);
                for (var direct = 1; direct <= 5; direct++)
                {
                    var pose = DancePoses.For(look, style, direct, true);
                    var arms = Math.Abs(pose.LeftArm - rest.LeftArm) + Math.Abs(pose.RightArm - rest.RightArm) + Math.Abs(pose.LeftElbow - rest.LeftElbow) + Math.Abs(pose.RightElbow - rest.RightElbow);
                    var body = Math.Abs(pose.Lean - rest.Lean) + Math.Abs(pose.Drop - rest.Drop) * 100 + Math.Abs(pose.Lift - rest.Lift) + Math.Abs(pose.HeadTilt - rest.HeadTilt) + Math.Abs(pose.HeadNod - rest.HeadNod);
                    var legs = Math.Abs(pose.LeftFoot - rest.LeftFoot) + Math.Abs(pose.RightFoot - rest.RightFoot) + pose.LeftFootLift + pose.RightFootLift + Math.Abs(pose.Drop - rest.Drop) * 100;
                    var face = Math.Abs(pose.Mouth - rest.Mouth) + Math.Abs(pose.EyeOpen - rest.EyeOpen) + Math.Abs(pose.Brow - rest.Brow);
                    Assert.True(arms > 20 && body > 3 && legs > 3 && face > 0.3f, look.Name + " " + style.Name + " pose " + direct + ": arms " + arms + ", body " + body + ", legs " + legs + ", face " + face);
                }

                // Left reaches out to the screen's left, right to its right, whichever way the figure faces.
                foreach (var facingLeft in (bool[])[true, false])
                {
                    var left = Reach(look, DancePoses.For(look, style, 1, facingLeft));
                    var right = Reach(look, DancePoses.For(look, style, 4, facingLeft));
                    Assert.True(left < -3 && right > 3, look.Name + " " + style.Name + ": left reaches " + left + ", right " + right);
                }
            }
        }
    }

    [Fact]
    public void TheStylesAreSevenWaysOfMovingAndTheCastDancesAtLeastSixOfThem()
    {
        var styles = DanceStyles.All;
        Assert.Equal(styles.Count, styles.Select(s => s.Name).Distinct().Count());
        for (var a = 0; a < styles.Count; a++)
        {
            for (var b = a + 1; b < styles.Count; b++)
            {
                for (var direct = 1; direct <= 4; direct++)
                {
                    var d = FigurePose.Distance(styles[a].Move(direct), styles[b].Move(direct));
                    Assert.True(d > 2, styles[a].Name + " and " + styles[b].Name + " move " + direct + " alike: " + d);
                }
            }
        }

        // Within a style the four moves are four, not one and its mirror.
        Assert.All(styles, s => Assert.True(FigurePose.Distance(s.Left.Mirrored(), s.Right) > 1.5f, s.Name + ": right is left mirrored"));

        var danced = CharacterLooks.Characters.GroupBy(l => l.Dance).ToList();
        Assert.True(danced.Count >= 6, danced.Count + " styles danced");
        Assert.All(danced, g => Assert.InRange(g.Count(), 2, 6));
        Assert.True(CharacterLooks.Partner.Answers);
        Assert.DoesNotContain(CharacterLooks.Characters, l => l.Answers);
    }

    /// <summary>How far the hands and head reach, together, to the right of where the hips stand at rest (left negative).</summary>
    private static float Reach(CharacterLook look, in FigurePose pose)
    {
        var rig = FigureRig.For(look, pose);
        return (rig.LeftWristX + rig.RightWristX + rig.HeadX) / 3;
    }
}
