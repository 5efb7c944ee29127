using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Compiles the methods of some assemblies on a background thread, so the main thread finds them
/// ready. The first frame of a big scene otherwise spends most of its time compiling the code
/// that builds the scene and runs its hooks, each method the first time it is called. Generic
/// code compiles for its type arguments: the generic types the assemblies' own types derive from
/// or hold in fields (a singleton base, an event of floats) are compiled as they use them, though
/// the framework's own (a list of the app's structs) still compile at their first call; other
/// generic code is left to its first call, and so are methods that fail to compile ahead (they fail the same way when called, and say so then): the count of
/// those is in the result. Other first uses that are slow (a serialiser building its converters,
/// a culture loading its data) can be made on the same thread first.
/// </summary>
public static class CodeWarmer
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>What was compiled ahead, and how many methods were left to their first call because they did not compile.</summary>
    public readonly record struct Result(int Compiled, int Failed);

    /// <summary>Runs <paramref name="first"/>, then compiles <paramref name="assemblies"/>; the task ends with what was compiled.</summary>
    public static Task<Result> Start(Action? first, params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var work = new TaskCompletionSource<Result>();
        var thread = new Thread(() =>
        {
            try
            {
                first?.Invoke();
                var total = new Result(0, 0);
                foreach (var assembly in assemblies)
                {
                    var result = Compile(assembly);
                    total = new Result(total.Compiled + result.Compiled, total.Failed + result.Failed);
                }

                work.SetResult(total);
            }
            catch (Exception e)
            {
                work.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "code warmer",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
        return work.Task;
    }

    /// <summary>Compiles the assembly's non-generic methods and constructors, and those of the generic types its types derive from or hold.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Compiling ahead is a head start only: what a trimmed build removed is not there to be called, and what it changed compiles at its first call.")]
    public static Result Compile(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        return Compile(types);
    }

    /// <summary>The same for some types (null entries, types that did not load, are passed over).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Compiling ahead is a head start only: what a trimmed build removed is not there to be called, and what it changed compiles at its first call.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Compiling ahead is a head start only: what a trimmed build removed is not there to be called, and what it changed compiles at its first call.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Compiling ahead is a head start only: what a trimmed build removed is not there to be called, and what it changed compiles at its first call.")]
    public static Result Compile(params Type?[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        var compiled = 0;
        var failed = 0;
        void Prepare(MethodBase method, RuntimeTypeHandle[]? instantiation)
        {
            // Methods without a body of their own (runtime-provided, external) have nothing to compile.
            if (method.IsAbstract || method.ContainsGenericParameters
                || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
                || method.GetMethodBody() == null)
            {
                return;
            }

            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
                compiled++;
            }
            catch (Exception e) when (e is BadImageFormatException or TypeLoadException or MissingMethodException or FileNotFoundException or InvalidProgramException or NotSupportedException or ArgumentException)
            {
                failed++;
            }
        }

        void PrepareType(Type type, RuntimeTypeHandle[]? instantiation)
        {
            foreach (var method in type.GetMethods(Declared))
            {
                Prepare(method, instantiation);
            }

            foreach (var constructor in type.GetConstructors(Declared))
            {
                Prepare(constructor, instantiation);
            }
        }

        var used = new HashSet<Type>();
        void Use(Type type)
        {
            if (type.IsConstructedGenericType && !type.ContainsGenericParameters)
            {
                used.Add(type);
            }
        }

        foreach (var type in types)
        {
            if (type == null || type.ContainsGenericParameters)
            {
                continue;
            }

            PrepareType(type, null);
            for (var parent = type.BaseType; parent != null; parent = parent.BaseType)
            {
                Use(parent);
            }

            foreach (var field in type.GetFields(Declared))
            {
                Use(field.FieldType);
            }
        }

        foreach (var generic in used)
        {
            var arguments = generic.GetGenericArguments();
            var instantiation = new RuntimeTypeHandle[arguments.Length];
            for (var i = 0; i < arguments.Length; i++)
            {
                instantiation[i] = arguments[i].TypeHandle;
            }

            PrepareType(generic, instantiation);
        }

        return new Result(compiled, failed);
    }
}
