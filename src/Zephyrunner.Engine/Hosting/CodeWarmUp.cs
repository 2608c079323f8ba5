using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Engine.Hosting;

/// <summary>
/// Compiles the methods of the game's own assemblies on a background thread while the window opens and the
/// first scene loads. That load builds every kind of thing for the first time (a parked car, a traffic car,
/// the showroom, the dashboard), and compiled on the spot those pieces of the load take several times as long
/// as once compiled. Methods the main thread reaches first are simply compiled there, as
/// before; generic methods, whose code depends on what they are used with, are left to it.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Starts compiling the methods of <paramref name="assemblies"/>, in the order given, on a thread of its own.</summary>
    public static void InBackground(params Assembly[] assemblies)
    {
        var thread = new Thread(() =>
        {
            try
            {
                var watch = Stopwatch.StartNew();
                var pairs = FillCastCache(assemblies);
                Log.Debug($"Asked {pairs} type tests ahead in {watch.ElapsedMilliseconds} ms");
                watch.Restart();
                var failures = new List<string>();
                var compiled = Compile(assemblies, failures);
                Log.Debug($"Compiled {compiled} methods ahead in {watch.ElapsedMilliseconds} ms");
                foreach (var failure in failures)
                {
                    Log.Debug($"Not compiled ahead: {failure}");
                }
            }
            catch (Exception ex)
            {
                // Only a head start is lost: whatever is left compiles where it is first called.
                Log.Warning($"Compiling ahead stopped: {ex.Message}");
            }
        })
        {
            IsBackground = true,
            Name = "code warm-up",
        };
        thread.Start();
    }

    /// <summary>
    /// Compiles every method of <paramref name="assemblies"/> that can be compiled alone; returns how many were.
    /// A method the compiler refused (it is left to be compiled where it is first called, where it would fail
    /// again) is added to <paramref name="failures"/> with the reason, when given.
    /// </summary>
    public static int Compile(IEnumerable<Assembly> assemblies, ICollection<string>? failures = null)
    {
        var compiled = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(Declared))
                {
                    compiled += TryCompile(method, failures) ? 1 : 0;
                }

                foreach (var constructor in type.GetConstructors(Declared))
                {
                    // A static constructor runs its type's set-up; compiling it alone would gain nothing.
                    if (!constructor.IsStatic)
                    {
                        compiled += TryCompile(constructor, failures) ? 1 : 0;
                    }
                }
            }
        }

        return compiled;
    }

    /// <summary>
    /// Grows .NET's process-wide cast cache to its largest size from this thread; returns how many type tests
    /// were asked. The cache answers type tests in generic code and stores into arrays of a base class, and
    /// grows by doubling as new pairs of types turn up, up to a fixed size: each step is an allocation on the
    /// thread that met one pair too many, which in play would be the game's thread in the middle of a frame.
    /// Filled here before the garage opens, a new pair only takes the place of an old one. This relies on how
    /// the runtime keeps the cache, which the engine's tests check (CastCacheTests).
    /// </summary>
    public static int FillCastCache(IEnumerable<Assembly> assemblies)
    {
        Type[] targets = [typeof(IDisposable), typeof(System.Collections.IEnumerable), typeof(ICloneable), typeof(IComparable), typeof(IFormattable), typeof(IConvertible)];
        var asked = 0;
        foreach (var assembly in assemblies.Append(typeof(object).Assembly))
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (!type.IsClass || type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var target in targets)
                {
                    _ = type.IsAssignableTo(target);
                    asked++;
                }
            }
        }

        return asked;
    }

    private static bool TryCompile(MethodBase method, ICollection<string>? failures)
    {
        // Abstract, open generic, native and runtime-made methods (a delegate's Invoke) have no code of ours.
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0 ||
            (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return false;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
            // Left to be compiled where it is first called, as any method is without this.
            failures?.Add($"{method.DeclaringType}.{method.Name}: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.OfType<Type>()];
        }
    }
}
