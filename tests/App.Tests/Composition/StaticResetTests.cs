using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Common;
using Dirod2.Tests.Core;

namespace Dirod2.Tests.Composition;

/// <summary>
/// A clean app in a test is a reset of the app's statics (<see cref="AppState.ResetForTests"/>): a mutable static
/// of the app that the reset leaves as a run left it carries one test's state into the next.
/// </summary>
public sealed class StaticResetTests
{
    [Fact]
    public void The_reset_puts_back_every_mutable_static_of_the_app()
    {
        using var ctx = new AppTestContext();
        AppState.ResetForTests();
        var fields = MutableStatics(typeof(AppState).Assembly).ToList();
        var start = fields.Select(f => f.GetValue(null)).ToList();
        var dirty = new object?[fields.Count];
        try
        {
            for (var i = 0; i < fields.Count; i++)
            {
                dirty[i] = Dirty(fields[i].FieldType, start[i]);
                if (dirty[i] is not null || start[i] is not null) fields[i].SetValue(null, dirty[i]);
            }
            AppState.ResetForTests();
            var kept = new List<string>();
            for (var i = 0; i < fields.Count; i++)
            {
                var now = fields[i].GetValue(null);
                var restored = start[i] switch
                {
                    null => now is null,
                    string or ValueType => Equals(start[i], now),
                    ICollection c => now is ICollection n && n.Count == c.Count && !ReferenceEquals(now, dirty[i]),
                    _ => now is not null && !ReferenceEquals(now, dirty[i]),
                };
                if (!restored) kept.Add($"{fields[i].DeclaringType}.{fields[i].Name}");
            }
            Assert.True(kept.Count == 0, "not put back by AppState.ResetForTests: " + string.Join(", ", kept));
        }
        finally
        {
            for (var i = 0; i < fields.Count; i++) fields[i].SetValue(null, start[i]);
            AppState.ResetForTests();
        }
    }

    /// <summary>
    /// The app's static fields that code can change: not const or readonly (an auto-property's backing field counts),
    /// not the compiler's lambda caches, not the process-wide ones marked as such.
    /// </summary>
    private static IEnumerable<FieldInfo> MutableStatics(Assembly app) =>
        from type in app.GetTypes()
        where !type.ContainsGenericParameters && !type.IsDefined(typeof(CompilerGeneratedAttribute))
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsLiteral && !field.IsInitOnly && !field.IsDefined(typeof(ProcessWideAttribute))
              && (!field.Name.StartsWith('<') || field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        select field;

    /// <summary>A value other than <paramref name="start"/> of the field's type: what a test run could have left there.</summary>
    private static object? Dirty(Type type, object? start)
    {
        if (start is not null && !type.IsValueType) return type == typeof(string) ? "left by a test" : null;
        if (type == typeof(bool)) return !(bool)start!;
        if (type == typeof(string)) return "left by a test";
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(start, System.Globalization.CultureInfo.InvariantCulture) + 1);
        if (type.IsPrimitive) return Convert.ChangeType(Convert.ToDouble(start, System.Globalization.CultureInfo.InvariantCulture) + 1, type, System.Globalization.CultureInfo.InvariantCulture);
        if (type.IsValueType) return start;
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        if (type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type)) return null;
        return RuntimeHelpers.GetUninitializedObject(type);
    }
}
