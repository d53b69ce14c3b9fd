namespace Dustline.Engine.Core;

/// <summary>
/// An engine service that takes part in the frame (physics, navigation, audio, the interface).
/// Systems run in ascending <see cref="Order"/> at each hook; the hooks have empty defaults so a
/// system implements only the moments it cares about.
/// </summary>
public interface IWorldSystem
{
    int Order => 0;

    /// <summary>After the behaviours' fixed step, once per fixed step.</summary>
    void FixedStep(float dt) { }

    /// <summary>After the behaviours' update and before routines resume.</summary>
    void Update(float dt) { }

    /// <summary>After the behaviours' late update.</summary>
    void LateUpdate(float dt) { }

    /// <summary>The interface pass, before the behaviours' immediate-mode pass.</summary>
    void InterfacePass() { }

    /// <summary>At the end of the frame, after destroyed objects have gone.</summary>
    void EndOfFrame() { }

    /// <summary>The scene is being replaced; objects that do not survive loads are already gone.</summary>
    void SceneUnloaded() { }

    /// <summary>The world is shutting down.</summary>
    void Shutdown() { }
}
