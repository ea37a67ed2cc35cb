namespace Korvex.Engine.Raylib;

/// <summary>
/// A part of the desktop backend (3D drawing, interface drawing, audio, video). The host finds every
/// implementation in this assembly, creates it once the window exists, and calls it each frame in
/// ascending <see cref="Order"/>. Modules never touch game code; they read the engine's components.
/// </summary>
public interface IRaylibModule
{
    int Order { get; }

    /// <summary>Called once after the window and GL context exist.</summary>
    void Initialise(DesktopHost host);

    /// <summary>Before the frame's game code runs (device polling).</summary>
    void BeginFrame() { }

    /// <summary>Inside the frame's drawing, between BeginDrawing and EndDrawing.</summary>
    void Draw() { }

    /// <summary>After the frame has been presented.</summary>
    void EndFrame() { }

    void Shutdown() { }
}
