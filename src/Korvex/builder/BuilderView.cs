using System.Numerics;

namespace Brenmoor.LucentUI.Custom;

/// <summary>Where the builder camera stands: the rig's position and turn, and the camera's distance behind it.</summary>
public readonly record struct BuilderView(Vector3 position, Quaternion rotation, float zoomLevel);
