using System.Runtime.InteropServices;

namespace Eggfall.Platform.Desktop;

/// <summary>
/// Asks SDL (loaded by MonoGame) which video driver it picked. When the X server named by DISPLAY
/// does not answer, SDL quietly falls back to its window-less "offscreen" driver and the game
/// would run where nobody can see it; that counts as having no display.
/// </summary>
internal static unsafe class SdlVideo
{
    private const string LinuxLibrary = "libSDL2-2.0.so.0";

    public static bool IsWindowless()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var driver = CurrentDriver();
        if (driver is not ("offscreen" or "dummy")) return false;
        // Someone who asks for a window-less driver on purpose gets it.
        return !string.Equals(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"), driver, StringComparison.OrdinalIgnoreCase);
    }

    private static string? CurrentDriver()
    {
        if (!NativeLibrary.TryLoad(LinuxLibrary, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)
            && !NativeLibrary.TryLoad(LinuxLibrary, out lib))
            return null;
        if (!NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var fn)) return null;
        var name = ((delegate* unmanaged[Cdecl]<IntPtr>)fn)();
        return name == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(name);
    }
}
