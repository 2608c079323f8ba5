using System.Reflection;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;

namespace Zephyrunner.Engine.Tests.Hosting;

/// <summary>
/// The warm-up's priming of the runtime's cast cache relies on how the runtime keeps that cache: one table
/// that type tests fill and that stops growing at a fixed size. A runtime that keeps it otherwise fails here,
/// so the priming is looked at again rather than left doing nothing.
/// </summary>
public class CastCacheTests
{
    [Fact]
    public void Type_tests_land_in_one_table_that_no_longer_grows_once_the_fill_is_done()
    {
        var field = typeof(object).Assembly.GetType("System.Runtime.CompilerServices.CastHelpers")
            ?.GetField("s_table", BindingFlags.NonPublic | BindingFlags.Static);
        Assert.True(field?.FieldType == typeof(int[]), "the runtime keeps its cast cache elsewhere now (CastHelpers.s_table): see what CodeWarmUp.FillCastCache still does");

        Assert.InRange(CodeWarmUp.FillCastCache([typeof(World).Assembly]), 1000, int.MaxValue);
        Type[] others = [typeof(System.Runtime.Serialization.ISerializable), typeof(IAsyncDisposable), typeof(System.Collections.IList), typeof(IObservable<Uri>)];
        var classes = typeof(CastCacheTests).Assembly.GetTypes().Where(t => t.IsClass && !t.ContainsGenericParameters).ToArray();
        var filled = (int[])field!.GetValue(null)!;
        var before = (int[])filled.Clone();

        // Pairs nothing asked before (this assembly's classes against interfaces they do not have): they go
        // into the table, in the place of old pairs, rather than growing it.
        foreach (var target in others)
        {
            foreach (var type in classes)
            {
                _ = type.IsAssignableTo(target);
            }
        }

        var after = (int[])filled.Clone();
        Assert.Same(filled, field.GetValue(null));
        Assert.False(before.AsSpan().SequenceEqual(after), "type tests no longer go through the cast cache");
    }
}
