/*
 * Checks how SongPicker chooses the next character, by stepping through the list or by a shuffle
 * draw, and when it reports that there is none. The picker gets its character count, its unlock
 * test and its random range from outside, so each test fixes the unlocked set and scripts the
 * draws through Picker. The two ways differ in reach: stepping can land on the last character, a
 * draw cannot.
 */
using Posebox.Player;
using Xunit;

namespace Posebox.Tests.Player;

public class SongPickerTests
{
    private static SongPicker Picker(int count, int[] unlocked, Queue<int>? draws = null) =>
        new(count, k => unlocked.Contains(k), (min, max) =>
        {
            // As the engine's range: an empty one gives its lower end.
            if (max <= min)
            {
                return min;
            }

            // The upper bound is exclusive. Drawing with no queue or an empty one throws, so a
            // search that draws more often than scripted fails instead of running on.
            var k = draws!.Dequeue();
            Assert.InRange(k, min, max - 1);
            return k;
        });

    /// <summary>
    /// A step keeps its size when it wraps: from 1 by 2 among six, 3 and 5 are locked and the
    /// search returns to 1. Coming back to the start still counts as found.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 0, 1, 2 }, 2, 1, 0)]
    [InlineData(6, new[] { 0, 1, 2, 5 }, 2, 1, 5)]
    [InlineData(6, new[] { 0, 1, 2, 5 }, 0, -1, 5)]
    [InlineData(6, new[] { 0, 1, 2, 4 }, 0, -1, 4)]
    [InlineData(6, new[] { 1, 2, 5 }, 5, 1, 1)]
    [InlineData(6, new[] { 0, 1, 2 }, 1, 2, 1)]
    [InlineData(1, new[] { 0 }, 0, 1, 0)]
    public void Next_and_previous_skip_locked_characters_and_wrap(int count, int[] unlocked, int from, int step, int expected)
    {
        Assert.True(Picker(count, unlocked).TryMove(from, step, shuffle: false, out var found));
        Assert.Equal(expected, found);
    }

    /// <summary>
    /// With five characters the highest number drawn is 3. In the first case 3 is locked and drawn
    /// twice before 1 is accepted; with one character the range is empty and gives 0 without a
    /// draw.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0, 1, 2 }, new[] { 3, 3, 1 }, 1)]
    [InlineData(5, new[] { 0, 3 }, new[] { 3 }, 3)]
    [InlineData(1, new[] { 0 }, new int[0], 0)]
    public void The_shuffle_draw_redraws_locked_characters_and_never_asks_for_the_last(int count, int[] unlocked, int[] draws, int expected)
    {
        var queue = new Queue<int>(draws);

        Assert.True(Picker(count, unlocked, queue).TryMove(0, 1, shuffle: true, out var found));
        Assert.Equal(expected, found);
        // Every scripted draw was used, so the locked ones really were redrawn.
        Assert.Empty(queue);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(4, true)]
    [InlineData(0, false)]
    [InlineData(0, true)]
    public void With_nothing_unlocked_or_no_character_at_all_the_search_ends(int count, bool shuffle)
    {
        // With a count of zero the unlock test still accepts 0 to 2, so the count alone must end
        // the search.
        var picker = Picker(count, count == 0 ? [0, 1, 2] : [], new Queue<int>());

        Assert.False(picker.TryMove(0, 1, shuffle, out var found));
        Assert.Equal(-1, found);
        Assert.False(picker.TryStep(0, -1, out _));
        Assert.False(picker.TryDraw(out _));
    }

    [Fact]
    public void With_only_the_last_character_unlocked_the_draw_that_never_asks_for_it_ends_at_once()
    {
        // Were the last one counted as drawable, the draw would wait for a number it never gets.
        var picker = Picker(4, [3], new Queue<int>());

        Assert.False(picker.TryDraw(out var found));
        Assert.Equal(-1, found);
        // Stepping still reaches the character that the draw leaves out.
        Assert.True(picker.TryStep(0, 1, out found));
        Assert.Equal(3, found);
    }

    /// <summary>
    /// Unlike TryMove, staying put does not count here. With 0 and 5 unlocked among six, a step
    /// leaves 0 for 5 but a shuffle cannot; from 5 a shuffle can reach 0. The current character may
    /// itself be locked.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 0, 1, 2 }, 0, false, true)]
    [InlineData(6, new[] { 0, 1, 2 }, 0, true, true)]
    [InlineData(6, new[] { 0 }, 0, false, false)]
    [InlineData(6, new[] { 0 }, 0, true, false)]
    [InlineData(6, new[] { 0, 5 }, 0, false, true)]
    [InlineData(6, new[] { 0, 5 }, 0, true, false)]
    [InlineData(6, new[] { 0, 5 }, 5, true, true)]
    [InlineData(6, new[] { 1, 2 }, 0, false, true)]
    [InlineData(2, new[] { 0, 1 }, 1, true, true)]
    [InlineData(2, new[] { 0, 1 }, 0, true, false)]
    [InlineData(1, new[] { 0 }, 0, false, false)]
    [InlineData(1, new[] { 0 }, 0, true, false)]
    public void A_move_can_leave_only_for_another_unlocked_character_the_move_can_reach(int count, int[] unlocked, int current, bool shuffle, bool expected)
    {
        Assert.Equal(expected, Picker(count, unlocked).CanLeave(current, shuffle));
    }
}
