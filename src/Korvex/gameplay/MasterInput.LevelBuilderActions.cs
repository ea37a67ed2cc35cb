/*
 * Gives the builder typed access to the actions of its map. The constructor fetches nine actions
 * by name once and keeps them, so later reads need no lookup. Those strings must match the ones
 * MasterInput.BuildLevelBuilder registers, and that method has to fill the map before this wrapper
 * is constructed. Switching on or off goes to the map as a whole.
 */
using Korvex.Engine.Input;

namespace Korvex;

public sealed partial class MasterInput
{
    /// <summary>The "LevelBuilder" map, one accessor per action.</summary>
    public sealed class LevelBuilderActions
    {
        internal LevelBuilderActions(InputActionMap map)
        {
            this.map = map;
            Build = map.GetAction("Build");
            Destroy = map.GetAction("Destroy");
            Select = map.GetAction("Select");
            PlanarMovement = map.GetAction("PlanarMovement");
            AltitudinalMovement = map.GetAction("AltitudinalMovement");
            LookDirection = map.GetAction("LookDirection");
            Look = map.GetAction("Look");
            Zoom = map.GetAction("Zoom");
            OpenProperties = map.GetAction("OpenProperties");
        }

        private readonly InputActionMap map;

        public InputAction Build { get; }

        public InputAction Destroy { get; }

        public InputAction Select { get; }

        public InputAction PlanarMovement { get; }

        public InputAction AltitudinalMovement { get; }

        public InputAction LookDirection { get; }

        public InputAction Look { get; }

        public InputAction Zoom { get; }

        public InputAction OpenProperties { get; }

        /// <summary>
        /// Asked of the map on each read instead of being stored, so a change made through Get()
        /// shows here too.
        /// </summary>
        public bool enabled => map.enabled;

        public InputActionMap Get() => map;

        public void Enable() => map.Enable();

        public void Disable() => map.Disable();
    }
}
