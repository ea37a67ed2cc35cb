namespace Korvex.Engine.Rendering;

/// <summary>Draws the entity's <see cref="MeshFilter"/> mesh with the renderer's material at the entity's transform.</summary>
public sealed class MeshRenderer : Renderer
{
}
