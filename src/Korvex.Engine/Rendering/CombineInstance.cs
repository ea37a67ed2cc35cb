using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>One part of a <see cref="Mesh.Combine"/>: a mesh and where it goes.</summary>
public readonly record struct CombineInstance(Mesh mesh, Matrix4x4 transform);
