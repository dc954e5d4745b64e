using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Desktop.Window;

/// <summary>A mouse button going down or up; buttons are 0 (left), 1 (right), 2 (middle).</summary>
public readonly record struct MouseButtonChange(int Button, bool Down);

/// <summary>
/// Records mouse button presses and releases as SDL delivers them, through an event watch on the SDL
/// library MonoGame runs on. MonoGame only reports the buttons' state when asked, once a frame, so a
/// click shorter than a frame (a touchpad tap, a scripted click) would otherwise be lost. Where the watch
/// cannot be installed, nothing is recorded and the window falls back to the sampled state alone.
/// </summary>
internal static unsafe class SdlMouseButtonWatch
{
    private const uint MouseMotionEvent = 0x400, MouseButtonDownEvent = 0x401, MouseButtonUpEvent = 0x402;
    private const int ButtonOffset = 16; // SDL_MouseButtonEvent: type, timestamp, windowID, which, then button
    private const int MotionXOffset = 20; // SDL_MouseMotionEvent: type, timestamp, windowID, which, state, then x, y

    // The last motion's window point, x in the high half and y in the low; long.MinValue before any motion.
    private static long _lastMotion = long.MinValue;

    private static readonly ConcurrentQueue<MouseButtonChange> Changes = new();
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void> _delWatch;
    private static bool _installed;

    public static bool Installed => _installed;

    public static bool Install()
    {
        if (_installed) return true;
        if (!TryLoadSdl(out var sdl)) { Log.Info("Mouse button events: SDL not found; buttons are sampled once a frame"); return false; }
        if (!NativeLibrary.TryGetExport(sdl, "SDL_AddEventWatch", out var add) || !NativeLibrary.TryGetExport(sdl, "SDL_DelEventWatch", out var del))
        {
            Log.Info("Mouse button events: SDL has no event watch; buttons are sampled once a frame");
            return false;
        }
        _delWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)del;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)add)(&OnEvent, 0);
        _installed = true;
        return true;
    }

    public static void Remove()
    {
        if (!_installed) return;
        _delWatch(&OnEvent, 0);
        _installed = false;
        Changes.Clear();
        Interlocked.Exchange(ref _lastMotion, long.MinValue);
    }

    /// <summary>Where the pointer last moved to in the window (pixels from the client area's top-left), as
    /// SDL reported it; false before any motion. Unlike the sampled state, this follows the pointer while a
    /// button is held.</summary>
    public static bool TryGetLastMotion(out int x, out int y)
    {
        long packed = Interlocked.Read(ref _lastMotion);
        x = (int)(packed >> 32);
        y = (int)packed;
        return packed != long.MinValue;
    }

    /// <summary>Takes the changes recorded since the last call, in order.</summary>
    public static void Drain(List<MouseButtonChange> into)
    {
        while (Changes.TryDequeue(out var c)) into.Add(c);
    }

    // The library MonoGame loaded: the same file from the program's runtimes folder gives the same handle.
    private static bool TryLoadSdl(out nint handle)
    {
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        foreach (var path in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "runtimes", $"{os}-{arch}", "native", file),
                     Path.Combine(AppContext.BaseDirectory, "runtimes", os, "native", file),
                     Path.Combine(AppContext.BaseDirectory, file),
                 })
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out handle)) return true;
        return NativeLibrary.TryLoad(file, out handle);
    }

    // Called by SDL as each event is queued, on the thread pumping events; it must never throw into SDL.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnEvent(nint userData, nint sdlEvent)
    {
        try
        {
            uint type = *(uint*)sdlEvent;
            if (type == MouseMotionEvent)
            {
                int x = *(int*)((byte*)sdlEvent + MotionXOffset), y = *(int*)((byte*)sdlEvent + MotionXOffset + 4);
                Interlocked.Exchange(ref _lastMotion, ((long)x << 32) | (uint)y);
                return 1;
            }
            if (type != MouseButtonDownEvent && type != MouseButtonUpEvent) return 1;
            int button = *((byte*)sdlEvent + ButtonOffset) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (button >= 0) Changes.Enqueue(new MouseButtonChange(button, type == MouseButtonDownEvent));
        }
        catch
        {
            // Nothing can be reported from inside SDL; the sampled state still corrects the buttons.
        }
        return 1;
    }
}
