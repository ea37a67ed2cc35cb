using System.Runtime.InteropServices;

namespace Korvex.Engine.Raylib.Rendering;

/// <summary>
/// The one OpenGL call rlgl does not offer: drawing with 32-bit indices (rlgl's element draw is
/// fixed to 16-bit ones), taken from the system's GL library that the window's context uses.
/// </summary>
internal static unsafe class GlNative
{
    public const int Triangles = 0x0004;
    public const int UnsignedInt = 0x1405;
    public const int Float = 0x1406;

    private static delegate* unmanaged<int, int, int, void*, void> drawElements;

    public static bool Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glDrawElements", out var f))
            {
                drawElements = (delegate* unmanaged<int, int, int, void*, void>)f;
                return true;
            }
        }
        return false;
    }

    public static void DrawTriangles32(int indexCount) => drawElements(Triangles, indexCount, UnsignedInt, null);
}
