using System.Runtime.InteropServices;

namespace Eggfall.Platform.Desktop;

/// <summary>
/// The Windows build opens no console window of its own (a player starts it from the desktop), so
/// what it prints for --help, --version or a bad option would go nowhere. Started from a console,
/// it writes to that console instead.
/// </summary>
public static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    /// <summary>Joins the console of the process that started the game, if there is one. Call it
    /// before anything is written; elsewhere than on Windows it does nothing.</summary>
    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
