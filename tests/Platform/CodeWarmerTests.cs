using System.Runtime;
using Platform;
using Xunit;

namespace Posebox.Tests.Platform;

public class CodeWarmerTests
{
    // Each sample is used by one test only, so nothing has compiled its code before that test.
    private sealed class Warmed
    {
        public static int Sum(int n)
        {
            var total = 0;
            for (var i = 0; i < n; i++)
            {
                total += i * 3 % 7;
            }

            return total;
        }
    }

    private sealed class Cold
    {
        public static int Sum(int n)
        {
            var total = 0;
            for (var i = 0; i < n; i++)
            {
                total += i * 5 % 9;
            }

            return total;
        }
    }

    private readonly record struct Point(int X, int Y);

    private class Keeper<T>
    {
        private T? _last;

        public int Count(T item)
        {
            _last = item;
            return _last is null ? 0 : 1;
        }
    }

    private sealed class Holder : Keeper<Holder>
    {
        public readonly Keeper<Point> Points = new();
    }

    private static int CompiledByThisThreadDuring(Action action)
    {
        // The lambda itself compiles at its first call; only what it calls is counted.
        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(action.Method.MethodHandle);
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        action();
        return (int)(JitInfo.GetCompiledMethodCount(currentThread: true) - before);
    }

    [Fact]
    public void A_method_compiled_ahead_is_not_compiled_at_its_first_call()
    {
        var result = CodeWarmer.Compile(typeof(Warmed));

        Assert.True(result.Compiled >= 1, "compiled " + result.Compiled);
        Assert.Equal(0, result.Failed);
        Assert.Equal(0, CompiledByThisThreadDuring(() => Warmed.Sum(100)));

        // Against a type left alone, whose first call compiles it.
        Assert.True(CompiledByThisThreadDuring(() => Cold.Sum(100)) >= 1);
    }

    [Fact]
    public void The_generic_types_a_type_derives_from_and_holds_are_compiled_for_their_arguments()
    {
        CodeWarmer.Compile(typeof(Holder), typeof(Point));
        var holder = new Holder();

        // Keeper<Holder> by its base, Keeper<Point> by its field.
        Assert.Equal(0, CompiledByThisThreadDuring(() => _ = holder.Count(holder)));
        Assert.Equal(0, CompiledByThisThreadDuring(() => _ = holder.Points.Count(new Point(1, 2))));
    }

    [Fact]
    public async Task Start_makes_the_first_uses_then_compiles_on_its_own_thread()
    {
        var thread = -1;
        // Not this assembly: its samples must stay cold for the tests above.
        var result = await CodeWarmer.Start(() => thread = Environment.CurrentManagedThreadId, typeof(FactAttribute).Assembly).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.True(result.Compiled > 10, "compiled " + result.Compiled);
    }
}
