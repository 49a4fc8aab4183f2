using System.Collections.Concurrent;
using System.Diagnostics;
using LabFisika.Engine.Platform;

namespace LabFisika.Ads;

/// <summary>A thread of its own that runs the callbacks handed to it, in order.</summary>
internal sealed class CallbackLane
{
    private readonly BlockingCollection<(Action Work, ManualResetEventSlim? Done)> _work = [];
    private readonly ILog _log;

    public CallbackLane(string name, ILog log)
    {
        _log = log;
        var thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    public void Post(Action work) => _work.Add((work, null));

    /// <summary>Runs <paramref name="work"/> on the lane and returns once it has run.</summary>
    public void RunAndWait(Action work)
    {
        using var done = new ManualResetEventSlim();
        _work.Add((work, done));
        done.Wait();
    }

    private void Run()
    {
        foreach ((Action work, ManualResetEventSlim? done) in _work.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                _log.Error($"ads: a callback failed: {ex.GetType().Name}: {ex.Message}");
            }
            finally
            {
                done?.Set();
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

    private readonly record struct Entry(TimeSpan Due, long Sequence, CallbackLane? Lane, Action Work);

    public Deliveries(bool virtualTime)
    {
        _virtual = virtualTime;
        if (!virtualTime)
        {
            new Thread(Timer) { IsBackground = true, Name = "ad-timer" }.Start();
        }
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
        }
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
                        Monitor.Wait(_gate);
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
