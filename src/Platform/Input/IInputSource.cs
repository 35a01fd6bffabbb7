namespace Velmora.Platform;

/// <summary>A host's devices or a script: fills the frame's input.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}
