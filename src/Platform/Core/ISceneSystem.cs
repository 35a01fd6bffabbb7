namespace Velmora.Platform;

/// <summary>A subsystem of a scene (physics, coroutines, UI events, debug drawing), run at the steps it joins.</summary>
internal interface ISceneSystem
{
    void Run(SystemStep step);
}
