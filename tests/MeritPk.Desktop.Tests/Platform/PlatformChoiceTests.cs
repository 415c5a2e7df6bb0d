/*
 * Pins down the choices that depend on the operating system: which SDL file is tried, and when a
 * console counts as present. The platform is passed in as a value, so each choice can be tested on
 * any machine; only the test that loads SDL depends on the one it runs on.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using MeritPk.Desktop.Platform;
using MeritPk.Engine;

namespace MeritPk.Desktop.Tests.Platform;

/// <summary>The choices the game makes per platform, worked out here for every platform.</summary>
public sealed class PlatformChoiceTests
{
    [Theory]
    [InlineData(HostPlatform.Linux, "libSDL2-2.0.so.0")]
    [InlineData(HostPlatform.Windows, "SDL2.dll")]
    [InlineData(HostPlatform.MacOS, "libSDL2-2.0.0.dylib")]
    public void Sdl_is_looked_for_first_under_the_name_MonoGame_ships_it_as(HostPlatform platform, string shipped)
    {
        // The order matters: the first name is tried before the others.
        IReadOnlyList<string> names = SdlLibrary.FileNames(platform);
        Assert.Equal(shipped, names[0]);
        Assert.All(names, name => Assert.Contains("SDL2", name, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_SDL_import_of_the_game_goes_through_the_one_resolved_library()
    {
        // Imports may be private, hence the NonPublic flag. A method counts as SDL's by its own
        // name, so a new import needs the SDL_ prefix to be checked here.
        var sdlImports = typeof(SdlLibrary).Assembly.GetTypes()
            .SelectMany(type => type.GetMethods(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            .Select(method => (method, import: method.GetCustomAttribute<DllImportAttribute>()))
            .Where(m => m.import is not null && m.method.Name.StartsWith("SDL_", StringComparison.Ordinal))
            .ToList();
        // Assert.All passes on an empty list, so this makes sure the search found something.
        Assert.NotEmpty(sdlImports);
        Assert.All(sdlImports, m => Assert.True(m.import!.Value == SdlLibrary.Name, $"{m.method.DeclaringType!.Name}.{m.method.Name} imports {m.import.Value}"));
    }

    [Fact]
    public void On_this_machine_the_library_MonoGame_loads_is_found()
    {
        Assert.NotEqual(IntPtr.Zero, SdlLibrary.Handle);
        // A handle alone could belong to any library; the export shows that it is SDL.
        Assert.True(NativeLibrary.TryGetExport(SdlLibrary.Handle, "SDL_ShowSimpleMessageBox", out _));
    }

    /// <summary>
    /// On Windows only the console window counts, on macOS the error stream, and on Linux a console
    /// is seen even with all three signs false.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.Windows, false, true, true, false)]   // the GUI build, even from a terminal: no console window
    [InlineData(HostPlatform.Windows, true, false, false, true)]   // a console attached
    [InlineData(HostPlatform.MacOS, false, false, false, false)]   // opened from Finder
    [InlineData(HostPlatform.MacOS, false, true, true, true)]      // started in Terminal
    [InlineData(HostPlatform.MacOS, false, false, true, true)]     // Terminal, input piped
    [InlineData(HostPlatform.Linux, false, false, false, true)]
    public void A_console_is_seen_by_the_platform_s_own_sign(HostPlatform platform, bool consoleWindow, bool input, bool errors, bool seen) =>
        Assert.Equal(seen, ConsolePresence.Seen(platform, consoleWindow, input, errors));
}
