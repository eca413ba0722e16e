namespace RampRush.Platform;

/// <summary>
/// A subsystem driven by the frame loop (physics, tweens, audio, the ad network...). Each hook
/// has an empty default so a system implements only the phases it needs.
/// </summary>
public interface IEngineSystem
{
    /// <summary>After input and first-frame calls, before physics.</summary>
    void BeforeUpdate(Engine engine) { }

    /// <summary>One fixed physics step of <paramref name="dt"/> scaled seconds.</summary>
    void FixedStep(Engine engine, float dt) { }

    /// <summary>After every-frame and late callbacks.</summary>
    void AfterUpdate(Engine engine) { }

    /// <summary>After a scene load was applied.</summary>
    void SceneLoaded(Engine engine) { }

    /// <summary>The run ends.</summary>
    void Shutdown(Engine engine) { }
}
