using Warhost.Engine.Logging;

namespace Pellwick.Services;

/// <summary>
/// The process-wide registry of services, one per type. The key is the type the caller names, not the object's
/// run-time type. Registration happens on the main thread during start-up, but lookups come from socket and
/// logging threads too, so every access takes the lock; <see cref="IService.OnDestroy"/> always runs outside it.
/// </summary>
public static class ServicesManager
{
    public const string AlreadySetMessage = "A Service of this typ has already been set. Replace the existing service if needed";

    private static readonly object Gate = new();

    // Insertion order is kept by the list so DeleteAll can tell services in the order they were registered.
    private static readonly Dictionary<Type, IService> _instances = [];
    private static readonly List<Type> _order = [];

    public static T Set<T>(T service)
        where T : IService
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (Gate)
        {
            if (_instances.ContainsKey(typeof(T)))
            {
                throw new InvalidOperationException(AlreadySetMessage);
            }

            _instances.Add(typeof(T), service);
            _order.Add(typeof(T));
        }

        return service;
    }

    public static T Replace<T>(T service)
        where T : IService
    {
        ArgumentNullException.ThrowIfNull(service);
        var existing = Get<T>();
        existing?.OnDestroy();
        lock (Gate)
        {
            if (!_instances.ContainsKey(typeof(T)))
            {
                _order.Add(typeof(T));
            }

            _instances[typeof(T)] = service;
        }

        return service;
    }

    public static T? Get<T>()
        where T : IService
    {
        lock (Gate)
        {
            return _instances.TryGetValue(typeof(T), out var service) ? (T)service : default;
        }
    }

    public static bool Has<T>()
        where T : IService
    {
        lock (Gate)
        {
            return _instances.ContainsKey(typeof(T));
        }
    }

    public static void Delete<T>()
        where T : IService
    {
        var service = Get<T>();
        if (service is null)
        {
            return;
        }

        service.OnDestroy();
        lock (Gate)
        {
            // OnDestroy may itself have replaced the entry; remove only the service we told.
            if (_instances.TryGetValue(typeof(T), out var current) && ReferenceEquals(current, service))
            {
                _instances.Remove(typeof(T));
                _order.Remove(typeof(T));
            }
        }
    }

    /// <summary>Empties the registry first, then tells each former service in registration order; one failure does not stop the rest.</summary>
    public static void DeleteAll()
    {
        List<IService> removed;
        lock (Gate)
        {
            removed = _order.Select(type => _instances[type]).ToList();
            _instances.Clear();
            _order.Clear();
        }

        foreach (var service in removed)
        {
            try
            {
                service.OnDestroy();
            }
            catch (Exception e)
            {
                Log.Error("Services", string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Exception when deleting service {0}: {1}", service.GetType().Name, e.Message));
            }
        }
    }
}
