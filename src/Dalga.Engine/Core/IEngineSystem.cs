namespace Dalga.Engine.Core;

/// <summary>A subsystem the frame loop drives (physics, navigation, ad network, ...).</summary>
public interface IEngineSystem
{
    /// <summary>
    /// First thing in every frame, also while the application is paused, before work from other threads
    /// runs: for systems that keep time of their own (an advertisement on screen counts down while the
    /// game stands still behind it).
    /// </summary>
    void BeginFrame() { }

    /// <summary>After a scene is built and before its objects wake.</summary>
    void OnSceneLoaded(Scene scene) { }

    /// <summary>When a scene ends, after its objects were destroyed.</summary>
    void OnSceneUnloaded(Scene scene) { }

    /// <summary>Once per fixed step, after the behaviours' FixedUpdate.</summary>
    void FixedStep(float dt) { }

    /// <summary>After LateUpdate, before destroys and scene changes.</summary>
    void LateFrame() { }
}
