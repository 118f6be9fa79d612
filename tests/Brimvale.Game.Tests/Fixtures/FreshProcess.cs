using System.Reflection;
using System.Runtime.Loader;

namespace Brimvale.Game.Tests.Fixtures;

/// <summary>
/// Runs a static method of this assembly on fresh copies of the game's assemblies, as if in a process that has
/// played nothing yet: their statics, the runtime's per-type helpers for their types (comparers, generic
/// statics) and every first-time path start anew. The framework's own assemblies are shared, so first-time work
/// of the framework for its own types may already be done. Only strings and arrays of them cross back.
/// </summary>
internal static class FreshProcess
{
    private sealed class GameCopies : AssemblyLoadContext
    {
        public GameCopies() : base("fresh game copies") { }

        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name == null || !name.Name.StartsWith("Brimvale", StringComparison.Ordinal)) return null;
            var path = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    /// <summary>Calls the public static <paramref name="method"/> of <paramref name="type"/> (no arguments,
    /// returning strings) in a context of its own, and returns what it returned.</summary>
    public static string[] Run(Type type, string method)
    {
        var copies = new GameCopies();
        var assembly = copies.LoadFromAssemblyPath(type.Assembly.Location);
        var copy = assembly.GetType(type.FullName!, throwOnError: true)!;
        var run = copy.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!;
        try
        {
            return (string[])run.Invoke(null, null)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
