using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>The one place where game code asks the UI whether a touch started over an on-screen control.</summary>
internal static class UiQuery
{
    /// <summary>True when the touch began over an active control of the UI.</summary>
    public static bool TouchOverControl(GameEngine engine, Touch t) => UiSystem.Of(engine).PointerOverControl(t.fingerId);
}
