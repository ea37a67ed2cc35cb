/*
 * Gives the play scene typed access to the actions of its map, fetched by name once when
 * MasterInput constructs the wrapper. MasterInput.BuildPlayer must have registered the same names
 * by then, so rename an action in both places together.
 */
using Korvex.Engine.Input;

namespace Korvex;

public sealed partial class MasterInput
{
    /// <summary>The "Player" map, one accessor per action.</summary>
    public sealed class PlayerActions
    {
        internal PlayerActions(InputActionMap map)
        {
            this.map = map;
            Jump = map.GetAction("Jump");
            TouchJumpPrimary = map.GetAction("TouchJumpPrimary");
            TouchJumpSecondary = map.GetAction("TouchJumpSecondary");
            Movement = map.GetAction("Movement");
            TouchMovement = map.GetAction("TouchMovement");
        }

        private readonly InputActionMap map;

        public InputAction Jump { get; }

        public InputAction TouchJumpPrimary { get; }

        public InputAction TouchJumpSecondary { get; }

        public InputAction Movement { get; }

        public InputAction TouchMovement { get; }

        /// <summary>
        /// Mirrors the map's own state, so switching the map through Get() is seen here as well.
        /// </summary>
        public bool enabled => map.enabled;

        public InputActionMap Get() => map;

        public void Enable() => map.Enable();

        public void Disable() => map.Disable();
    }
}
