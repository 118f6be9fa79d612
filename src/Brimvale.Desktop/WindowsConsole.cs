using System.Runtime.InteropServices;

namespace Brimvale.Desktop;

/// <summary>
/// The Windows release is a windowed program, which starts with no console. Started from a terminal, it
/// borrows that terminal's console so its messages (--version, --help, errors) are seen.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Fails harmlessly when there is no parent console or the program already has one.
        AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
