using System.Collections;

namespace Velmora.Platform;

/// <summary>Runs coroutines after the frame's updates; a coroutine stops with its component.</summary>
public sealed class CoroutineRunner : ISceneSystem
{
    private readonly List<Coroutine> _running = new();
    private readonly TimeState _time;

    internal CoroutineRunner(TimeState time) => _time = time;

    internal int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        if (!owner.IsActiveAndEnabled)
        {
            coroutine.IsDone = true;
            return coroutine;
        }

        // Like the first step of any routine, it runs at once, up to its first yield.
        Advance(coroutine);
        if (!coroutine.IsDone)
        {
            _running.Add(coroutine);
            owner.RunningCoroutines++;
        }

        return coroutine;
    }

    internal void StopAll(Component owner)
    {
        if (owner.RunningCoroutines == 0)
        {
            return;
        }

        for (int i = 0; i < _running.Count; i++)
        {
            if (_running[i].Owner == owner)
            {
                _running[i].IsDone = true;
            }
        }
    }

    void ISceneSystem.Run(SystemStep step) => Tick();

    internal void Tick()
    {
        // Routines started during this pass are already past their first step; they wait their turn.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine c = _running[i];
            if (c.IsDone)
            {
                continue;
            }

            if (!c.Owner.IsActiveAndEnabled)
            {
                c.IsDone = true;
                continue;
            }

            // A little slack so summed frame times of exactly the wait still count as reached.
            if (_time.FrameCount >= c.ResumeFrame && _time.TotalTime + 1e-5f >= c.ResumeAt)
            {
                Advance(c);
            }
        }

        _running.RemoveAll(static c =>
        {
            if (c.IsDone)
            {
                c.Owner.RunningCoroutines--;
            }

            return c.IsDone;
        });
    }

    private void Advance(Coroutine c)
    {
        if (!c.Routine.MoveNext())
        {
            c.IsDone = true;
            return;
        }

        c.ResumeAt = c.Routine.Current is WaitForSeconds wait ? _time.TotalTime + wait.Seconds : _time.TotalTime;
        c.ResumeFrame = _time.FrameCount + 1;
    }
}
