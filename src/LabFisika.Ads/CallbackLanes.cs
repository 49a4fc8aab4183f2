using System.Diagnostics;
using LabFisika.Engine.Platform;

namespace LabFisika.Ads;

/// <summary>
/// A thread of its own that runs the callbacks handed to it, in order. The thread ends after a
/// while with nothing to do and a new one takes over at the next callback: an SDK left behind
/// (a test's, a scene's run that ended) keeps no thread alive.
/// </summary>
internal sealed class CallbackLane(string name, ILog log)
{
    public static readonly TimeSpan IdleEnd = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly Queue<(Action Work, ManualResetEventSlim? Done)> _work = new();
    private bool _running;

    public void Post(Action work) => Add(work, null);

    /// <summary>Runs <paramref name="work"/> on the lane and returns once it has run.</summary>
    public void RunAndWait(Action work)
    {
        using var done = new ManualResetEventSlim();
        Add(work, done);
        done.Wait();
    }

    private void Add(Action work, ManualResetEventSlim? done)
    {
        lock (_gate)
        {
            _work.Enqueue((work, done));
            if (_running)
            {
                Monitor.Pulse(_gate);
                return;
            }

            _running = true;
        }

        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }

    private void Run()
    {
        while (true)
        {
            (Action work, ManualResetEventSlim? done) item;
            lock (_gate)
            {
                while (_work.Count == 0)
                {
                    if (!Monitor.Wait(_gate, IdleEnd) && _work.Count == 0)
                    {
                        _running = false;
                        return;
                    }
                }

                item = _work.Dequeue();
            }

            try
            {
                item.work();
            }
            catch (Exception ex)
            {
                log.Error($"ads: a callback failed: {ex.GetType().Name}: {ex.Message}");
            }
            finally
            {
                item.done?.Set();
            }
        }
    }
}

/// <summary>
/// The SDK's clock and its timed deliveries. Real time: a timer thread hands each delivery to its
/// lane when it falls due. Virtual time: nothing moves until <see cref="Advance"/>, which runs the
/// deliveries that fall due in time order, each waited for on its lane, so every run is the same.
/// </summary>
internal sealed class Deliveries
{
    // A monitor, not a Lock: the timer thread waits on it.
    private readonly object _gate = new();
    private readonly List<Entry> _due = [];
    private readonly bool _virtual;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _virtualNow;
    private long _sequence;
    private bool _timerRunning;

    private readonly record struct Entry(TimeSpan Due, long Sequence, CallbackLane? Lane, Action Work);

    public Deliveries(bool virtualTime)
    {
        _virtual = virtualTime;
    }

    public TimeSpan Now
    {
        get
        {
            lock (_gate)
            {
                return _virtual ? _virtualNow : _clock.Elapsed;
            }
        }
    }

    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return _due.Count;
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> on <paramref name="lane"/> (null: on the delivering thread itself) once <paramref name="after"/> has passed.</summary>
    public void After(TimeSpan after, CallbackLane? lane, Action work)
    {
        lock (_gate)
        {
            TimeSpan now = _virtual ? _virtualNow : _clock.Elapsed;
            var e = new Entry(now + (after < TimeSpan.Zero ? TimeSpan.Zero : after), _sequence++, lane, work);
            int i = _due.Count;
            while (i > 0 && Later(_due[i - 1], e))
            {
                i--;
            }

            _due.Insert(i, e);
            Monitor.PulseAll(_gate);
            if (_virtual || _timerRunning)
            {
                return;
            }

            _timerRunning = true;
        }

        new Thread(Timer) { IsBackground = true, Name = "ad-timer" }.Start();
    }

    /// <summary>Virtual time only: moves the clock by <paramref name="by"/>, running what falls due on the way.</summary>
    public void Advance(TimeSpan by)
    {
        if (!_virtual)
        {
            return;
        }

        TimeSpan target;
        lock (_gate)
        {
            target = _virtualNow + by;
        }

        while (true)
        {
            Entry next;
            lock (_gate)
            {
                if (_due.Count == 0 || _due[0].Due > target)
                {
                    _virtualNow = target;
                    return;
                }

                next = _due[0];
                _due.RemoveAt(0);
                if (next.Due > _virtualNow)
                {
                    _virtualNow = next.Due;
                }
            }

            if (next.Lane is { } lane)
            {
                lane.RunAndWait(next.Work);
            }
            else
            {
                next.Work();
            }
        }
    }

    private static bool Later(Entry a, Entry b) => a.Due > b.Due || (a.Due == b.Due && a.Sequence > b.Sequence);

    private void Timer()
    {
        while (true)
        {
            Entry next;
            lock (_gate)
            {
                while (true)
                {
                    if (_due.Count > 0 && _due[0].Due <= _clock.Elapsed)
                    {
                        break;
                    }

                    if (_due.Count == 0)
                    {
                        // Nothing due for a while: the thread ends, the next delivery starts another.
                        if (!Monitor.Wait(_gate, CallbackLane.IdleEnd) && _due.Count == 0)
                        {
                            _timerRunning = false;
                            return;
                        }
                    }
                    else
                    {
                        TimeSpan wait = _due[0].Due - _clock.Elapsed;
                        Monitor.Wait(_gate, wait < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : wait);
                    }
                }

                next = _due[0];
                _due.RemoveAt(0);
            }

            if (next.Lane is { } lane)
            {
                lane.Post(next.Work);
            }
            else
            {
                next.Work();
            }
        }
    }
}
