using System.Reflection;
using System.Runtime.InteropServices;

namespace Brimvale.Engine;

/// <summary>What this build is: the game's version (set once, in the build properties) and where it runs.</summary>
public static class BuildInfo
{
    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version a player sees, for example "1.0.0".</summary>
    public static string Version { get; } = PlayerVersion(Informational);

    /// <summary>The commit the build was made from, when the build knew it; empty otherwise.</summary>
    public static string Commit { get; } = CommitOf(Informational);

    /// <summary>"Brimvale 1.0.0".</summary>
    public static string NameAndVersion => Application.ProductName + " " + Version;

    /// <summary>One line for logs and reports: version, commit, operating system, architecture and runtime.</summary>
    public static string Describe()
    {
        var commit = Commit.Length > 0 ? " (" + Commit + ")" : "";
        return $"{NameAndVersion}{commit} on {RuntimeInformation.OSDescription.Trim()} {RuntimeInformation.OSArchitecture}, " +
               $".NET {Environment.Version}";
    }

    // The build appends "+<commit>" to the informational version; players see the part before it.
    internal static string PlayerVersion(string informational)
    {
        int plus = informational.IndexOf('+');
        return plus < 0 ? informational : informational[..plus];
    }

    internal static string CommitOf(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0) return "";
        var commit = informational[(plus + 1)..];
        return commit.Length > 10 ? commit[..10] : commit;
    }
}
