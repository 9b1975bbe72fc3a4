using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Velkorin.Desktop.Gpu;

/// <summary>Binds Silk.NET's GL entry points to the context that raylib made current on this thread.</summary>
internal static partial class GlApiLoader
{
    public static GL FromCurrentContext()
    {
        if (OperatingSystem.IsWindows())
        {
            var opengl32 = NativeLibrary.Load("opengl32.dll");
            return GL.GetApi(name =>
            {
                // wglGetProcAddress knows only extensions and GL > 1.1; the old core lives in opengl32's exports.
                var p = WglGetProcAddress(name);
                return p is 0 or 1 or 2 or 3 or -1 ? NativeLibrary.TryGetExport(opengl32, name, out var e) ? e : 0 : p;
            });
        }

        if (OperatingSystem.IsMacOS())
        {
            var framework = NativeLibrary.Load("/System/Library/Frameworks/OpenGL.framework/OpenGL");
            return GL.GetApi(name => NativeLibrary.TryGetExport(framework, name, out var e) ? e : 0);
        }

        return GL.GetApi(GlxGetProcAddress);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GlxGetProcAddress(string name);

    [LibraryImport("opengl32.dll", EntryPoint = "wglGetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint WglGetProcAddress(string name);
}
