using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Presentation;

public sealed class FaceTests
{
    [Fact]
    public void Face_seeds_the_engine_generator_with_the_clock_s_millisecond()
    {
        using var test = new TestWorld();

        // The millisecond is read while the face is created: try until one millisecond holds both
        // readings around it, so the seed is known.
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var before = DateTime.Now;
            test.World.Add(new SceneObject("face " + attempt).AddComponent<Face>().Owner);
            var after = DateTime.Now;
            if (before.Millisecond != after.Millisecond || (after - before).TotalMilliseconds >= 1)
            {
                continue;
            }

            var expected = new Random(before.Millisecond);
            for (var i = 0; i < 5; i++)
            {
                Assert.Equal(expected.Next(0, 1_000_000), Rng.Next(0, 1_000_000));
            }

            return;
        }

        Assert.Fail("no creation fell within one millisecond in 100 tries");
    }
}
