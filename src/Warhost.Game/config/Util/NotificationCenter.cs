using System.Buffers;
using Warhost.Engine.Logging;

namespace Util;

/// <summary>
/// The string-keyed event bus. Handlers of a key run newest first, on the thread that raises the event.
/// Dispatch works on a copy of the key's handlers taken under the lock and calls them outside it, so handlers
/// may subscribe, unsubscribe or raise events freely, and other threads are never blocked by a slow handler.
/// Handlers added during a dispatch wait for the next event; handlers removed during it are not called any more.
/// A handler that throws is logged and the dispatch goes on with the older handlers.
/// </summary>
public sealed class NotificationCenter : SingleTon<NotificationCenter>
{
    private const string LogCategory = "NotificationCenter";

    private static readonly Lock _lock = new();

    private readonly Dictionary<string, List<Subscription>> m_eventDic = new(StringComparer.Ordinal);

    /// <summary>Appends a handler to the key's list.</summary>
    public void AddEventHandler(string key, EventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_lock)
        {
            if (!m_eventDic.TryGetValue(key, out var list))
            {
                list = [];
                m_eventDic.Add(key, list);
            }

            list.Add(new Subscription(handler));
        }
    }

    /// <summary>Removes the first subscription of the key equal to the handler; the key goes with its last handler.</summary>
    public void RemoveEventHandler(string key, EventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (!m_eventDic.TryGetValue(key, out var list))
            {
                return;
            }

            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].Handler.Equals(handler))
                {
                    list[i].Removed = true;
                    list.RemoveAt(i);
                    break;
                }
            }

            if (list.Count == 0)
            {
                m_eventDic.Remove(key);
            }
        }
    }

    /// <summary>Removes the key with all its handlers.</summary>
    public void RemoveEventHandler(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (m_eventDic.Remove(key, out var list))
            {
                foreach (var subscription in list)
                {
                    subscription.Removed = true;
                }
            }
        }
    }

    /// <summary>Whether any handler listens to the key.</summary>
    internal bool HasEventHandler(string key)
    {
        lock (_lock)
        {
            return m_eventDic.ContainsKey(key);
        }
    }

    /// <summary>Calls the key's handlers, newest first, with the handler's target as sender.</summary>
    public void NotifyEvent(string key, EventArgs args)
    {
        ArgumentNullException.ThrowIfNull(key);
        Subscription[] snapshot;
        int count;
        lock (_lock)
        {
            if (!m_eventDic.TryGetValue(key, out var list))
            {
                return;
            }

            count = list.Count;
            snapshot = ArrayPool<Subscription>.Shared.Rent(count);
            list.CopyTo(snapshot);
        }

        try
        {
            for (var i = count - 1; i >= 0; i--)
            {
                var subscription = snapshot[i];

                // A handler may have been unsubscribed by one that ran before it in this dispatch.
                if (subscription.Removed)
                {
                    continue;
                }

                try
                {
                    subscription.Handler(subscription.Handler.Target, args);
                }
                catch (Exception e)
                {
                    Log.Error(LogCategory, $"handler of \"{key}\" failed: {e.Message}", e);
                }
            }
        }
        finally
        {
            ArrayPool<Subscription>.Shared.Return(snapshot, clearArray: true);
        }
    }

    private sealed class Subscription(EventHandler handler)
    {
        public EventHandler Handler { get; } = handler;

        // Written under the lock, read by dispatching threads without it; a late read only delays the skip.
        public volatile bool Removed;
    }
}
