/*
 * Checks through reflection that RaylibHost.WindowOptions hands on the caller's HostOptions, apart
 * from the three properties named in SetByTheWindow. The test fills the writable public properties
 * with values from Unlike, takes the window's options and compares both objects property by
 * property. The three exceptions are then asserted one by one.
 */
using System.Reflection;
using Dirod2.Engine;
using Dirod2.Engine.RaylibBackend;

namespace Dirod2.Tests.Core;

public class HostOptionsTests
{
    // What the window's host sets itself; every other option is the caller's.
    private static readonly string[] SetByTheWindow = [nameof(HostOptions.RealTime), nameof(HostOptions.HasDisplay), nameof(HostOptions.CollectOnSceneChange)];

    [Fact]
    public void TheWindowsHostKeepsEveryOptionItDoesNotSetItself()
    {
        // Every option is given a value unlike its default, so an option that a copy misses shows, whichever it is.
        var given = new HostOptions();
        foreach (var p in typeof(HostOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
            p.SetValue(given, Unlike(p.PropertyType, p.GetValue(given)));

        Func<double> clock = () => 42;
        var window = RaylibHost.WindowOptions(given, clock);

        foreach (var p in typeof(HostOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && !SetByTheWindow.Contains(p.Name)))
            Assert.True(Equals(p.GetValue(given), p.GetValue(window)), p.Name + " is not the caller's");
        Assert.Same(clock, window.RealTime);
        Assert.True(window.HasDisplay);
        Assert.True(window.CollectOnSceneChange);
    }

    /// <summary>
    /// Returns a value that differs from the current one: an int 5 becomes 12, a null int? becomes
    /// 7, and a bool is flipped with null counting as false. An option of a type without an arm
    /// throws, so the test fails until one is added.
    /// </summary>
    private static object Unlike(Type type, object? value) => (Nullable.GetUnderlyingType(type) ?? type) switch
    {
        var t when t == typeof(string) => value + "-given",
        var t when t == typeof(int) => value is int i ? i + 7 : 7,
        var t when t == typeof(bool) => value is not true,
        var t when t == typeof(Func<double>) => (Func<double>)(() => 1),
        var t => throw new InvalidOperationException($"no other value known for an option of type {t.Name}: add one here"),
    };
}
