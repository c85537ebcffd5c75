using System.Collections;
using CastleKeys.Platform;

namespace CastleKeys.Ads;

/// <summary>
/// Keeps the game playing whatever the advertising and consent services do: a call that throws costs one line
/// on the log and counts as a failure; an answer that has not come by the settings' time-out costs one line and
/// the game stops waiting for it, but the answer still counts when it comes (a slow service is not a dead one).
/// Every answer runs at most once.
/// </summary>
internal sealed class ProviderGuard
{
    private readonly Component _owner;
    private readonly Func<double> _timeout;

    public ProviderGuard(Component owner, Func<double> timeout)
    {
        _owner = owner;
        _timeout = timeout;
    }

    private Log Log => _owner.Engine.Log;

    /// <summary>Runs a call to a service; false when it threw.</summary>
    public bool Try(string what, Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception ex)
        {
            Log.Warn($"advertising: {what} failed ({ex.GetType().Name}: {ex.Message}); the game plays on without it");
            return false;
        }
    }

    /// <summary>Asks a service a yes-or-no question; a call that threw answers no.</summary>
    public bool Check(string what, Func<bool> question)
    {
        bool yes = false;
        return Try(what, () => { yes = question(); }) && yes;
    }

    public T? Try<T>(string what, Func<T> call) where T : class
    {
        T? result = null;
        return Try(what, () => { result = call(); }) ? result : null;
    }

    /// <summary>
    /// Wraps an answer: it runs once. If it has not come within the time-out, <paramref name="gaveUp"/> runs (after
    /// one line on the log) so the game plays on without it; an answer that comes later still runs, with one line.
    /// </summary>
    public Action<T> Answer<T>(string what, Action<T> answer, Action? gaveUp = null)
    {
        var state = new Pending();
        state.Watch = _owner.StartSequence("wait for " + what, Watch(state, what, gaveUp));
        return value =>
        {
            if (state.Answered) return;
            state.Answered = true;
            // The wait is over: its timer must not wake a resting game for nothing.
            state.Watch.Stop();
            if (state.GaveUp) Log.Info($"advertising: the answer to {what} came late; it counts");
            answer(value);
        };
    }

    public Action<T1, T2> Answer<T1, T2>(string what, Action<T1, T2> answer, Action? gaveUp = null)
    {
        var once = Answer<(T1, T2)>(what, pair => answer(pair.Item1, pair.Item2), gaveUp);
        return (a, b) => once((a, b));
    }

    private IEnumerator Watch(Pending state, string what, Action? gaveUp)
    {
        yield return Wait.Seconds(_timeout());
        if (state.Answered) yield break;
        state.GaveUp = true;
        Log.Warn($"advertising: no answer to {what} after {_timeout():0.#} s; the game plays on without it");
        gaveUp?.Invoke();
    }

    private sealed class Pending
    {
        public bool Answered, GaveUp;
        public Sequence Watch = null!;
    }
}
