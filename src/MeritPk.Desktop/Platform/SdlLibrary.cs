using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using MeritPk.Engine;

namespace MeritPk.Desktop.Platform;

/// <summary>
/// The SDL library MonoGame runs the window on, for the game's own native calls. Every SDL import of this
/// assembly names <see cref="Name"/>; a resolver maps it to the file SDL ships as on the platform, found where
/// the runtime finds the app's native files, which is the library MonoGame has already loaded.
/// </summary>
internal static class SdlLibrary
{
    /// <summary>The library name in this assembly's SDL imports.</summary>
    public const string Name = "SDL2";

    private static readonly Lazy<IntPtr> Loaded = new(() => Load(HostPlatforms.Current));

    /// <summary>The file names SDL 2 goes by on a platform, the one MonoGame ships first.</summary>
    public static IReadOnlyList<string> FileNames(HostPlatform platform) => platform switch
    {
        HostPlatform.Windows => ["SDL2.dll"],
        HostPlatform.MacOS => ["libSDL2-2.0.0.dylib", "libSDL2.dylib"],
        _ => ["libSDL2-2.0.so.0", "libSDL2.so"],
    };

    /// <summary>The loaded library's handle, or zero where no SDL can be found.</summary>
    public static IntPtr Handle => Loaded.Value;

    [ModuleInitializer]
    internal static void Install() => NativeLibrary.SetDllImportResolver(typeof(SdlLibrary).Assembly, Resolve);

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath) =>
        libraryName == Name ? Handle : IntPtr.Zero;

    private static IntPtr Load(HostPlatform platform)
    {
        foreach (string file in FileNames(platform))
        {
            if (NativeLibrary.TryLoad(file, typeof(SdlLibrary).Assembly, null, out IntPtr library)) return library;
        }
        return IntPtr.Zero;
    }
}
