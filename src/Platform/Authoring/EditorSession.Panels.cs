using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

public sealed partial class EditorSession
{
    /// <summary>
    /// Runs one command from a panel; a command the scene file could not hold (or any other refusal) puts its
    /// reason in the status line and changes nothing. True when it ran.
    /// </summary>
    public bool TryCommand(Action command)
    {
        try
        {
            command();
            return true;
        }
        catch (InvalidOperationException e)
        {
            Report(e.Message);
            return false;
        }
        catch (ContentException e)
        {
            Report(e.Message);
            return false;
        }
    }
}
