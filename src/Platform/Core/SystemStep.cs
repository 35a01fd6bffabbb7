namespace Velmora.Platform;

/// <summary>The moments of a frame a scene system can join, in frame order.</summary>
[Flags]
public enum SystemStep
{
    None = 0,

    /// <summary>After the input snapshot, before any fixed step.</summary>
    FrameStart = 1 << 0,

    /// <summary>Each fixed step, after every <c>FixedUpdate</c>.</summary>
    FixedStep = 1 << 1,

    /// <summary>After every <c>Update</c>, before any <c>LateUpdate</c>.</summary>
    AfterUpdate = 1 << 2,

    /// <summary>After every <c>LateUpdate</c>, before destroyed objects leave.</summary>
    AfterLateUpdate = 1 << 3,
}
