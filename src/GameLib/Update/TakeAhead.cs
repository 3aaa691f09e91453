using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Net;

namespace GameLib;

/// <summary>The files queue workers take ahead: while a worker's file transfers, its queue hands over the next file, which is set up
/// at once and sent from the running transfer's own thread the moment that transfer ends, so a worker's files follow each other
/// without waiting for a frame and it never has more than one running. A file taken ahead then either starts on its own, is held by
/// its paused queue, is claimed by its worker's next request (moving into the downloader's requests), or is dropped.</summary>
/// <remarks>Only the send after the running transfer happens off the main thread; each file's gate orders it against claiming,
/// holding and dropping, so a request is sent at most once and never after it was held or dropped. A sent file counts as in flight
/// from its send on: the transfer before it stands for it until the main thread saw that transfer end, the file itself after.</remarks>
internal sealed class TakeAhead
{
    private sealed class Taken(DownRequest request, DownRequest after, object? owner)
    {
        public readonly object Gate = new();
        public readonly DownRequest Request = request;
        public readonly DownRequest After = after;
        public object? Owner = owner;
        public bool Held;
    }

    private readonly Dictionary<string, Taken> taken = new(StringComparer.Ordinal);

    /// <summary>True while the bundle is taken ahead and not yet claimed.</summary>
    public bool Contains(string bundleName) => taken.ContainsKey(bundleName);

    /// <summary>Asks <paramref name="pick"/> for the file after <paramref name="running"/>'s (once per running request, until it
    /// gives one); that file is set up now for <paramref name="owner"/> and sent as soon as the running transfer ended.</summary>
    public void Offer(DownRequest current, WebRequest running, Func<ResInfo?> pick, int timeoutSeconds, object? owner)
    {
        if (current.tookAhead || pick() is not { } next) return;
        current.tookAhead = true;
        var t = new Taken(new DownRequest { resInfo = next, transfer = new FileTransfer(next, timeoutSeconds) }, current, owner);
        taken.Add(next.bundleName, t);
        running.Finished.ContinueWith(_ => SendUnlessHeld(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Main thread, when <paramref name="ended"/>'s end is seen: sends the file taken after it unless that was held, in case
    /// the ending thread has not yet, so from here on that file is either running or held.</summary>
    public void StartAfter(DownRequest ended)
    {
        foreach (var t in taken.Values)
            if (t.After == ended) SendUnlessHeld(t);
    }

    /// <summary>Main thread: the files taken ahead that were sent, leaving out those whose transfer before them
    /// <paramref name="standsFor"/> still counts in their place.</summary>
    public int CountRunning(Func<DownRequest, bool> standsFor)
    {
        int n = 0;
        foreach (var t in taken.Values)
        {
            if (standsFor(t.After)) continue;
            lock (t.Gate)
            {
                if (t.Request.transfer.Started) n++;
            }
        }
        return n;
    }

    /// <summary>Main thread: the request of a file taken ahead, no longer ahead and sent now unless it was already; false when the
    /// bundle is not taken ahead.</summary>
    public bool TryClaim(string bundleName, [NotNullWhen(true)] out DownRequest? request)
    {
        request = null;
        if (!taken.Remove(bundleName, out var t)) return false;
        lock (t.Gate)
        {
            t.Held = true;
            t.Request.transfer.Send();
        }
        request = t.Request;
        return true;
    }

    /// <summary>Its worker takes the file over: it is no longer its queue's to hold; with <paramref name="hold"/> it is kept from
    /// starting on its own. True when held and its transfer had started already.</summary>
    public bool TakeOver(string bundleName, bool hold)
    {
        if (!taken.TryGetValue(bundleName, out var t)) return false;
        t.Owner = null;
        return hold && Hold(t);
    }

    /// <summary>Keeps every file <paramref name="owner"/> took ahead, and its worker has not taken over, from starting on its own.</summary>
    public void HoldAll(object owner)
    {
        foreach (var t in taken.Values)
            if (ReferenceEquals(t.Owner, owner)) Hold(t);
    }

    /// <summary>Forgets a file taken ahead that its worker will not ask for, aborting it if it started.</summary>
    public void Drop(string bundleName)
    {
        if (taken.Remove(bundleName, out var t)) Cancel(t);
    }

    /// <summary>Aborts every file taken ahead; none starts from now on.</summary>
    public void CancelAll()
    {
        foreach (var t in taken.Values) Cancel(t);
        taken.Clear();
    }

    private static void SendUnlessHeld(Taken t)
    {
        lock (t.Gate)
        {
            if (!t.Held) t.Request.transfer.Send();
        }
    }

    private static bool Hold(Taken t)
    {
        lock (t.Gate)
        {
            t.Held = true;
            return t.Request.transfer.Started;
        }
    }

    private static void Cancel(Taken t)
    {
        lock (t.Gate)
        {
            t.Held = true;
            t.Request.transfer.Cancel();
        }
    }
}
