using System.Numerics;
using Cellwright.Desktop.Fonts;
using Cellwright.Desktop.Input;
using Cellwright.Desktop.Rendering;
using Cellwright.Desktop.Scene3D;
using Cellwright.Desktop.Sprites;
using Cellwright.Platform.Engine;

namespace Cellwright.Desktop;

/// <summary>What the renderers draw with: the fonts, sprites, shaders and meshes the window has loaded, and the canvas's size.</summary>
internal interface IDrawResources
{
    EngineLog Log { get; }
    FontSet Fonts { get; }
    SpriteAtlas Atlas { get; }
    /// <summary>The dissolve shader once loaded, or null.</summary>
    DissolveShader? Dissolve { get; }
    /// <summary>The finished-material shader once loaded, or null.</summary>
    StandardShader? Standard { get; }
    MeshCache Meshes { get; }
    /// <summary>The render target's size in pixels this frame.</summary>
    (int Width, int Height) CanvasPixels { get; }
}

/// <summary>
/// What a game loop needs from the window it runs in: the options it was started with, the window's
/// shape, this frame's input, the clock and frame count, the resources to draw with, and a way to end.
/// </summary>
internal interface IGameHost : IDrawResources
{
    DesktopOptions Options { get; }
    /// <summary>How the canvas sits in the window this frame.</summary>
    Letterbox Letterbox { get; }
    /// <summary>The mouse in canvas coordinates.</summary>
    Vector2 CanvasMouse { get; }
    /// <summary>This frame's key presses.</summary>
    KeyPresses KeyPresses { get; }
    /// <summary>Frames (game steps) so far.</summary>
    long FrameCount { get; }
    /// <summary>Time since the process started, on a monotonic clock.</summary>
    TimeSpan SinceProcessStart { get; }
    /// <summary>The loading work for the scenes.</summary>
    Loading.DesktopLoadSteps LoadSteps { get; }
    /// <summary>The sound device the world's sources play through.</summary>
    Audio.DesktopAudio Audio { get; }
    /// <summary>Asks the loop to end after this frame, as closing the window does.</summary>
    void RequestQuit();
}
