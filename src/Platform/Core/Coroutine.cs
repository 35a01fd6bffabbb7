/*
 * Holds one routine's progress for CoroutineRunner, which steps it once both resume marks are
 * reached.
 */
using System.Collections;

namespace Velmora.Platform;

public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Component Owner { get; }

    internal IEnumerator Routine { get; }

    internal float ResumeAt { get; set; }

    internal int ResumeFrame { get; set; }

    public bool IsDone { get; internal set; }

    /// <summary>
    /// Only sets the flag; the runner's Tick then skips and removes it.
    /// </summary>
    public void Stop() => IsDone = true;
}
